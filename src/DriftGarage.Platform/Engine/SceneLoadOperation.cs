namespace DriftGarage.Platform.Engine;

/// <summary>A scene load in progress. Routines can yield it to wait until the scene is active.</summary>
public sealed class SceneLoadOperation : YieldInstruction
{
    internal SceneLoadOperation(SceneDefinition definition, bool asynchronous)
    {
        Definition = definition;
        Asynchronous = asynchronous;
    }

    public Scene Scene => Definition.Scene;

    /// <summary>Build progress 0–1; 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Raised on the main thread once the scene is active and its load notifications ran.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal SceneDefinition Definition { get; }

    internal bool Asynchronous { get; }

    internal IEnumerator<float>? Steps { get; set; }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }

    internal override bool KeepWaiting(Coroutine routine) => !IsDone;
}
