using DriftGarage.Platform.Engine;

namespace DriftGarage.Missions;

/// <summary>
/// Puts a map's missions under its missions root in one go: the checkpoint run, the speed traps
/// (grouped, so the run hides them while it is on) and, where the map has one, the delivery chain.
/// </summary>
public static class MapMissions
{
    public const string SpeedTrapsName = "SpeedTraps";

    public static CheckPointManager Place(Transform root, CheckpointRunLayout run, IReadOnlyList<SpeedTrapLayout> traps, DeliveryChainLayout? chain = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(traps);
        var manager = CheckpointRunBuilder.Build(root, run);
        var group = MissionProps.Child(root, SpeedTrapsName);
        foreach (var trap in traps)
        {
            SpeedTrapBuilder.Build(group.Transform, trap);
        }

        manager.SpeedChekpoints = group;
        if (chain != null)
        {
            DeliveryChainBuilder.Build(root, chain);
        }

        return manager;
    }
}
