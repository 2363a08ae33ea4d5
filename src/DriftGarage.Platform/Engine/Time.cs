namespace DriftGarage.Platform.Engine;

/// <summary>Frame timing of the running engine. Inside FixedUpdate, <see cref="DeltaTime"/> is the fixed step.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float _timeScale = 1f;

    /// <summary>Scaled seconds since the engine started (at the start of this frame).</summary>
    public static float TimeSinceStart { get; internal set; }

    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public static float UnscaledDeltaTime { get; internal set; }

    public static float UnscaledTime { get; internal set; }

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Scaled time of the current physics step.</summary>
    public static float FixedTime { get; internal set; }

    public static int FrameCount { get; internal set; }

    /// <summary>0 pauses scaled time, physics steps and timed waits; unscaled time runs on.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Longest frame step the simulation takes, so a stall does not fire a burst of physics steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static bool InFixedStep { get; internal set; }

    /// <summary>
    /// How far this frame is from the last physics step towards the next one, 0–1 (the time left over
    /// after the frame's steps ÷ <see cref="FixedDeltaTime"/>). Interpolated bodies are drawn this far between their last two steps.
    /// </summary>
    public static float FixedStepAlpha { get; internal set; }

    internal static float FrameDeltaTime { get; set; }

    internal static void Reset()
    {
        TimeSinceStart = 0f;
        UnscaledDeltaTime = 0f;
        UnscaledTime = 0f;
        FixedDeltaTime = DefaultFixedDeltaTime;
        FixedTime = 0f;
        FrameCount = 0;
        _timeScale = 1f;
        MaximumDeltaTime = 1f / 3f;
        InFixedStep = false;
        FixedStepAlpha = 0f;
        FrameDeltaTime = 0f;
    }
}
