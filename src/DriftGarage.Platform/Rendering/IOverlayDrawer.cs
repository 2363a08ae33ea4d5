namespace DriftGarage.Platform.Rendering;

/// <summary>
/// A module that draws in screen space after the 3D views, with raylib 2D calls (the UI).
/// The render module calls every one in ascending <see cref="Order"/>, then the GUI pass.
/// </summary>
public interface IOverlayDrawer
{
    int Order { get; }

    void DrawOverlay();
}
