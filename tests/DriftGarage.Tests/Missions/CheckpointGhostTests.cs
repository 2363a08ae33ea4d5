/*
 * Drives the Desert run with a CourseDriver and follows the ghost of the best run through storage:
 * recorded, saved, read back by a new runner, raced, and replaced only by a faster finish.
 * OpenDesert loads the map, IntoTheStartZone lines the car up and sets it driving, and Drive
 * samples a whole run into a DriveResult that two runs can be compared by. Other tests skip the
 * first run and store a ghost made by Straight, damaged or under another car's name. The data
 * folder is what ties two runners together, so it stays until Dispose.
 */
using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Content.Cars;
using DriftGarage.Core;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;

namespace DriftGarage.Tests.Missions;

/// <summary>
/// The Desert run driven by a car on the real map: its best time and ghost stored, raced again
/// after a restart of the game, and stored ghosts that cannot be read.
/// </summary>
public sealed class CheckpointGhostTests : IDisposable
{
    /// <summary>
    /// Speed of the recorded run in km/h. The second runs at 40 and 62 must stay on either side of
    /// it, since one has to finish later and the other earlier.
    /// </summary>
    private const float FirstCruise = 50f;

    /// <summary>
    /// Unique to each test case, so cases do not read each other's records, while both runners of
    /// the restart test share it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "drift-garage-ghost-" + Guid.NewGuid().ToString("N"));
    private HeadlessRunner _runner;

    /// <summary>
    /// Start reads _folder, which is already set here because field initialisers run before the
    /// constructor body.
    /// </summary>
    public CheckpointGhostTests() => _runner = Start();

    public void Dispose()
    {
        VehicleSettings.SkidmarksManager = null;
        // The runner goes before the folder that holds its data.
        _runner.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>
    /// Looked up anew at each use, so after a restart this gives the new scene's run and not one
    /// from the disposed engine. The same goes for Car and GhostKey, and all of them need the
    /// Desert to be loaded.
    /// </summary>
    private static CheckPointManager Run => GameObject.FindObjectOfType<CheckPointManager>()!;

    private static VehicleController Car => GameObject.FindObjectsOfType<VehicleController>().Single(c => c.CompareTag("Player"));

    private static string GhostKey => PrefKeys.RunRecord(Car.GameObject.Name, GameNames.Desert, PrefKeys.GhostRecord, Run.GameObject.Name);

    [Theory]
    [InlineData(40f, '+')]
    [InlineData(62f, '-')]
    public void TheGhostOfTheBestRunDrivesItsPathAfterARestart_AndEachGateShowsTheGap(float secondCruise, char sign)
    {
        // First run: no ghost yet; the finish is the first record and is kept with its poses.
        OpenDesert();
        var first = Drive(FirstCruise, ghostPath: null);
        var ghost = Run.GetComponent<CheckpointGhost>()!;
        var records = new DriveRecords(Car.GameObject.Name, GameNames.Desert);
        Assert.Equal(first.EndTime, records.BestTime(Run.GameObject.Name));
        Assert.Contains(RecordText.TimeBanner(RecordOutcome.First, first.EndTime), first.Banners);
        var stored = Prefs.GetString(GhostKey);
        Assert.NotEmpty(stored);

        // After a restart the ghost starts with the run and keeps to the first run's path.
        _runner.Engine.NotifyApplicationQuit();
        _runner.Dispose();
        VehicleSettings.SkidmarksManager = null;
        _runner = Start();
        OpenDesert();
        var second = Drive(secondCruise, ghostPath: first.Path);
        // Without this minimum the next check could pass on nothing, as WorstGap stays 0 when no
        // frame is compared.
        Assert.True(second.Compared > 100, $"the ghost was compared on {second.Compared} frames");
        Assert.True(second.WorstGap < 0.1f, $"the ghost strayed {second.WorstGap:0.000} m from the recorded path at frame {second.WorstFrame}");

        // Every gate showed the gap: its sign says ahead or behind, its colour too.
        Assert.Equal(Run.Points.Length, second.Gaps.Count);
        var lastGate = Run.Points.Length - 1;
        // An exact tie is written 0.00 without a sign; any other gap carries one, as in +1.25.
        Assert.All(second.Gaps, g => Assert.Matches(@"^([+-]\d+\.\d\d|0\.00)$", g.Text));
        // The slower second run at 40 km/h reaches the last gate later, giving '+' and the danger
        // colour; the one at 62 gives '-' and the success colour.
        var (text, colour) = second.Gaps[lastGate];
        Assert.True(sign == text[0], $"gap {text}: {first.EndTime} s, then {second.EndTime} s");
        Assert.Equal(sign == '-' ? UiTheme.Success : UiTheme.Danger, colour);
        // The shown gap is this run's gate time less the ghost's: 21.50 s against 20.00 s reads
        // +1.50. The tolerance covers gate times that Drive reads frame by frame and the rounding
        // to two decimals.
        Assert.Equal(second.GateTimes[lastGate] - first.GateTimes[lastGate], float.Parse(text, System.Globalization.CultureInfo.InvariantCulture), 0.05f);

        // Only a faster finish replaces the best and its ghost.
        records = new DriveRecords(Car.GameObject.Name, GameNames.Desert);
        var faster = second.EndTime < first.EndTime;
        Assert.Equal(sign == '-', faster);
        Assert.Equal(faster ? second.EndTime : first.EndTime, records.BestTime(Run.GameObject.Name));
        // A slower run must leave the stored text exactly as it was, and a faster one must change
        // it.
        Assert.Equal(faster, Prefs.GetString(GhostKey) != stored);
        Assert.Equal(faster, second.Banners.Contains(RecordText.TimeBanner(RecordOutcome.Better, second.EndTime)));
    }

    public static TheoryData<string> DamagedGhosts => ["truncated", "not Base64", "wrong version", "gate count", "extra bytes"];

    [Theory]
    [MemberData(nameof(DamagedGhosts))]
    public void ADamagedGhostIsDroppedWithALogLine_AndTheRunGoesOnWithoutOneAndLeavesItStored(string damage)
    {
        OpenDesert();
        var gates = Run.Points.Length;
        // The ghost is decoded to bytes so that the damage can be done inside the block. The wrong
        // gate count is the exception: it is built into an otherwise valid ghost here, which is
        // why that case falls to the default arm below.
        var block = Convert.FromBase64String(Straight(Car.GameObject.Name, damage == "gate count" ? gates + 1 : gates).Encode());
        var text = damage switch
        {
            "truncated" => Convert.ToBase64String(block[..(block.Length / 2)]),
            "not Base64" => "@@" + Convert.ToBase64String(block),
            "wrong version" => Convert.ToBase64String([(byte)(GhostRun.Version + 1), .. block[1..]]),
            "extra bytes" => Convert.ToBase64String([.. block, 0, 0, 0]),
            _ => Convert.ToBase64String(block),
        };
        // The bad ghost has to be stored before the car enters the zone. The log is captured from
        // here on, so the single warning expected must come from the start of the run.
        Prefs.SetString(GhostKey, text);

        using var log = Log.Capture();
        IntoTheStartZone();
        Assert.True(_runner.RunUntil(() => Run.InProgress, 10f), "the run did not start");
        var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("ghost", StringComparison.Ordinal));
        Assert.StartsWith($"Checkpoint run '{Run.GameObject.Name}': the stored ghost of {Car.GameObject.Name} is dropped because ", line.Message, StringComparison.Ordinal);
        var ghost = Run.GetComponent<CheckpointGhost>()!;
        Assert.Null(ghost.Ghost);
        // Ten steps give a ghost car time to appear if one were still going to.
        _runner.Step(10);
        Assert.Null(ghost.GhostCar);
        Assert.True(Run.InProgress);
        Assert.Equal(text, Prefs.GetString(GhostKey));
    }

    [Fact]
    public void AGhostStoredByAnotherCarOfTheFleetIsRacedInThatCarsShape_SeeThroughAndNotSolid()
    {
        OpenDesert();
        // Records are kept under the name of the car object in the scene, which is the template's
        // name plus the clone suffix, so the bare template name would give another key.
        var coupe = CarFleet.Templates[1].Name + EngineObject.CloneSuffix;
        Prefs.SetString(PrefKeys.RunRecord(coupe, GameNames.Desert, PrefKeys.GhostRecord, Run.GameObject.Name), Straight(coupe, Run.Points.Length).Encode());
        Prefs.SetFloat(PrefKeys.RunRecord(coupe, GameNames.Desert, PrefKeys.BestTimeRecord, Run.GameObject.Name), 30f);

        IntoTheStartZone();
        Assert.True(_runner.RunUntil(() => Run.InProgress, 10f), "the run did not start");
        _runner.Step();
        var ghost = Run.GetComponent<CheckpointGhost>()!.GhostCar;
        Assert.NotNull(ghost);
        var body = ghost.GameObject.GetComponentsInChildren<MeshFilter>().First().SharedMesh;
        // Same compares references: the ghost must use the very mesh the library holds for that
        // car, not one that merely looks like it.
        Assert.Same(ContentLibrary.CarBody(CarShapes.Find(CarFleet.Templates[1].Name)!).Mesh, body);
        // Inactive children are searched too, so a collider that is only switched off also fails
        // the test.
        Assert.Empty(ghost.GameObject.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Null(ghost.GameObject.GetComponent<Rigidbody>());
        Assert.All(ghost.GameObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.All(r.SharedMaterials, m => Assert.True(m!.Color.A < 1f && m.RenderQueue >= Material.TransparentQueue)));
    }

    /// <summary>A ghost driving north from the start zone for ten seconds.</summary>
    private static GhostRun Straight(string car, int gates)
    {
        // The last sample is number 200, at 200 / SampleRate seconds, so a change of the sample
        // rate calls for another count to keep the ten seconds.
        const int count = 201;
        var times = new float[count];
        var positions = new Vector3[count];
        var rotations = new Quaternion[count];
        for (var i = 0; i < count; i++)
        {
            times[i] = i / GhostRun.SampleRate;
            // Moves 10 m/s along z, 3 m to the side of the zone's centre: at 2 s it is 20 m on.
            positions[i] = Run.Transform.Position + new Vector3(3f, 0f, times[i] * 10f);
            rotations[i] = Quaternion.Identity;
        }

        // Gates fall at 1.5 s, 3 s, 4.5 s and so on. Up to six fit within the ten seconds; a
        // seventh would come at 10.5 s.
        var gateTimes = Enumerable.Range(1, gates).Select(g => g * 1.5f).ToArray();
        return GhostRun.From(car, 10f, gateTimes, times, positions, rotations, count)!;
    }

    /// <summary>
    /// Makes a runner on the shared data folder with the game's scenes registered. It serves both
    /// the constructor and the restart, where the old runner must be disposed first.
    /// </summary>
    private HeadlessRunner Start()
    {
        var runner = new HeadlessRunner(dataFolder: _folder);
        GameScenes.Register(runner.Scenes);
        return runner;
    }

    private void OpenDesert()
    {
        Prefs.SetString(PrefKeys.Money, "1000");
        _runner.LoadScene(GameNames.Desert);
        _runner.Step(3); // the start point takes the car, the run finds its ground
    }

    /// <summary>Lines the car up 15 m short of the zone, facing the way the run sets off, and drives it round after the run's pointer.</summary>
    private void IntoTheStartZone(float cruise = FirstCruise)
    {
        var run = Run;
        var car = Car;
        CheckpointWorld.LineUp(run, car);
        car.AiDriven = true;
        car.GameObject.AddComponent<CourseDriver>(d =>
        {
            d.Run = run;
            d.Arrow = run.GetComponentInChildren<CheckpointArrow>();
            d.CruiseKmh = cruise;
        });
    }

    /// <summary>One run to the finish: its path by frame, its gate times and, racing a ghost, how far the ghost was from <paramref name="ghostPath"/>.</summary>
    private DriveResult Drive(float cruise, Dictionary<int, Vector3>? ghostPath)
    {
        var run = Run;
        var ghost = run.GetComponent<CheckpointGhost>()!;
        var result = new DriveResult { GateTimes = new float[run.Points.Length] };
        IntoTheStartZone(cruise);
        Assert.True(_runner.RunUntil(() => run.InProgress, 10f), "the run did not start");
        var passed = 0;
        var finished = _runner.RunUntil(
            () =>
            {
                var banner = GameObject.FindObjectOfType<RecordBanner>()?.Showing;
                if (banner != null && !result.Banners.Contains(banner))
                {
                    result.Banners.Add(banner);
                }

                // Catches up with the gate index even if it moved by more than one since the last
                // check, and the minimum keeps it inside GateTimes. A gap is noted only while its
                // text is enabled, so a run without a ghost gathers none.
                for (; passed < Math.Min(run.i, run.Points.Length); passed++)
                {
                    result.GateTimes[passed] = run.Elapsed;
                    if (ghost.Gap is { Enabled: true } gap)
                    {
                        result.Gaps.Add((gap.Text, gap.Color));
                    }
                }

                if (run.Results!.ActiveSelf)
                {
                    return true;
                }

                // Numbers frames from the start of the run, so equal keys in two runs mean equal
                // elapsed time. With a frame time of 0.02 s, 1 s is frame 50; rounding absorbs
                // float error that a plain cast would turn into 49. Frames after the recorded
                // run's end have no entry in ghostPath and are passed over.
                var frame = (int)MathF.Round(run.Elapsed / _runner.FrameTime);
                result.Path[frame] = Car.Transform.Position;
                if (ghostPath != null && ghost.GhostCar is { } shown && ghostPath.TryGetValue(frame, out var recorded))
                {
                    result.Compared++;
                    var off = Vector3.Distance(shown.Position, recorded);
                    if (off > result.WorstGap)
                    {
                        result.WorstGap = off;
                        result.WorstFrame = frame;
                    }
                }

                return false;
            },
            90f);
        Assert.True(finished, $"the run did not finish; it reached gate {run.i}");
        Assert.True(run.EndTime < run.MaxTime, $"{run.EndTime} s is over the limit at {cruise} km/h");
        result.EndTime = run.EndTime;

        // Parked, while the banner works through what the drive announced (drifts come first).
        var car = Car;
        // The driver is switched off first, or it would go on steering the car over the input set
        // next.
        car.GetComponent<CourseDriver>()!.Enabled = false;
        car.SetAiInput(0f, 1f, 0f, true);
        // The condition never becomes true, so this runs for its full time, five banner lengths,
        // and the result is ignored on purpose. Each banner text is noted once, however many
        // frames it stays up.
        _runner.RunUntil(
            () =>
            {
                var banner = GameObject.FindObjectOfType<RecordBanner>()?.Showing;
                if (banner != null && !result.Banners.Contains(banner))
                {
                    result.Banners.Add(banner);
                }

                return false;
            },
            RecordBanner.ShowSeconds * 5f);
        return result;
    }

    /// <summary>
    /// What Drive gathers from one run. Path is keyed by frames since the run started, and the
    /// comparison values stay 0 when no ghost path was given.
    /// </summary>
    private sealed class DriveResult
    {
        public Dictionary<int, Vector3> Path { get; } = [];

        public float[] GateTimes { get; init; } = [];

        public List<(string Text, Color Colour)> Gaps { get; } = [];

        public List<string> Banners { get; } = [];

        public float EndTime { get; set; }

        public int Compared { get; set; }

        public float WorstGap { get; set; }

        public int WorstFrame { get; set; }
    }
}
