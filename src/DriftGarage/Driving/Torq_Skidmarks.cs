using System.Globalization;
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes.Garage;
using DriftGarage.Scenes.Maps;

namespace DriftGarage.Driving;

/// <summary>
/// The one skid-mark manager ("SkidmarksManager(Clone)"), created by the first wheel and kept for
/// the whole run. It draws every wheel's skid marks as one world-space mesh built from a ring of
/// sections, and turns strong skids into drift points: points are grouped into runs, and a run
/// that ends pays points × <see cref="DriftFactor"/> into the stored "Money" and adds its points to
/// the lifetime total "averageDriftPoints".
/// </summary>
public sealed partial class Torq_Skidmarks : Behaviour, ISkidmarkSink
{
    /// <summary>Skids weaker than this leave a mark but score nothing.</summary>
    public const float DriftThreshold = 0.3f;

    /// <summary>A run whose count is above this at a half-second check scores double from then on.</summary>
    public const int BoostThreshold = 150;

    /// <summary>Length of one scoring window.</summary>
    public const float WindowSeconds = 0.5f;

    /// <summary>How long after an idle window the run is banked, unless skidding resumes first.</summary>
    public const float BankDelaySeconds = 1f;

    /// <summary>Money per point of a money-priced car: its price ÷ this.</summary>
    public const float MoneyPriceDivisor = 150000f;

    /// <summary>Money per point of a gold-priced (or free) car: its price ÷ this.</summary>
    public const float GoldPriceDivisor = 2.8f;

    /// <summary>The sand colour the marks take on the desert map.</summary>
    public static readonly Color32 DesertTint = new(168, 134, 33, 255);

    private static readonly WaitForSeconds Window = new(WindowSeconds);

    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    public float groundOffset = 0.02f;

    /// <summary>While true (a run is live) every skid sample writes the count into the drift label.</summary>
    public bool Checker;

    public Label? DriftLabel;
    public Label? BoostLabel;

    /// <summary>Points of the run in progress.</summary>
    public int DriftCheck;

    /// <summary><see cref="DriftCheck"/> at the start of the current half-second window.</summary>
    public int DriftTemp;

    /// <summary>The new balance before rounding up, from the last banked run (exact: no single-precision sum).</summary>
    public double buffer;

    /// <summary>Sections added since creation; also the absolute index of the next one.</summary>
    public int numMarks;

    /// <summary>Money per drift point, set from the car's price at every map load.</summary>
    public float DriftFactor = 0.1f;

    /// <summary>Points per counted sample: 2 while boosted.</summary>
    public int Boost = 1;

    /// <summary>True until the scoring routine has been started (once per run of the program).</summary>
    public bool yes = true;

    public Material? mat;

    /// <summary>Points banked since the current map was entered; the garage shows them after the drive.</summary>
    public int driftPointsForTheSession;

    /// <summary>
    /// Money actually paid for the runs banked since the current map was entered (runs that ended
    /// before their counter went live count in the points but paid nothing); the garage shows it
    /// as the drive's earnings.
    /// </summary>
    public int moneyForTheSession;

    /// <summary>Lifetime sum (not an average) of banked points; the player level is this ÷ 8000.</summary>
    public long averageDriftPoints;

    public markSection[]? skidmarks;

    /// <summary>A section was added since the last mesh rebuild.</summary>
    public bool updated;

    private MeshFilter? _filter;

    // Mesh staging sized for a full ring, so a rebuild only copies into the mesh's own storage.
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Color[] _colors = [];
    private Vector2[] _uvs = [];
    private int[] _triangles = [];
    private int _slotMask = -1;

    private string? _lastBankingProblem;

    // A counted sample arrived in the current half-second window.
    private bool _countedInWindow;

    protected override void Awake()
    {
        EnsureRing();
        CounterText.Prefill();
        _filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        if (_filter.SharedMesh == null)
        {
            var mesh = new Mesh("Skidmarks");
            mesh.MarkDynamic();
            _filter.Mesh = mesh;
        }

        averageDriftPoints = ArrayPrefs.GetLong(PrefKeys.AverageDriftPoints, 0);
    }

    protected override void Start()
    {
        // The mesh is built in world coordinates.
        if (Transform.Position != Vector3.Zero)
        {
            Transform.Position = Vector3.Zero;
        }

        var driftScore = FindLabel(GameNames.DriftScore);
        if (driftScore != null)
        {
            DriftLabel = driftScore;
        }

        DontDestroyOnLoad(GameObject);
        ShowMarksOutsideTheGarage();
    }

    protected override void OnSceneLoaded(Scene scene)
    {
        var garage = scene.Name == GameNames.Garage;
        if (!garage)
        {
            SetDriftFactorFromCar();
            DriftLabel = FindLabel(GameNames.DriftScore);
            BoostLabel = FindLabel(GameNames.Boost);
            if (DriftLabel == null || BoostLabel == null)
            {
                Log.Warning($"Map '{scene.Name}' lacks the \"{GameNames.DriftScore}\" or \"{GameNames.Boost}\" label; drift points there are not shown or paid.");
            }

            Hide(DriftLabel);
            Hide(BoostLabel);
            if (DriftLabel != null)
            {
                DriftLabel.Text = "0";
            }

            DriftCheck = 0;
            Off();
            driftPointsForTheSession = 0;
            CarSetDown(PlayerCar());
            moneyForTheSession = 0;
        }
        else
        {
            DriftLabel = null;
            BoostLabel = null;
        }

        if (!garage && yes)
        {
            StartCoroutine(DriftScoreManager());
            Hide(BoostLabel);
            yes = false;
        }

        if (mat != null)
        {
            mat.Color = scene.Name == GameNames.Desert ? DesertTint : Color.Black;
        }

        ShowMarksOutsideTheGarage();
    }

    protected override void LateUpdate()
    {
        if (updated)
        {
            RebuildMesh();
        }
    }

    /// <summary>
    /// The marks are world-space: a map's marks near the origin would lie on the garage floor and
    /// the turntable. They stay in the ring and show again on the maps.
    /// </summary>
    private void ShowMarksOutsideTheGarage()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            renderer.Enabled = !InGarage();
        }
    }

    private static bool InGarage() => SceneManager.GetActiveScene().Name == GameNames.Garage;

    private static Label? FindLabel(string objectName)
    {
        var go = GameObject.Find(objectName);
        return go != null ? go.GetComponentInChildren<Label>() : null;
    }

    private static void Hide(Label? label)
    {
        if (label != null)
        {
            label.Enabled = false;
        }
    }

    private void SetDriftFactorFromCar()
    {
        var cost = GameObject.FindObjectOfType<Cost>();
        if (cost == null)
        {
            Log.Warning($"No car price found on this map; drift points keep paying {DriftFactor.ToString(CultureInfo.InvariantCulture)} each.");
            return;
        }

        DriftFactor = cost.CostOfCar > 0 && !cost.IsGold
            ? cost.CostOfCar / MoneyPriceDivisor
            : cost.CostOfCar / GoldPriceDivisor;
        Log.Info("Drift_factor: " + DriftFactor.ToString(CultureInfo.InvariantCulture));
    }
}
