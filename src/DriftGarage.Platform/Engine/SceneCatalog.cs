namespace DriftGarage.Platform.Engine;

/// <summary>The build list: scene builders by name, numbered in the order they were added.</summary>
public sealed class SceneCatalog
{
    private readonly List<SceneDefinition> _scenes = new();

    internal SceneCatalog(GameEngine engine)
    {
        _ = engine;
    }

    public int Count => _scenes.Count;

    public IReadOnlyList<SceneDefinition> All => _scenes;

    /// <summary>Adds a scene built in one go.</summary>
    public SceneDefinition Add(string name, Action build) => Add(name, () => Once(build));

    /// <summary>Adds a scene built in steps; each step yields the progress reached (0–1).</summary>
    public SceneDefinition Add(string name, Func<IEnumerable<float>> steps)
    {
        if (Find(name) != null)
        {
            throw new ArgumentException($"Scene '{name}' is already in the build list.", nameof(name));
        }

        var definition = new SceneDefinition(name, _scenes.Count, steps);
        _scenes.Add(definition);
        return definition;
    }

    public SceneDefinition? Find(string name) => _scenes.Find(s => s.Name == name);

    public SceneDefinition? Find(int buildIndex) =>
        buildIndex >= 0 && buildIndex < _scenes.Count ? _scenes[buildIndex] : null;

    private static IEnumerable<float> Once(Action build)
    {
        build();
        yield return 1f;
    }
}
