/*
 * Checks that a checkpoint run built from a layout has its zone, gates, panels and labels in
 * place, stands where it should and lights its gates. Most tests go through BuildIn, which
 * registers a scene named "Map" on the headless runner and loads it, so the builder works while a
 * scene is being set up. It hands back the manager of the last run built, and the assertions reach
 * the gates and panels from there. Layouts are either the three presets or the small straight run
 * from CheckpointWorld, altered with `with` expressions. xUnit makes a new instance of the class
 * for each test, so each has a runner of its own.
 */
using System.Numerics;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.UI;
using DriftGarage.Tests.Physics;
using static DriftGarage.Tests.Missions.CheckpointWorld;

namespace DriftGarage.Tests.Missions;

public sealed class CheckpointRunBuilderTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    public static TheoryData<string> Presets => ["Desert", "TheTrack", "Airfield"];

    /// <summary>
    /// A new preset needs an arm here as well as an entry in Presets: an unknown name falls through
    /// to Airfield, and its test would then check that layout instead.
    /// </summary>
    private static CheckpointRunLayout Preset(string map) => map switch
    {
        "Desert" => CheckpointRunLayout.Desert,
        "TheTrack" => CheckpointRunLayout.TheTrack,
        _ => CheckpointRunLayout.Airfield,
    };

    /// <summary>Loads a map with the runs; <paramref name="before"/> builds the rest of it and may give the runs' parent.</summary>
    private CheckPointManager BuildIn(Func<Transform?>? before, params CheckpointRunLayout[] layouts)
    {
        // Filled in by the scene callback, which runs inside LoadScene. With no layouts passed it
        // would still be null on return.
        CheckPointManager last = null!;
        _runner.Scenes.Add("Map", () =>
        {
            // Goes first, so that ground, bodies and the parent exist by the time a run is built
            // among them. A null result builds the runs without a parent.
            var parent = before?.Invoke();
            foreach (var layout in layouts)
            {
                last = CheckpointRunBuilder.Build(parent, layout);
            }
        });
        _runner.LoadScene("Map");
        return last;
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void APresetBuildsACompleteRunWaitingForTheCar(string map)
    {
        var layout = Preset(map);
        var run = BuildIn(null, layout);

        Assert.Equal(layout.Name, run.GameObject.Name);
        var zone = run.GetComponent<BoxCollider>()!;
        Assert.True(zone.IsTrigger);
        Assert.Null(run.GetComponent<Rigidbody>()); // a body would pass the gates' contacts to the zone
        Assert.Equal(layout.MaxTime, run.MaxTime);
        Assert.Equal(layout.Autostart, run.autostart);
        Assert.Equal(layout.Checkpoints.Count, run.Points.Length);
        foreach (var gate in run.Points)
        {
            Assert.Same(run.Transform, gate.Parent);
            Assert.False(gate.GameObject.ActiveSelf);
            Assert.True(gate.GameObject.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.NotNull(gate.GameObject.GetComponent<CheckPoint>());
        }

        Assert.True(run.FirstPoint!.ActiveSelf);
        Assert.Same(run.Transform, run.FirstPoint.Transform.Parent);
        Assert.False(run.Requirements!.ActiveSelf);
        Assert.False(run.Timer!.ActiveSelf);
        Assert.False(run.Results!.ActiveSelf);
        Assert.NotNull(run.TimerLabel);
        Assert.NotNull(run.MaxTimeLabel);
        Assert.NotNull(run.CheckPointsLabel);

        // The run time is the panel's first label; "Cash" is found by name once the panel is up.
        run.Results.SetActive(true);
        Assert.Equal(CheckpointHud.RunTimeName, RunTimeLabel(run).GameObject.Name);
        Assert.Same(run.Results.Transform, GameObject.Find("Cash")!.Transform.Parent);

        // Requirements is still inactive here, so the search must include inactive objects. A
        // button is expected exactly when the run does not start by itself.
        var button = run.Requirements.GetComponentInChildren<Button>(includeInactive: true);
        Assert.Equal(!layout.Autostart, button != null);
    }

    [Fact]
    public void ThePresetsHaveAnAutostartRunAndAButtonRun()
    {
        var presets = new[] { CheckpointRunLayout.Desert, CheckpointRunLayout.TheTrack, CheckpointRunLayout.Airfield };
        Assert.Contains(presets, p => p.Autostart);
        Assert.Contains(presets, p => !p.Autostart);
        Assert.All(presets, p => Assert.InRange(p.Checkpoints.Count, 3, 12));
    }

    [Fact]
    public void RunsOnOneMapShareOneResultsPanelSoOnlyOneCashLabelExists()
    {
        // BuildIn returns the last run, here "Other"; the first has to be looked up by the name
        // Straight gives it.
        var second = BuildIn(null, Straight(2, autostart: true), Straight(2, autostart: false) with { Name = "Other", Start = new Vector3(200f, 0f, 0f) });
        var first = GameObject.Find("TestRun")!.GetComponent<CheckPointManager>()!;

        Assert.Same(first.Results, second.Results);
        first.Results!.SetActive(true);
        // Inactive labels count too, or a second "Cash" on a hidden panel would slip past the
        // check.
        Assert.Single(GameObject.FindObjectsOfType<Label>(includeInactive: true), l => l.GameObject.Name == "Cash");
        Assert.NotSame(first.Requirements, second.Requirements);
        Assert.NotSame(first.Timer, second.Timer);
    }

    [Fact]
    public void GatesFaceTheWayTheCarDrivesThroughThem()
    {
        // Without the ground search the gates keep the layout's own numbers, which the position
        // check at the end of the loop compares exactly.
        var layout = CheckpointRunLayout.Airfield with { SnapToGround = false };
        var run = BuildIn(null, layout);

        for (var k = 0; k < run.Points.Length; k++)
        {
            var before = k == 0 ? layout.Start : layout.Checkpoints[k - 1];
            var arriving = Vector3.Normalize(layout.Checkpoints[k] - before);
            // 0.85 is the cosine of about 32°, so a gate may be turned a little away from the line
            // of arrival. One standing side-on gives 0 and one facing backwards a negative value;
            // both fail.
            Assert.True(Vector3.Dot(run.Points[k].Forward, arriving) > 0.85f, $"gate {k + 1} is side-on to the car");
            Assert.Equal(layout.Checkpoints[k], run.Points[k].Position);
        }
    }

    [Fact]
    public void AParentPlacesTheWholeRun()
    {
        GameObject missions = null!;
        var run = BuildIn(
            () =>
            {
                missions = new GameObject("Missions");
                // Straight puts gate 1 at (0, 0, 40) in the run's own space. The quarter turn
                // makes that (40, 0, 0), and adding the parent's position gives the (140, 0, 50)
                // expected below.
                missions.Transform.SetPositionAndRotation(new Vector3(100f, 0f, 50f), Rotation.Euler(0f, 90f, 0f));
                return missions.Transform;
            },
            Straight(2, autostart: false));

        Assert.Same(missions.Transform, run.Transform.Parent);
        PhysicsWorld.AssertClose(new Vector3(100f, 0f, 50f), run.Transform.Position);
        PhysicsWorld.AssertClose(new Vector3(140f, 0f, 50f), run.Points[0].Position); // +Z turned a quarter to +X
        Assert.True(Vector3.Dot(run.Points[0].Forward, Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void TheRunIsSetDownOnTheGroundButNotOnTheCar()
    {
        var layout = Straight(2, autostart: false) with { SnapToGround = true };
        var run = BuildIn(
            () =>
            {
                var plateau = new GameObject("Plateau");
                plateau.Transform.Position = new Vector3(0f, 1f, 0f);
                plateau.AddComponent<BoxCollider>(c => c.Size = new Vector3(40f, 2f, 100f)); // top at 2, under the zone and gate 1
                var dune = new GameObject("Dune");
                dune.Transform.Position = new Vector3(0f, -1f, 80f);
                dune.AddComponent<BoxCollider>(c => c.Size = new Vector3(40f, 2f, 20f)); // top at 0 under gate 2
                // The box is 1.2 high around y = 3, so its roof is at 3.6. A ground search from
                // above that accepted the car would put gate 1 there instead of on the plateau at
                // 2.
                Body("Car", new Vector3(0f, 3f, 40f)); // parked over gate 1
                return null;
            },
            layout);

        _runner.Step();

        Assert.Equal(2f, run.Transform.Position.Y, 3);
        Assert.Equal(2f, run.Points[0].Position.Y, 3);
        Assert.Equal(0f, run.Points[1].Position.Y, 3);
    }

    [Fact]
    public void ALayoutWithoutCheckpointsIsRefused()
    {
        _runner.Scenes.Add("Empty", () => { });
        _runner.LoadScene("Empty");
        var layout = Straight(1, autostart: false) with { Checkpoints = [] };

        // Build is called directly rather than in a scene callback, so the exception reaches the
        // assertion without passing through the scene loader.
        Assert.Throws<ArgumentException>(() => CheckpointRunBuilder.Build(null, layout));
    }

    [Fact]
    public void TheLitGatePulses()
    {
        var run = BuildIn(null, Straight(1, autostart: false));
        // The gates are built inactive; starting the run lights gate 1, whose glow is then sampled
        // once per frame for 40 frames.
        run.StartGame();
        var glow = run.Points[0].GameObject.GetComponent<CheckpointGlow>()!;
        var levels = new List<float>();
        for (var k = 0; k < 40; k++)
        {
            _runner.Step();
            levels.Add(glow.Level);
        }

        Assert.True(levels.Max() - levels.Min() > 0.8f, "the glow should swing from dim to bright within a pulse");
        Assert.All(glow.Glowing, r => Assert.True(r.HasPropertyBlock));
    }
}
