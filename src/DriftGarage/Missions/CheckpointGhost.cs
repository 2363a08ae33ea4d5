using System.Globalization;
using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Content.Cars;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;

namespace DriftGarage.Missions;

/// <summary>
/// Races a checkpoint run against its best: while a run is driven the car's pose is sampled 20
/// times a second, and a finish within the limit that beats the car's best time is stored as the
/// new best with its poses. The next attempt brings a see-through ghost of that car driving the
/// stored run (the car's own best, else the fastest another car stored), and each gate shows the
/// time gap to it. A stored ghost that cannot be read is logged and left in the store; the run
/// goes on without a ghost.
/// </summary>
public sealed class CheckpointGhost : Behaviour
{
    public const string GhostName = "RunGhost";
    public const string GapName = "GateGap";

    /// <summary>How long the gap stays up after a gate.</summary>
    public const float GapSeconds = 2.5f;

    /// <summary>The ghost's see-through tint.</summary>
    public static readonly Color GhostColor = new(0.65f, 0.9f, 1f, 0.5f);

    private const float SampleInterval = 1f / GhostRun.SampleRate;

    public CheckPointManager? Run;

    /// <summary>Shows the gap to the ghost at each gate: "-0.84" ahead, "+1.20" behind.</summary>
    public Label? Gap;

    private readonly TimeTextCache _gapTexts = new("+0.00;-0.00;0.00");

    // Recording buffers, sized once for the run's limit.
    private float[] _times = [];
    private Vector3[] _positions = [];
    private Quaternion[] _rotations = [];
    private float[] _gateTimes = [];
    private int _count;
    private float _nextSample;
    private bool _recording;
    private bool _finishing;
    private bool _storeGhost;

    private Transform? _car;
    private string _carName = "";
    private DriveRecords? _records;
    private GhostRun? _ghost;
    private GameObject? _ghostObject;
    private string? _ghostCar;
    private int _cursor;
    private float _gapAge = float.PositiveInfinity;

    /// <summary>The stored run being raced in this attempt; null without one.</summary>
    public GhostRun? Ghost => _ghost;

    /// <summary>The ghost car on the map, while it drives.</summary>
    public Transform? GhostCar => _ghostObject != null && _ghostObject.ActiveSelf ? _ghostObject.Transform : null;

    /// <summary>Builds the gap label on the run's canvas and the component on the run's start zone.</summary>
    public static CheckpointGhost Create(CheckPointManager run, Canvas canvas, string runName)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(canvas);

        // Under the countdown, which sits right of the drift counter.
        var gap = UiFactory.CreateLabel(canvas.Transform, GapName + " " + runName, "", new Vector2(330f, 70f), 54, new Vector2(560f, -192f), MissionHud.TopMiddle);
        gap.Bold = true;
        gap.WordWrap = false;
        gap.ShadowColor = MissionHud.Shadow;
        gap.Enabled = false;
        return run.GameObject.AddComponent<CheckpointGhost>(g =>
        {
            g.Run = run;
            g.Gap = gap;
        });
    }

    protected override void OnEnable()
    {
        if (Run == null)
        {
            return;
        }

        Run.RunStarted += OnRunStarted;
        Run.GatePassed += OnGatePassed;
        Run.RunFinished += OnRunFinished;
        Run.RunAbandoned += OnRunAbandoned;
    }

    protected override void OnDisable()
    {
        if (Run == null)
        {
            return;
        }

        Run.RunStarted -= OnRunStarted;
        Run.GatePassed -= OnGatePassed;
        Run.RunFinished -= OnRunFinished;
        Run.RunAbandoned -= OnRunAbandoned;
    }

    protected override void Update()
    {
        if (Gap != null && Gap.Enabled)
        {
            _gapAge += Time.UnscaledDeltaTime;
            if (_gapAge >= GapSeconds)
            {
                Gap.Enabled = false;
            }
        }

        if (!_recording || Run == null)
        {
            return;
        }

        if (_finishing)
        {
            FinishAttempt(Run);
            return;
        }

        if (!Run.InProgress || _car == null || _car.GameObject.IsDestroyed)
        {
            StopAttempt();
            return;
        }

        var elapsed = Run.Elapsed;
        if (elapsed >= _nextSample)
        {
            Sample(elapsed);
            _nextSample = MathF.Max(_nextSample + SampleInterval, elapsed);
        }

        if (_ghost != null && _ghostObject != null)
        {
            _ghost.PoseAt(elapsed, ref _cursor, out var position, out var rotation);
            _ghostObject.Transform.SetPositionAndRotation(position, rotation);
        }
    }

    private void OnRunStarted()
    {
        var run = Run!;
        _car = PlayerCarLookup.Find();
        StopAttempt();
        if (_car == null)
        {
            return;
        }

        _carName = _car.GameObject.Name;
        var map = SceneManager.GetActiveScene().Name;
        if (_records == null || _records.CarName != _carName || _records.Map != map)
        {
            _records = new DriveRecords(_carName, map);
        }

        var capacity = GhostRun.MaxSamples(run.MaxTime) + 1;
        if (_times.Length != capacity)
        {
            _times = new float[capacity];
            _positions = new Vector3[capacity];
            _rotations = new Quaternion[capacity];
        }

        if (_gateTimes.Length != run.Points.Length)
        {
            _gateTimes = new float[run.Points.Length];
        }

        Array.Fill(_gateTimes, float.NaN);
        // The first pose is taken on the next frame: inside the physics step that starts the run
        // the car's transform is a step behind its body.
        _count = 0;
        _nextSample = 0f;
        _recording = true;

        _ghost = LoadGhost(run, map);
        _cursor = 0;
        if (_ghost != null)
        {
            ShowGhost(_ghost.CarName);
            _ghost.PoseAt(0f, ref _cursor, out var position, out var rotation);
            _ghostObject!.Transform.SetPositionAndRotation(position, rotation);
        }
    }

    private void OnGatePassed(int gate)
    {
        if (!_recording || Run == null || (uint)gate >= (uint)_gateTimes.Length)
        {
            return;
        }

        var elapsed = Run.Elapsed;
        _gateTimes[gate] = elapsed;
        if (_ghost == null || Gap == null || gate >= _ghost.GateTimes.Count)
        {
            return;
        }

        var gap = MathF.Round(elapsed - _ghost.GateTimes[gate], 2);
        var text = _gapTexts.Format(gap, CultureInfo.InvariantCulture);
        if (!ReferenceEquals(Gap.Text, text))
        {
            Gap.Text = text;
        }

        Gap.Color = gap < 0f ? UiTheme.Success : gap > 0f ? UiTheme.Danger : UiTheme.Text;
        Gap.Enabled = true;
        _gapAge = 0f;
    }

    private void OnRunFinished()
    {
        var run = Run!;
        if (!_recording || _car == null || _records == null)
        {
            StopAttempt();
            return;
        }

        var within = run.EndTime <= run.MaxTime;
        var outcome = within ? _records.OfferTime(run.GameObject.Name, run.EndTime) : RecordOutcome.Kept;
        if (outcome != RecordOutcome.Kept)
        {
            RecordBanner.Current?.Announce(RecordText.TimeBanner(outcome, run.EndTime));
        }

        // The last pose is taken on the next frame, by the same clock as the others (inside the
        // step the transform is a step behind); the ghost is stored then.
        _storeGhost = outcome != RecordOutcome.Kept;
        _finishing = true;
    }

    private void FinishAttempt(CheckPointManager run)
    {
        if (_car != null && !_car.GameObject.IsDestroyed)
        {
            Sample(run.Elapsed);
        }

        if (_storeGhost)
        {
            StoreGhost(run);
        }

        StopAttempt();
    }

    private void OnRunAbandoned() => StopAttempt();

    private void StopAttempt()
    {
        _recording = false;
        _finishing = false;
        _storeGhost = false;
        if (_ghostObject != null && _ghostObject.ActiveSelf)
        {
            _ghostObject.SetActive(false);
        }
    }

    private void Sample(float elapsed)
    {
        if (_count >= _times.Length)
        {
            return;
        }

        _times[_count] = MathF.Max(elapsed, _count > 0 ? _times[_count - 1] : 0f);
        _positions[_count] = _car!.Position;
        _rotations[_count] = _car.Rotation;
        _count++;
    }

    private void StoreGhost(CheckPointManager run)
    {
        var ghost = GhostRun.From(_carName, run.EndTime, _gateTimes, _times, _positions, _rotations, _count);
        if (ghost == null)
        {
            Log.Warning($"Checkpoint run '{run.GameObject.Name}': the best run of {_carName} could not be kept as a ghost.");
            return;
        }

        Prefs.SetString(_records!.GhostKey(run.GameObject.Name), ghost.Encode());
    }

    /// <summary>The car's own best, else the fastest best another car of the fleet stored on this run.</summary>
    private GhostRun? LoadGhost(CheckPointManager run, string map)
    {
        var name = run.GameObject.Name;
        var gates = run.Points.Length;
        var maxSamples = GhostRun.MaxSamples(run.MaxTime);
        var own = _records!.GhostKey(name);
        if (Prefs.HasKey(own))
        {
            return Read(own, _carName);
        }

        GhostRun? best = null;
        var bestTime = float.PositiveInfinity;
        foreach (var template in CarFleet.Templates)
        {
            var other = template.Name + CloneSuffix;
            if (other == _carName)
            {
                continue;
            }

            var records = new DriveRecords(other, map);
            var key = records.GhostKey(name);
            if (records.BestTime(name) is { } time && time < bestTime && Prefs.HasKey(key) && Read(key, other) is { } ghost)
            {
                best = ghost;
                bestTime = time;
            }
        }

        return best;

        GhostRun? Read(string key, string car)
        {
            if (GhostRun.TryDecode(Prefs.GetString(key), gates, maxSamples, out var ghost, out var problem))
            {
                return ghost;
            }

            Log.Warning($"Checkpoint run '{name}': the stored ghost of {car} is dropped because {problem}; the run goes on without it.");
            return null;
        }
    }

    private void ShowGhost(string carName)
    {
        if (_ghostObject == null || _ghostObject.IsDestroyed || _ghostCar != carName)
        {
            if (_ghostObject != null && !_ghostObject.IsDestroyed)
            {
                Destroy(_ghostObject);
            }

            _ghostObject = BuildGhost(carName);
            _ghostCar = carName;
        }

        _ghostObject.SetActive(true);
    }

    /// <summary>The car's shape from the fleet, see-through, with no collider and no body: it only drives past.</summary>
    private static GameObject BuildGhost(string carName)
    {
        var root = new GameObject(GhostName);
        var material = new Material(Material.ShaderLit + "/" + Material.ShaderTransparent) { Name = "Ghost", Color = GhostColor };
        var shapeName = carName.EndsWith(CloneSuffix, StringComparison.Ordinal) ? carName[..^CloneSuffix.Length] : carName;
        var shape = CarShapes.Find(shapeName);
        if (shape == null)
        {
            // A car outside the fleet (a development car): a car-sized block still shows the line.
            var block = Part(root.Transform, "Body", MissionProps.UnitBox(), material);
            block.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
            block.Transform.LocalScale = new Vector3(1.8f, 1.3f, 4.2f);
            return root;
        }

        var body = ContentLibrary.CarBody(shape);
        Part(root.Transform, "Body", body.Mesh, material);
        var wheel = ContentLibrary.Wheel(shape.Wheel);
        for (var i = 0; i < CarWheelLayout.Count; i++)
        {
            var part = Part(root.Transform, "Wheel", wheel, material);
            part.Transform.LocalPosition = body.Wheels.GetPosition(i);
        }

        return root;
    }

    private static GameObject Part(Transform parent, string name, Mesh mesh, Material material)
    {
        var part = new GameObject(name);
        part.Transform.SetParent(parent, worldPositionStays: false);
        part.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        part.AddComponent<MeshRenderer>(r =>
        {
            var materials = new Material[Math.Max(1, mesh.SubMeshCount)];
            Array.Fill(materials, material);
            r.SharedMaterials = materials;
            r.CastShadows = false;
        });
        return part;
    }
}
