using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;

namespace DriftGarage.Missions;

/// <summary>A pick-up point of the delivery chain: the player's car driving in collects resource <see cref="res_index"/> once.</summary>
public sealed class res_point : Behaviour
{
    public const string PickedUpLogLine = "Взял ресурс";

    /// <summary>The resource this point gives: 0, 1 or 2.</summary>
    public int res_index;

    /// <summary>This resource's icon on the HUD, shown once it is on board.</summary>
    public GameObject? image_ico;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(GameNames.PlayerTag))
        {
            return;
        }

        var res = Resource_manager.res;
        if ((uint)res_index >= (uint)res.Count)
        {
            Log.Error($"Pick-up point '{GameObject.Name}' gives resource {res_index}, but there are only {res.Count}.");
            return;
        }

        if (res[res_index] != 0)
        {
            return;
        }

        res[res_index] = 1;
        image_ico?.SetActive(true);
        Log.Info(PickedUpLogLine);
    }
}
