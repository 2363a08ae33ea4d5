using DriftGarage.Core;

namespace DriftGarage.Missions;

/// <summary>The checkpoint runs each map places, so the garage can name their records without loading the map.</summary>
public static class MapRuns
{
    public static IReadOnlyList<CheckpointRunLayout> For(string map) => map switch
    {
        GameNames.Desert => [CheckpointRunLayout.Desert],
        GameNames.TheTrack => [CheckpointRunLayout.TheTrack],
        GameNames.Airfield => [CheckpointRunLayout.Airfield],
        _ => [],
    };
}
