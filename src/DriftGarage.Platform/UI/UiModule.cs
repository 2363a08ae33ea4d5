using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Platform.UI;

/// <summary>
/// Runs the UI in the frame loop: before any Update it refreshes layouts and turns the pointer
/// into events for the topmost raycast-target graphic (press, release, click, drag, hover); in
/// the overlay pass it draws every root canvas. Hit order follows draw order: higher sorting
/// order first, then later canvases, then later siblings and children over their parents.
/// UI components install it on first use; <see cref="Install"/> is safe to call again.
/// </summary>
public sealed partial class UiModule : IEngineModule, IOverlayDrawer
{
    public const float DefaultDragThreshold = 10f;

    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly PointerEventData _data = new();
    private readonly ButtonState[] _buttons = [new(), new(), new()];
    private List<GameObject> _hovered = new();
    private List<GameObject> _nextHovered = new();
    private readonly List<Component>[] _handlerPool = [new(), new(), new(), new()];
    private int _handlerDepth;
    private bool _sortDirty;
    private long _sequence;
    private GameObject? _selected;

    private UiModule(GameEngine engine)
    {
        _engine = engine;
    }

    public int Order => 100;

    public float DragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>The topmost raycast-target object under the pointer as of this frame's events.</summary>
    public GameObject? Hovered { get; private set; }

    /// <summary>True while a button press that began on a UI element is held (a slider or list drag).</summary>
    public bool PointerCaptured
    {
        get
        {
            foreach (var b in _buttons)
            {
                if (b.Active && (b.Press != null || b.Drag != null))
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal GameObject? Selected
    {
        get => _selected is { IsDestroyed: false } ? _selected : null;
        set => _selected = value;
    }

    internal IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The engine's UI module, added now if it has none.</summary>
    public static UiModule Install(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var module = engine.GetModule<UiModule>();
        if (module == null)
        {
            module = new UiModule(engine);
            engine.AddModule(module);
        }

        return module;
    }

    public void EarlyUpdate()
    {
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsRootCanvas && canvas.IsActiveAndEnabled)
            {
                RefreshTree(canvas.Transform);
            }
        }

        ProcessPointer();
    }

    public void DrawOverlay()
    {
        if (!GraphicsDevice.IsAvailable)
        {
            return;
        }

        UiFonts.Frame++;
        var painter = UiBatchPainter.Window;
        painter.BeginFrame();
        try
        {
            Paint(painter);
        }
        finally
        {
            painter.Reset();
        }
    }

    public void Shutdown()
    {
        _canvases.Clear();
        _hovered.Clear();
        _nextHovered.Clear();
        foreach (var b in _buttons)
        {
            b.Clear();
        }
    }

    /// <summary>The topmost raycast-target graphic at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        SortCanvases();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsRootCanvas || !canvas.IsActiveAndEnabled)
            {
                continue;
            }

            var hit = RaycastTree(canvas.Transform, screenPoint);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Draws every root canvas, in order, with the given painter.</summary>
    internal void Paint(IUiPainter painter)
    {
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsRootCanvas && canvas.IsActiveAndEnabled)
            {
                PaintTree(canvas.Transform, painter);
            }
        }
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
        {
            return;
        }

        if (canvas.Sequence < 0)
        {
            canvas.Sequence = ++_sequence;
        }

        _canvases.Add(canvas);
        _sortDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
    }

    internal void CanvasOrderChanged() => _sortDirty = true;

    private void SortCanvases()
    {
        if (!_sortDirty)
        {
            return;
        }

        // Stable insertion sort: few canvases, no allocation.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(item, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = item;
        }

        _sortDirty = false;
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.Sequence < b.Sequence);
}
