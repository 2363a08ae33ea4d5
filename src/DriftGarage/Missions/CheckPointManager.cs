using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Missions;

/// <summary>
/// A timed checkpoint run, on the start-zone object (which has a trigger volume; the checkpoints
/// are its children). Driving into the zone shows the requirements; the run starts at once with
/// <see cref="autostart"/>, else from the start button. The checkpoints light up one at a time,
/// the countdown runs down on every physics step, and passing the last checkpoint shows the run
/// time and pays ceil(800000 / time), or 300 for a run over the limit, into the stored "Money".
/// </summary>
public sealed class CheckPointManager : Behaviour
{
    /// <summary>The countdown takes this off on every physics step, whatever the real step is.</summary>
    public const float CountdownStep = 0.02f;

    /// <summary>How long a button-started run's results stay up.</summary>
    public const float ResultsSeconds = 8f;

    /// <summary>What a run slower than the limit pays.</summary>
    public const int SlowReward = 300;

    /// <summary>A run within the limit pays this divided by its time in seconds, rounded up.</summary>
    public const float RewardDividend = 800000f;

    /// <summary>Up to two decimals: "59.98", "7.5", "0".</summary>
    public const string TimeFormat = "0.##";

    /// <summary>Index of the lit checkpoint: the number passed in this run.</summary>
    public int i;

    /// <summary>The checkpoints in the order they must be passed; all inactive outside a run.</summary>
    public Transform[] Points = [];

    /// <summary>Results panel; its first label (on it or among its children) shows the run time.</summary>
    public GameObject? Results;

    /// <summary>Time limit in seconds.</summary>
    public float MaxTime;

    public bool autostart;

    public bool isTimerOn;

    /// <summary>The start-zone marker, hidden during a run.</summary>
    public GameObject? FirstPoint;

    /// <summary>Engine time at which the run started.</summary>
    public float StartTime;

    /// <summary>Duration of the finished run in seconds.</summary>
    public float EndTime;

    /// <summary>The reward label, looked up by <see cref="CashObject"/> when a run ends.</summary>
    public Label? Cash;

    public Label? CheckPointsLabel;

    public Label? MaxTimeLabel;

    /// <summary>Shown while the car is in the start zone.</summary>
    public GameObject? Requirements;

    /// <summary>Other map content, hidden while a run is in progress.</summary>
    public GameObject? SpeedChekpoints;

    public Label? TimerLabel;

    /// <summary>The countdown display, shown only during a run.</summary>
    public GameObject? Timer;

    /// <summary>Remaining time on the countdown.</summary>
    public float timer;

    private readonly TimeTextCache _timerTexts = new(TimeFormat);

    /// <summary>A run has started (the first gate is lit, the clock runs from <see cref="StartTime"/>).</summary>
    public event Action? RunStarted;

    /// <summary>Gate number (from 0) was passed, the last one included.</summary>
    public event Action<int>? GatePassed;

    /// <summary>The run was finished in <see cref="EndTime"/>, paid or not.</summary>
    public event Action? RunFinished;

    /// <summary>The run in progress was given up.</summary>
    public event Action? RunAbandoned;

    /// <summary>Seconds since the run in progress started, by the same clock as <see cref="EndTime"/>.</summary>
    public float Elapsed => Now - StartTime;

    /// <summary>The gate to drive through next, or null when none is lit (no run in progress).</summary>
    public Transform? LitGate
    {
        get
        {
            var points = Points ?? [];
            if ((uint)i >= (uint)points.Length)
            {
                return null;
            }

            var gate = points[i];
            return gate != null && gate.GameObject.ActiveSelf ? gate : null;
        }
    }

    /// <summary>A run is on: the countdown runs and a gate is lit.</summary>
    public bool InProgress => isTimerOn && LitGate != null;

    /// <summary>The run in progress is past its limit: finishing it now pays only <see cref="SlowReward"/>.</summary>
    public bool TimeIsUp => InProgress && Now - StartTime > MaxTime;

    /// <summary>The engine clock as the caller sees it: the step's time inside a physics step, else the frame's.</summary>
    private static float Now => Time.InFixedStep ? Time.FixedTime : Time.TimeSinceStart;

    /// <summary>
    /// The reward of a run of <paramref name="endTime"/> seconds: 300 over the limit, else
    /// ceil(800000 / time) in single precision. A time so short that the quotient leaves the int32
    /// range (zero included) pays <see cref="int.MaxValue"/>; an unknown (NaN) time pays 300.
    /// </summary>
    public static int RewardFor(float endTime, float maxTime)
    {
        if (endTime > maxTime || float.IsNaN(endTime))
        {
            return SlowReward;
        }

        if (!(endTime > 0f))
        {
            return int.MaxValue;
        }

        var reward = MathF.Ceiling(RewardDividend / endTime);

        // (float)int.MaxValue is 2^31, one past the limit, so the comparison catches every overflow.
        return reward >= int.MaxValue ? int.MaxValue : (int)reward;
    }

    /// <summary>Starts a run: the first checkpoint lights up and the countdown starts from <see cref="MaxTime"/>.</summary>
    public void StartGame()
    {
        var points = Points ?? [];
        if (points.Length == 0 || points[0] == null)
        {
            Log.Error($"Checkpoint run '{GameObject.Name}' cannot start: it has no first checkpoint.");
            return;
        }

        SetActive(SpeedChekpoints, false);
        i = 0;
        StartTime = Now;

        // A restart in the middle of a run must not leave the old lit checkpoint standing.
        for (var k = 1; k < points.Length; k++)
        {
            SetActive(points[k], false);
        }

        points[0].GameObject.SetActive(true);
        SetActive(FirstPoint, false);
        SetZoneCollider(false);
        SetActive(Requirements, false);
        timer = MaxTime;
        isTimerOn = true;
        SetActive(Timer, true);
        RunStarted?.Invoke();
    }

    /// <summary>The lit checkpoint was passed: light the next one, or finish the run after the last.</summary>
    public void IsOk()
    {
        i++;
        var points = Points ?? [];
        if (i <= points.Length)
        {
            GatePassed?.Invoke(i - 1);
        }

        if (i == points.Length)
        {
            SetActive(Results, true);
            SetActive(FirstPoint, true);
            SetZoneCollider(true);

            // Without a payment the rest of the finish stays undone: the results are already up.
            var paid = TryShowResults();
            RunFinished?.Invoke();
            if (!paid)
            {
                return;
            }

            if (autostart)
            {
                SwitchCameraToFixedPosition();
                isTimerOn = false;
            }

            SetActive(Timer, false);
        }
        else if (i < points.Length)
        {
            if (points[i] == null)
            {
                Log.Error($"Checkpoint run '{GameObject.Name}': checkpoint {i} is missing, the run cannot go on.");
                return;
            }

            points[i].GameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Gives up the run in progress: nothing is paid, the gates go dark, the countdown stops and
    /// the start zone is ready for the next run. False when no run was in progress.
    /// </summary>
    public bool Abandon()
    {
        if (!InProgress)
        {
            return false;
        }

        foreach (var point in Points ?? [])
        {
            SetActive(point, false);
        }

        i = 0;
        isTimerOn = false;
        SetActive(Timer, false);
        SetActive(FirstPoint, true);
        SetZoneCollider(true);
        SetActive(SpeedChekpoints, true);
        Log.Info($"Checkpoint run '{GameObject.Name}' abandoned; nothing paid.");
        RunAbandoned?.Invoke();
        return true;
    }

    /// <summary>Ends the run: shows its time and reward and pays the reward into the stored "Money".</summary>
    public void ShowResults() => TryShowResults();

    /// <summary>Hides the results panel (a delayed call after a button-started run).</summary>
    public void HideRes() => SetActive(Results, false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameNames.PlayerTag))
        {
            return;
        }

        SetActive(Requirements, true);
        if (MaxTimeLabel != null)
        {
            MaxTimeLabel.Text = MaxTime.ToString(CultureInfo.CurrentCulture);
        }

        if (CheckPointsLabel != null)
        {
            CheckPointsLabel.Text = (Points ?? []).Length.ToString(CultureInfo.CurrentCulture);
        }

        if (autostart)
        {
            StartGame();
        }
    }

    /// <summary>Any collider leaving hides the requirements, the car's or not.</summary>
    protected override void OnTriggerExit(Collider other) => SetActive(Requirements, false);

    protected override void FixedUpdate()
    {
        if (!isTimerOn)
        {
            return;
        }

        // Stops at its last non-negative value: the countdown never shows less than 0.
        var next = timer - CountdownStep;
        if (next >= 0f)
        {
            timer = next;
        }

        if (TimerLabel != null)
        {
            var text = _timerTexts.Format(timer, CultureInfo.CurrentCulture);
            if (!ReferenceEquals(TimerLabel.Text, text))
            {
                TimerLabel.Text = text;
            }
        }
    }

    /// <summary>The end of the run; false when the reward could not be paid.</summary>
    private bool TryShowResults()
    {
        SetActive(SpeedChekpoints, true);
        var cashObject = GameObject.Find(GameNames.CashLabel);
        Cash = cashObject == null ? null : cashObject.GetComponent<Label>() ?? cashObject.GetComponentInChildren<Label>();

        EndTime = Now - StartTime;
        var timeLabel = Results == null ? null : Results.GetComponentInChildren<Label>();
        if (timeLabel != null)
        {
            timeLabel.Text = EndTime.ToString(TimeFormat, CultureInfo.CurrentCulture);
        }


        var reward = RewardFor(EndTime, MaxTime);
        if (Cash != null)
        {
            Cash.Text = MoneyText.Format(reward);
        }
        else
        {
            // The run was driven: it is paid even where the scene forgot the label.
            Log.Error($"Checkpoint run '{GameObject.Name}': there is no active \"{GameNames.CashLabel}\" label to show the reward of {reward}.");
        }

        // The label shows exactly this amount, so what is paid is what the player sees.
        if (!MoneyBank.TryCreditStoredMoney(reward))
        {
            Log.Error($"Checkpoint run '{GameObject.Name}': the reward of {reward} was not paid.");
            return false;
        }

        // The latest results get their full time on screen (or, after an autostart run, stay up):
        // a hide still pending from an earlier run on the same panel must not take them down.
        CancelPendingHides();
        if (!autostart)
        {
            Invoke(nameof(HideRes), ResultsSeconds);
        }

        return true;
    }

    /// <summary>Cancels the pending <see cref="HideRes"/> of every run of the map that shows its results on this run's panel.</summary>
    private void CancelPendingHides()
    {
        CancelInvoke(nameof(HideRes));
        if (Results == null)
        {
            return;
        }

        foreach (var run in GameObject.FindObjectsOfType<CheckPointManager>(includeInactive: true))
        {
            if (run != this && run.Results == Results)
            {
                run.CancelInvoke(nameof(HideRes));
            }
        }
    }

    private void SwitchCameraToFixedPosition()
    {
        var cameraObject = GameObject.Find(GameNames.TorqCamera);
        var followCamera = cameraObject == null ? null : cameraObject.GetComponent<VehicleCamera>();
        if (followCamera == null)
        {
            Log.Warning($"Checkpoint run '{GameObject.Name}': no follow camera on \"{GameNames.TorqCamera}\" to switch to the fixed view.");
            return;
        }

        followCamera.CameraMode = VehicleCameraMode.FixedPosition;
    }

    private void SetZoneCollider(bool enabled)
    {
        var zone = GetComponent<Collider>();
        if (zone != null)
        {
            zone.Enabled = enabled;
        }
    }

    private static void SetActive(GameObject? target, bool active)
    {
        if (target != null && target.ActiveSelf != active)
        {
            target.SetActive(active);
        }
    }

    private static void SetActive(Transform? target, bool active)
    {
        if (target != null)
        {
            SetActive(target.GameObject, active);
        }
    }
}
