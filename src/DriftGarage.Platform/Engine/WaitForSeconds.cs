namespace DriftGarage.Platform.Engine;

/// <summary>Waits a number of seconds of scaled time. Holds no state, so one instance can be reused.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }

    internal override void Begin(Coroutine routine) => routine.ResumeAt = Time.TimeSinceStart + Seconds;

    internal override bool KeepWaiting(Coroutine routine) => Time.TimeSinceStart < routine.ResumeAt;
}
