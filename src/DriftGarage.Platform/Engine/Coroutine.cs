using System.Collections;

namespace DriftGarage.Platform.Engine;

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public bool IsDone { get; internal set; }

    internal Behaviour Owner { get; }

    internal YieldInstruction? Waiting { get; set; }

    internal float ResumeAt { get; set; }

    internal Stack<IEnumerator> Frames => _stack;

    internal override bool KeepWaiting(Coroutine routine) => !IsDone;
}
