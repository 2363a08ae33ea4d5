using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Content.Props;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;

namespace DriftGarage.Missions;

/// <summary>
/// Places a complete checkpoint run on a map from a <see cref="CheckpointRunLayout"/>: the start
/// zone (a trigger with a chequered start gate, a pad and a tall beacon, hidden during the run),
/// the gates as its children (each lit in turn, pulsing, with its own beacon and light), an arrow
/// over the car towards the lit gate, and the run's panels on the map's checkpoint canvas.
/// </summary>
public static class CheckpointRunBuilder
{
    public const string StartMarkerName = "StartMarker";
    public const string ArrowName = "CheckpointArrow";

    /// <summary>Height of the trigger volumes and of the start gate.</summary>
    public const float GateHeight = 5f;

    /// <summary>Depth of a gate's trigger along the driving direction: deep enough that no step at speed jumps it.</summary>
    public const float GateDepth = 6f;

    private const float PostSize = 0.7f;

    /// <summary>Straight part of a gate's posts; the arch's half-ring sits on top.</summary>
    private const float ArchPostHeight = 3f;

    /// <summary>Radius of the arch's tube: thick enough to read at 100 m through the haze.</summary>
    private const float ArchTube = 0.55f;

    /// <summary>Size of the arrow over the car: about half a car long.</summary>
    private const float ArrowLength = 2.2f;
    private const float ArrowWidth = 1.6f;

    private static readonly Color StartColor = new(0.25f, 1f, 0.45f, 1f);

    /// <summary>
    /// Builds the run under <paramref name="parent"/> (positions in its space; world space when
    /// null) and returns its manager. Set the manager's <see cref="CheckPointManager.SpeedChekpoints"/>
    /// to other map content that should hide during the run.
    /// </summary>
    public static CheckPointManager Build(Transform? parent, CheckpointRunLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (layout.Checkpoints.Count == 0)
        {
            throw new ArgumentException($"The checkpoint run '{layout.Name}' needs at least one checkpoint.", nameof(layout));
        }

        var canvas = CheckpointHud.Canvas();
        var results = CheckpointHud.Results(canvas);

        var zone = new GameObject(layout.Name);
        zone.Transform.SetParent(parent, worldPositionStays: false);
        zone.Transform.LocalPosition = layout.Start;

        var toFirst = layout.Checkpoints[0] - layout.Start;
        toFirst.Y = 0f;
        var startFacing = toFirst.LengthSquared() > 1e-6f ? Rotation.LookRotation(Vector3.Normalize(toFirst)) : Quaternion.Identity;
        var firstPoint = BuildStartMarker(zone.Transform, layout, startFacing);

        var points = new Transform[layout.Checkpoints.Count];
        for (var k = 0; k < points.Length; k++)
        {
            points[k] = BuildGate(zone.Transform, parent, layout, k).Transform;
        }

        CheckPointManager? manager = null;
        var requirements = CheckpointHud.Requirements(canvas, layout, () => manager?.StartGame());
        var (timer, timerLabel) = CheckpointHud.Timer(canvas, layout);

        zone.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = layout.StartZoneSize;
            c.Center = new Vector3(0f, layout.StartZoneSize.Y * 0.5f, 0f);
        });
        manager = zone.AddComponent<CheckPointManager>(m =>
        {
            m.Points = points;
            m.Results = results;
            m.MaxTime = layout.MaxTime;
            m.autostart = layout.Autostart;
            m.FirstPoint = firstPoint;
            m.CheckPointsLabel = requirements.CheckPointsLabel;
            m.MaxTimeLabel = requirements.MaxTimeLabel;
            m.Requirements = requirements.Panel;
            m.TimerLabel = timerLabel;
            m.Timer = timer;
        });
        if (layout.SnapToGround)
        {
            zone.AddComponent<CheckpointGroundSnap>();
        }

        CheckpointHud.TimeUpNotice(timer, timerLabel, manager);
        CheckpointGhost.Create(manager, canvas, layout.Name);
        BuildArrow(zone.Transform, manager, layout);
        return manager;
    }

    private static GameObject BuildStartMarker(Transform zone, CheckpointRunLayout layout, Quaternion facing)
    {
        var marker = Child(zone, StartMarkerName);
        var size = layout.StartZoneSize;

        var pad = Part(marker.Transform, "Pad", UnitCylinder(), See(StartColor, 0.22f));
        pad.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        pad.Transform.LocalScale = new Vector3(size.X, 0.06f, size.Z);
        pad.GetComponent<MeshRenderer>()!.CastShadows = false;

        // The gate stands at the zone's exit, facing the first checkpoint.
        var width = MathF.Max(layout.GateWidth, size.X) + PostSize;
        var gate = Child(marker.Transform, "StartGate");
        gate.Transform.LocalRotation = facing;
        gate.Transform.LocalPosition = Vector3.Transform(new Vector3(0f, 0f, size.Z * 0.5f), facing);
        var gateMesh = ContentCache.Shared.Get(
            FormattableString.Invariant($"Missions/StartGate/{width}"),
            () => PropMeshes.StartGate(width, GateHeight + 1.2f));
        gate.AddComponent<MeshFilter>(f => f.SharedMesh = gateMesh);
        gate.AddComponent<MeshRenderer>(r => r.SharedMaterials = [Solid(new Color(0.92f, 0.92f, 0.94f, 1f)), Materials.CheckerFlag()]);

        Beacon(marker.Transform, StartColor);
        Lamp(marker.Transform, StartColor, 1.2f);
        return marker;
    }

    private static GameObject BuildGate(Transform zone, Transform? parent, CheckpointRunLayout layout, int index)
    {
        var gate = new GameObject("CheckPoint " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Inactive before any component wakes: a gate is lit only by its run.
        gate.SetActive(false);
        gate.Transform.SetParent(zone, worldPositionStays: false);
        var position = layout.Checkpoints[index];
        var heading = layout.Heading(index);
        if (parent != null)
        {
            position = parent.TransformPoint(position);
            heading = parent.TransformDirection(heading);
            heading.Y = 0f;
            heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Vector3.UnitZ;
        }

        gate.Transform.SetPositionAndRotation(position, Rotation.LookRotation(heading));

        var glowing = new Material(Material.ShaderUnlit) { Name = "Gate " + layout.Name, Color = layout.GateColor };
        var span = layout.GateWidth + PostSize;
        var archMesh = ContentCache.Shared.Get(
            FormattableString.Invariant($"Missions/Arch/{span}"),
            () => PropMeshes.CheckpointArch(span, ArchPostHeight, ArchTube));
        var arch = Part(gate.Transform, "Arch", archMesh, glowing);
        var line = Part(gate.Transform, "Line", UnitBox(), glowing);
        line.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        line.Transform.LocalScale = new Vector3(layout.GateWidth, 0.04f, 0.5f);
        line.GetComponent<MeshRenderer>()!.CastShadows = false;
        var beacon = Beacon(gate.Transform, layout.GateColor);
        var lamp = Lamp(gate.Transform, layout.GateColor, 1.6f);

        gate.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(layout.GateWidth + (PostSize * 2f), GateHeight, GateDepth);
            c.Center = new Vector3(0f, GateHeight * 0.5f, 0f);
        });
        gate.AddComponent<CheckPoint>();
        gate.AddComponent<CheckpointGlow>(g =>
        {
            g.BaseColor = layout.GateColor;
            g.Glowing =
            [
                arch.GetComponent<MeshRenderer>()!,
                line.GetComponent<MeshRenderer>()!,
                beacon.GetComponent<MeshRenderer>()!,
            ];
            g.Lamp = lamp;
            g.LampIntensity = lamp.Intensity;
        });
        return gate;
    }

    private static void BuildArrow(Transform zone, CheckPointManager manager, CheckpointRunLayout layout)
    {
        var arrow = Child(zone, ArrowName);
        var visual = Child(arrow.Transform, "Visual");
        var mesh = ContentCache.Shared.Get("Missions/PointerArrow", () => PropMeshes.PointerArrow(ArrowLength, ArrowWidth, 0.22f));
        Part(visual.Transform, "Face", mesh, new Material(Material.ShaderUnlit) { Name = "Arrow " + layout.Name, Color = layout.GateColor });

        // A dark rim round the face, just behind it, so the arrow stands out on sand, sky and tarmac alike.
        var rim = Part(visual.Transform, "Rim", mesh, new Material(Material.ShaderUnlit) { Name = "Arrow Rim", Color = new Color(0.08f, 0.06f, 0.05f, 1f) });
        rim.Transform.LocalPosition = new Vector3(0f, -0.08f, -0.02f);
        rim.Transform.LocalScale = new Vector3(1.22f, 0.5f, 1.16f);

        foreach (var renderer in visual.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            renderer.CastShadows = false;
        }

        visual.SetActive(false);
        arrow.AddComponent<CheckpointArrow>(a =>
        {
            a.Run = manager;
            a.Visual = visual;
        });
    }

    private static GameObject Beacon(Transform parent, Color color) => MissionProps.Beacon(parent, color);

    private static Light Lamp(Transform parent, Color color, float intensity) => MissionProps.Lamp(parent, color, intensity, GateHeight * 0.6f);

    private static GameObject Child(Transform parent, string name) => MissionProps.Child(parent, name);

    private static GameObject Part(Transform parent, string name, Mesh mesh, Material material) => MissionProps.Part(parent, name, mesh, material);

    private static Mesh UnitBox() => MissionProps.UnitBox();

    private static Mesh UnitCylinder() => MissionProps.UnitCylinder();

    private static Material Solid(Color color) => MissionProps.Solid(color);

    private static Material See(Color color, float alpha) => MissionProps.See(color, alpha);
}
