namespace DriftGarage.Platform.Engine;

/// <summary>Base for waits defined outside the engine core (downloads, for example).</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaitingNow { get; }

    internal override bool KeepWaiting(Coroutine routine) => KeepWaitingNow;
}
