namespace DriftGarage.Platform.Engine;

/// <summary>
/// How a scene is built: a sequence of steps that create its objects, each yielding the
/// progress reached (0–1). An asynchronous load runs one step per frame.
/// </summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, int buildIndex, Func<IEnumerable<float>> steps)
    {
        Name = name;
        BuildIndex = buildIndex;
        Steps = steps;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public Func<IEnumerable<float>> Steps { get; }

    public Scene Scene => new(Name, BuildIndex);
}
