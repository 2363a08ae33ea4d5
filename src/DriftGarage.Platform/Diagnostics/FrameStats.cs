using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Diagnostics;

/// <summary>
/// Frame figures averaged over short windows, so a number on screen holds still long enough to
/// read: frames a second, the average frame interval and work time, the shares of physics and
/// drawing in that work, the worst interval and the draw calls of the last frame.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Length of one averaging window.</summary>
    public const double WindowMilliseconds = 500.0;

    private double _interval;
    private double _worst;
    private double _work;
    private double _physics;
    private double _render;
    private int _frames;

    /// <summary>Frames a second over the last finished window.</summary>
    public double Fps { get; private set; }

    /// <summary>Average time from one frame's start to the next (what the player sees).</summary>
    public double FrameMilliseconds { get; private set; }

    /// <summary>Longest single frame interval of the last window.</summary>
    public double WorstFrameMilliseconds { get; private set; }

    /// <summary>Average time a frame spent working (its tick, without the wait for the next frame).</summary>
    public double WorkMilliseconds { get; private set; }

    /// <summary>Share of the work spent in physics steps, 0 to 1.</summary>
    public double PhysicsShare { get; private set; }

    /// <summary>Share of the work spent drawing (and showing) the frame, 0 to 1.</summary>
    public double RenderShare { get; private set; }

    /// <summary>Mesh draw calls of the last frame added.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Windows finished so far; 0 until the first figures are in.</summary>
    public int Windows { get; private set; }

    /// <summary>Adds one finished frame. Intervals that are not a finite positive time are skipped.</summary>
    public void Add(double intervalMilliseconds, FrameTiming timing, int drawCalls)
    {
        if (!double.IsFinite(intervalMilliseconds) || intervalMilliseconds <= 0.0)
        {
            return;
        }

        DrawCalls = drawCalls;
        _interval += intervalMilliseconds;
        _worst = Math.Max(_worst, intervalMilliseconds);
        _work += Finite(timing.Total);
        _physics += Finite(timing.Physics);
        _render += Finite(timing.Render);
        _frames++;
        if (_interval < WindowMilliseconds)
        {
            return;
        }

        Fps = _frames * 1000.0 / _interval;
        FrameMilliseconds = _interval / _frames;
        WorstFrameMilliseconds = _worst;
        WorkMilliseconds = _work / _frames;
        PhysicsShare = _work > 0.0 ? Math.Clamp(_physics / _work, 0.0, 1.0) : 0.0;
        RenderShare = _work > 0.0 ? Math.Clamp(_render / _work, 0.0, 1.0) : 0.0;
        Windows++;
        _interval = _worst = _work = _physics = _render = 0.0;
        _frames = 0;
    }

    private static double Finite(double value) => double.IsFinite(value) && value > 0.0 ? value : 0.0;
}
