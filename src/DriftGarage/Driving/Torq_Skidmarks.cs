using System.Collections;
using System.Globalization;
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Storage;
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
public sealed class Torq_Skidmarks : Behaviour, ISkidmarkSink
{
    public const string GarageScene = "garage";
    public const string DesertScene = "Desert";
    public const string DriftScoreObject = "DriftScore";
    public const string BoostObject = "Boost";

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

    /// <summary>
    /// Records one skid sample of a wheel: counts a drift point when the skid is strong, stores a
    /// mark section and returns its index (the wheel passes it back as <paramref name="lastIndex"/>
    /// next time), or −1 when nothing was stored.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (intensity > DriftThreshold || intensity < -DriftThreshold)
        {
            DriftCheck += Boost;
            _countedInWindow = true;
            if (DriftLabel != null)
            {
                // Until the run is live the label still reads "0": showing it then flashed a
                // stray "0 DRIFT" at every short slide. It shows once it follows the count.
                if (Checker)
                {
                    DriftLabel.Enabled = true;
                }
            }
            else if (!InGarage())
            {
                Hide(BoostLabel);
            }
        }

        if (Checker && DriftLabel != null)
        {
            DriftLabel.Text = CounterText.Of(DriftCheck);
        }

        intensity = MathF.Min(intensity, 1f);

        // A broken sample (NaN from a physics blow-up) would poison the whole mesh; it leaves no mark.
        if (!(intensity >= 0f) || !IsFinite(pos) || !IsFinite(normal))
        {
            return -1;
        }

        EnsureRing();
        var ring = skidmarks!;
        var curr = ring[Slot(numMarks)];
        curr.pos = pos + (normal * groundOffset);
        curr.normal = normal;
        curr.intensity = intensity;
        curr.lastIndex = lastIndex;

        if (lastIndex != -1)
        {
            var last = ring[Slot(lastIndex)];
            var xDir = NormalizeOrZero(Vector3.Cross(curr.pos - last.pos, normal));
            var halfWidth = xDir * (markWidth * 0.5f);
            curr.posl = curr.pos + halfWidth;
            curr.posr = curr.pos - halfWidth;
            curr.tangent = new Vector4(xDir, 1f);

            if (last.lastIndex == -1)
            {
                // The trail's first section gets its edges only now, around this section's centre:
                // the first segment has zero length and stays invisible.
                last.tangent = curr.tangent;
                last.posl = curr.pos + halfWidth;
                last.posr = curr.pos - halfWidth;
            }
        }

        numMarks++;
        updated = true;
        return numMarks - 1;
    }

    /// <summary>
    /// Ends the run in progress and banks it: the number on the counter × <see cref="DriftFactor"/>,
    /// rounded up, goes into the stored "Money", and the run's points into the totals. Scheduled
    /// by the scoring routine and called at every map load.
    /// </summary>
    public void Off()
    {
        if (BoostLabel != null)
        {
            BoostLabel.Enabled = false;
        }
        else if (!InGarage())
        {
            BoostLabel = FindLabel(BoostObject);
        }

        Boost = 1;
        Checker = false;

        // From here on a failure leaves the run unpaid and uncounted, with the counter as it is,
        // so the next scheduled Off tries again. In the garage there is no counter: nothing to bank.
        if (DriftLabel == null)
        {
            return;
        }

        var labelText = DriftLabel.Text;
        if (!MoneyText.TryParse(labelText, out var label))
        {
            ReportBankingProblem($"Drift run not banked: the counter shows {MoneyText.Quote(labelText)}, not a whole number.");
            return;
        }

        var moneyText = Prefs.HasKey(PrefKeys.Money) ? Prefs.GetString(PrefKeys.Money) : null;
        if (!MoneyText.TryParse(moneyText, out var money))
        {
            ReportBankingProblem(moneyText == null
                ? "Drift run not banked: there is no stored \"Money\" balance yet."
                : $"Drift run not banked: the stored \"Money\" {MoneyText.Quote(moneyText)} is not a whole number.");
            return;
        }

        // The points' worth in single precision, as the factor itself is; the balance is added in
        // whole numbers, because a float sum drops units once the balance passes 2^24.
        var worth = label * DriftFactor;
        buffer = money + (double)worth;
        if (label >= 1)
        {
            var credit = CeilToLong(worth);
            if (!MoneyBank.TryCreditStoredMoney(credit))
            {
                return;
            }

            var balance = MoneyMath.Add(money, credit);
            moneyForTheSession = MoneyMath.Saturate((long)moneyForTheSession + balance - money);
            Log.Info("drift money arriwd" + MoneyText.Format(balance));
        }

        _lastBankingProblem = null;
        averageDriftPoints = MoneyMath.AddTotal(averageDriftPoints, DriftCheck);
        driftPointsForTheSession = MoneyMath.Saturate((long)driftPointsForTheSession + DriftCheck);
        DriftCheck = 0;
        try
        {
            ArrayPrefs.SetLong(PrefKeys.AverageDriftPoints, averageDriftPoints);
        }
        catch (Exception ex)
        {
            // The money is already paid: the counter must still go back to 0, or the next Off pays the run again.
            Log.Error($"The lifetime drift total {averageDriftPoints} was not stored: {ex.Message}");
        }

        DriftLabel.Text = "0";
        DriftLabel.Enabled = false;
    }

    /// <summary>
    /// The scoring routine: every half second, a run that grew goes on (and earns the boost past
    /// 150 points); a window without growth schedules the banking one second later.
    /// </summary>
    /// <remarks>
    /// Growth means a counted sample arrived during the window, not only a count above the one at
    /// the window's start. An Off scheduled by an idle window lands on a later window's end and,
    /// run first, resets the count just before the check; compared by count alone, a drift that
    /// began within a second of an idle window then looked idle at every check, and each of those
    /// checks scheduled the Off that would spoil the next one, so the run never went live.
    /// </remarks>
    public IEnumerator DriftScoreManager()
    {
        while (true)
        {
            DriftTemp = DriftCheck;
            _countedInWindow = false;
            yield return Window;
            if (DriftCheck > DriftTemp || _countedInWindow)
            {
                if (DriftCheck > BoostThreshold && BoostLabel != null)
                {
                    Boost = 2;
                    BoostLabel.Enabled = true;
                }

                CancelInvoke(nameof(Off));
                if (DriftLabel != null)
                {
                    // Shown with the count, never with a "0": a banking call may just have reset
                    // the count, and then the label shows with the run's next point.
                    DriftLabel.Text = CounterText.Of(DriftCheck);
                    DriftLabel.Enabled = DriftCheck > 0;
                }

                Checker = true;
            }
            else
            {
                Invoke(nameof(Off), BankDelaySeconds);
            }
        }
    }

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

        var driftScore = FindLabel(DriftScoreObject);
        if (driftScore != null)
        {
            DriftLabel = driftScore;
        }

        DontDestroyOnLoad(GameObject);
        ShowMarksOutsideTheGarage();
    }

    protected override void OnSceneLoaded(Scene scene)
    {
        var garage = scene.Name == GarageScene;
        if (!garage)
        {
            SetDriftFactorFromCar();
            DriftLabel = FindLabel(DriftScoreObject);
            BoostLabel = FindLabel(BoostObject);
            if (DriftLabel == null || BoostLabel == null)
            {
                Log.Warning($"Map '{scene.Name}' lacks the \"{DriftScoreObject}\" or \"{BoostObject}\" label; drift points there are not shown or paid.");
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
            mat.Color = scene.Name == DesertScene ? DesertTint : Color.Black;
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
    /// Rebuilds the mesh from the ring: one quad per section whose predecessor is still in the
    /// ring, in slot order. Writes into storage reused from rebuild to rebuild; the texture
    /// coordinates and triangle indices of quad k never change, so they are laid out once.
    /// </summary>
    internal void RebuildMesh()
    {
        updated = false;
        var mesh = _filter != null ? _filter.Mesh : null;
        if (mesh == null)
        {
            return;
        }

        mesh.Clear();
        EnsureRing();
        var ring = skidmarks!;
        var vertices = _vertices.AsSpan();
        var normals = _normals.AsSpan();
        var tangents = _tangents.AsSpan();
        var colors = _colors.AsSpan();
        var oldest = numMarks - ring.Length;
        var sections = Math.Min(numMarks, ring.Length);
        var v = 0;
        for (var i = 0; i < sections; i++)
        {
            var curr = ring[i];
            var lastIndex = curr.lastIndex;

            // Strictly greater: a predecessor at exactly numMarks − capacity counts as overwritten.
            if (lastIndex == -1 || lastIndex <= oldest)
            {
                continue;
            }

            var last = ring[Slot(lastIndex)];
            vertices[v] = last.posl;
            vertices[v + 1] = last.posr;
            vertices[v + 2] = curr.posl;
            vertices[v + 3] = curr.posr;
            normals[v] = last.normal;
            normals[v + 1] = last.normal;
            normals[v + 2] = curr.normal;
            normals[v + 3] = curr.normal;
            tangents[v] = last.tangent;
            tangents[v + 1] = last.tangent;
            tangents[v + 2] = curr.tangent;
            tangents[v + 3] = curr.tangent;
            var lastColor = new Color(0f, 0f, 0f, last.intensity);
            var currColor = new Color(0f, 0f, 0f, curr.intensity);
            colors[v] = lastColor;
            colors[v + 1] = lastColor;
            colors[v + 2] = currColor;
            colors[v + 3] = currColor;
            v += 4;
        }

        var quads = v / 4;
        mesh.SetVertices(vertices[..v]);
        mesh.SetNormals(normals[..v]);
        mesh.SetTangents(tangents[..v]);
        mesh.SetTriangles(_triangles.AsSpan(0, 6 * quads), 0);
        mesh.SetColors(colors[..v]);
        mesh.SetUVs(0, _uvs.AsSpan(0, v));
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

    private static bool InGarage() => SceneManager.GetActiveScene().Name == GarageScene;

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

    private static Vector3 NormalizeOrZero(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Rounds up; an out-of-range or broken worth saturates (the balance does anyway).</summary>
    private static long CeilToLong(float worth)
    {
        if (float.IsNaN(worth))
        {
            return 0;
        }

        return (long)Math.Clamp(Math.Ceiling((double)worth), -1e12, 1e12);
    }

    private int Slot(int index)
    {
        // The ring is 1024 long unless configured otherwise: a mask then, not a division.
        if (_slotMask >= 0)
        {
            return index & _slotMask;
        }

        var slot = index % skidmarks!.Length;
        return slot < 0 ? slot + skidmarks.Length : slot;
    }

    private void EnsureRing()
    {
        if (skidmarks == null || skidmarks.Length == 0)
        {
            if (maxMarks < 1)
            {
                Log.Warning($"A skid-mark ring of {maxMarks} sections is impossible; using 1.");
                maxMarks = 1;
            }

            skidmarks = new markSection[maxMarks];
            for (var i = 0; i < skidmarks.Length; i++)
            {
                skidmarks[i] = new markSection();
            }
        }

        var vertexCount = 4 * skidmarks.Length;
        if (_vertices.Length != vertexCount)
        {
            _vertices = new Vector3[vertexCount];
            _normals = new Vector3[vertexCount];
            _tangents = new Vector4[vertexCount];
            _colors = new Color[vertexCount];
            _uvs = new Vector2[vertexCount];
            _triangles = new int[6 * skidmarks.Length];
            for (var k = 0; k < skidmarks.Length; k++)
            {
                var v = 4 * k;
                _uvs[v] = new Vector2(0f, 0f);
                _uvs[v + 1] = new Vector2(1f, 0f);
                _uvs[v + 2] = new Vector2(0f, 1f);
                _uvs[v + 3] = new Vector2(1f, 1f);
                var t = 6 * k;
                _triangles[t] = v;
                _triangles[t + 1] = v + 2;
                _triangles[t + 2] = v + 1;
                _triangles[t + 3] = v + 2;
                _triangles[t + 4] = v + 3;
                _triangles[t + 5] = v + 1;
            }
        }

        var length = skidmarks.Length;
        _slotMask = (length & (length - 1)) == 0 ? length - 1 : -1;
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

    private void ReportBankingProblem(string message)
    {
        // Every idle half second schedules another try; say it once, not twice a second.
        if (message != _lastBankingProblem)
        {
            _lastBankingProblem = message;
            Log.Warning(message);
        }
    }
}
