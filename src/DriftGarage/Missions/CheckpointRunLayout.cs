using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Missions;

/// <summary>
/// Where a checkpoint run sits on a map and how it plays: the start zone, the gates in driving
/// order, the time limit and how it starts. Positions are on the ground, in the space of the
/// parent the run is built under (world space without one); heights are found on the first frame
/// when <see cref="SnapToGround"/> is set, so the presets survive changes to a map's terrain.
/// </summary>
public sealed record CheckpointRunLayout
{
    /// <summary>Name of the start-zone object, which carries the run.</summary>
    public required string Name { get; init; }

    /// <summary>Shown at the top of the requirements panel.</summary>
    public string Title { get; init; } = "Checkpoint run";

    /// <summary>Centre of the start zone, on the ground.</summary>
    public Vector3 Start { get; init; }

    /// <summary>Size of the start zone's trigger volume (its bottom sits on the ground).</summary>
    public Vector3 StartZoneSize { get; init; } = new(12f, 5f, 12f);

    /// <summary>The gates in driving order, each at the centre of its opening, on the ground.</summary>
    public IReadOnlyList<Vector3> Checkpoints { get; init; } = [];

    /// <summary>Clear width between a gate's posts.</summary>
    public float GateWidth { get; init; } = 12f;

    /// <summary>Time limit in seconds.</summary>
    public float MaxTime { get; init; } = 60f;

    /// <summary>True: the run starts as soon as the car enters the zone. False: a start button.</summary>
    public bool Autostart { get; init; }

    public bool SnapToGround { get; init; } = true;

    /// <summary>Colour of the lit gate and its beacon.</summary>
    public Color GateColor { get; init; } = new(1f, 0.55f, 0.1f, 1f);

    /// <summary>
    /// "Desert": an autostart sprint out along the dirt road, round the dunes and back, so that a
    /// fast finish hands over to the follow camera's fixed view.
    /// </summary>
    public static CheckpointRunLayout Desert => new()
    {
        Name = "CheckpointRun Desert",
        Title = "Desert sprint",
        Start = new Vector3(18f, 0f, 20f),
        Checkpoints =
        [
            new Vector3(30f, 0f, 80f),
            new Vector3(70f, 0f, 140f),
            new Vector3(130f, 0f, 150f),
            new Vector3(165f, 0f, 95f),
            new Vector3(130f, 0f, 35f),
            new Vector3(75f, 0f, 0f),
        ],
        MaxTime = 60f,
        Autostart = true,
        GateColor = new Color(1f, 0.5f, 0.08f, 1f),
    };

    /// <summary>
    /// "TheTrack": a clockwise lap from the grid on the main straight, started from the button;
    /// the last gate is on the bottom straight, so the next lap's start zone is just ahead.
    /// </summary>
    public static CheckpointRunLayout TheTrack => new()
    {
        Name = "CheckpointRun TheTrack",
        Title = "Track lap",
        Start = new Vector3(-30f, 0f, -20f),
        Checkpoints =
        [
            new Vector3(-30f, 0f, 60f),
            new Vector3(20f, 0f, 120f),
            new Vector3(100f, 0f, 110f),
            new Vector3(130f, 0f, 40f),
            new Vector3(90f, 0f, -40f),
            new Vector3(10f, 0f, -60f),
        ],
        MaxTime = 50f,
        Autostart = false,
        GateColor = new Color(0.15f, 0.85f, 1f, 1f),
    };

    /// <summary>
    /// "Airfield": a slalom up the runway from the button, a U-turn at the far end and a flat-out
    /// run back down the centre line, finishing just short of the start zone.
    /// </summary>
    public static CheckpointRunLayout Airfield => new()
    {
        Name = "CheckpointRun Airfield",
        Title = "Runway slalom",
        Start = new Vector3(0f, 0f, -75f),
        Checkpoints =
        [
            new Vector3(-16f, 0f, -15f),
            new Vector3(16f, 0f, 45f),
            new Vector3(-16f, 0f, 105f),
            new Vector3(16f, 0f, 165f),
            new Vector3(0f, 0f, 245f),
            new Vector3(0f, 0f, 140f),
            new Vector3(0f, 0f, 30f),
            new Vector3(0f, 0f, -40f),
        ],
        MaxTime = 60f,
        Autostart = false,
        GateColor = new Color(0.55f, 1f, 0.2f, 1f),
    };

    /// <summary>
    /// The way gate <paramref name="index"/> faces (flat): the way the car arrives from the point
    /// before it (the start for the first), turned part-way towards the next gate. Weighting the
    /// arrival keeps a gate at the tip of a hairpin facing the car, never side-on.
    /// </summary>
    internal Vector3 Heading(int index)
    {
        var here = Checkpoints[index];
        var arriving = Flat(here - (index == 0 ? Start : Checkpoints[index - 1]));
        var leaving = index + 1 < Checkpoints.Count ? Flat(Checkpoints[index + 1] - here) : arriving;
        var facing = arriving + (0.5f * leaving);
        return facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Vector3.UnitZ;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.Zero;
    }
}
