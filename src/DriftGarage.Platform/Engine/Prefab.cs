using System.Numerics;

namespace DriftGarage.Platform.Engine;

/// <summary>
/// A named object template. Each instance is a fresh hierarchy built by the builder and named
/// template name + "(Clone)"; its components wake only once the whole hierarchy is built.
/// </summary>
public sealed class Prefab
{
    private readonly Action<GameObject> _build;

    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Transform? parent = null) => Instantiate(null, null, parent);

    public GameObject Instantiate(Vector3? position, Quaternion? rotation, Transform? parent = null)
    {
        var engine = GameEngine.Current;
        using (engine.DeferAwake())
        {
            var root = new GameObject(Name);
            _build(root);
            root.Name = Name + EngineObject.CloneSuffix;
            if (parent != null)
            {
                root.Transform.SetParent(parent, worldPositionStays: false);
            }

            if (position.HasValue)
            {
                root.Transform.Position = position.Value;
            }

            if (rotation.HasValue)
            {
                root.Transform.Rotation = rotation.Value;
            }

            return root;
        }
    }

    public override string ToString() => $"Prefab {Name}";
}
