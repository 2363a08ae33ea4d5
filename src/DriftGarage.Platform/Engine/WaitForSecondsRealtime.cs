namespace DriftGarage.Platform.Engine;

/// <summary>Waits a number of seconds of unscaled time (runs on while the game is paused).</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }

    internal override void Begin(Coroutine routine) => routine.ResumeAt = Time.UnscaledTime + Seconds;

    internal override bool KeepWaiting(Coroutine routine) => Time.UnscaledTime < routine.ResumeAt;
}
