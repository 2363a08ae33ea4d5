using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Driving;

/// <summary>A prop that breaks for good when the player's car drives into it: the broken version (child 0) replaces it.</summary>
public sealed class BreakCactus : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(GameNames.PlayerTag))
        {
            return;
        }

        if (Transform.ChildCount > 0)
        {
            Transform.GetChild(0).GameObject.SetActive(true);
        }

        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            renderer.Enabled = false;
        }

        var box = GetComponent<BoxCollider>();
        if (box != null)
        {
            box.Enabled = false;
        }
    }
}
