namespace DriftGarage.Platform.Engine;

/// <summary>Something a routine can yield to pause until a condition holds.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called when a routine starts waiting on this instruction.</summary>
    internal virtual void Begin(Coroutine routine)
    {
    }

    internal abstract bool KeepWaiting(Coroutine routine);
}
