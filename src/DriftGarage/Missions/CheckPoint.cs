using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;

namespace DriftGarage.Missions;

/// <summary>
/// One gate of a checkpoint run, a child of the start zone with its own trigger volume. It is
/// active only while it is the lit one; the car driving through it turns it off and tells the
/// run's <see cref="CheckPointManager"/>.
/// </summary>
public sealed class CheckPoint : Behaviour
{
    /// <summary>The parent object, which carries the run's manager; taken on the first frame.</summary>
    public GameObject? parent;

    protected override void Start() => parent = ParentObject();

    protected override void OnTriggerEnter(Collider other)
    {
        // A second player collider in the same step must not count the gate twice.
        if (!other.CompareTag(GameNames.PlayerTag) || !GameObject.ActiveSelf)
        {
            return;
        }

        // The car can reach a freshly lit gate before the gate's first frame.
        if (parent == null)
        {
            parent = ParentObject();
        }

        GameObject.SetActive(false);
        var manager = parent == null ? null : parent.GetComponent<CheckPointManager>();
        if (manager == null)
        {
            Log.Error($"Checkpoint '{GameObject.Name}' was passed, but its parent carries no checkpoint run.");
            return;
        }

        manager.IsOk();
    }

    private GameObject? ParentObject() => Transform.Parent == null ? null : Transform.Parent.GameObject;
}
