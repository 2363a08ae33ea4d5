using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.UI;

/// <summary>Questions about the pointer and the UI, answered for the running engine.</summary>
public static class EventSystem
{
    /// <summary>The selectable last pressed (buttons, sliders), or null.</summary>
    public static GameObject? CurrentSelected
    {
        get => Module?.Selected;
        set
        {
            if (GameEngine.IsRunning)
            {
                UiModule.Install(GameEngine.Current).Selected = value;
            }
        }
    }

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public static float DragThreshold
    {
        get => Module?.DragThreshold ?? UiModule.DefaultDragThreshold;
        set
        {
            if (GameEngine.IsRunning)
            {
                UiModule.Install(GameEngine.Current).DragThreshold = value;
            }
        }
    }

    private static UiModule? Module => GameEngine.IsRunning ? GameEngine.Current.GetModule<UiModule>() : null;

    /// <summary>True when the pointer is over a raycast-target graphic of an active canvas.</summary>
    public static bool IsPointerOverUI()
    {
        var module = Module;
        return module != null && module.Raycast(GameEngine.Current.InputBackend.PointerPosition) != null;
    }

    /// <summary>
    /// True while the pointer holds a press that began on a UI element, even after it left the
    /// element (dragging a slider past its end): 3D controls should leave such drags alone.
    /// </summary>
    public static bool IsPointerCapturedByUI() => Module?.PointerCaptured ?? false;

    /// <summary>The topmost raycast-target graphic at a screen point, or null.</summary>
    public static Graphic? RaycastAt(Vector2 screenPoint) => Module?.Raycast(screenPoint);
}
