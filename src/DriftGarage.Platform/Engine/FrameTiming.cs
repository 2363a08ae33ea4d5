namespace DriftGarage.Platform.Engine;

/// <summary>Where one engine frame's time went, in milliseconds of wall-clock time.</summary>
/// <param name="Total">The whole tick: input, updates, physics, drawing and the end-of-frame work.</param>
/// <param name="Physics">The physics steps: FixedUpdate callbacks and the simulation.</param>
/// <param name="Render">The drawing modules, including the swap when the frame is shown.</param>
public readonly record struct FrameTiming(double Total, double Physics, double Render);
