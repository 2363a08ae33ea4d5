using System.Globalization;
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Settings;
using DriftGarage.Platform.UI;
using PlayerInput = DriftGarage.Platform.Input.Input;

namespace DriftGarage.Platform.Vehicle;

/// <summary>
/// The driving dashboard (on "CustomizedTorqCanvas"): speedometer, gear and rev bar of
/// <see cref="CarController"/>, and on-screen pedals and steering (gas, brake, left, right,
/// handbrake) held with the mouse or a touch, plus a button that cycles the follow camera.
/// It builds its widgets on its own canvas when it wakes.
/// </summary>
public sealed class VehicleDashboard : Behaviour
{
    public const string SpeedName = "Speed";
    public const string SpeedUnitName = "SpeedUnit";
    public const string GearName = "Gear";
    public const string RpmBarName = "RpmBar";
    public const string GasName = "Gas";
    public const string BrakeName = "Brake";
    public const string HandbrakeName = "Handbrake";
    public const string LeftName = "Left";
    public const string RightName = "Right";
    public const string CameraName = "Camera";

    // Whole km/h shown so far; the texts are made once so the dashboard allocates nothing per frame.
    private static readonly string[] Numbers = BuildNumbers(400);
    private static readonly string[] Gears = ["R", "N", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10"];

    /// <summary>The car the dashboard shows and drives.</summary>
    public VehicleController? CarController;

    private Label? _speed;
    private Label? _gear;
    private Image? _rpmBar;
    private int _shownSpeed = -1;
    private Label? _unit;
    private SpeedUnits _shownUnits;
    private int _shownGear = int.MinValue;
    private VehicleController? _fedCar;
    private readonly List<Graphic> _pedalGraphics = new();

    /// <summary>Whether each on-screen control is held down.</summary>
    public bool GasHeld { get; private set; }

    public bool BrakeHeld { get; private set; }

    public bool LeftHeld { get; private set; }

    public bool RightHeld { get; private set; }

    public bool HandbrakeHeld { get; private set; }

    /// <summary>
    /// Whether the pedals and steering buttons are drawn. On a desktop they stay invisible (though
    /// they still answer the pointer) until the pointer first presses one, so they do not cover
    /// the road, the start zones in the top-down view above all; on a touch screen they show from the start.
    /// </summary>
    public bool PedalsShown { get; private set; }

    /// <summary>Draws the pedals and steering buttons from now on.</summary>
    public void ShowPedals()
    {
        PedalsShown = true;
        foreach (var graphic in _pedalGraphics)
        {
            graphic.Alpha = 1f;
        }
    }

    /// <summary>Next follow-camera mode (the camera button).</summary>
    public void SwitchCamera()
    {
        var camera = GameObject.FindObjectOfType<VehicleCamera>();
        camera?.ChangeCamera();
    }

    /// <summary>Holds or releases an on-screen control by its widget name (what the buttons call).</summary>
    public void SetHeld(string control, bool held)
    {
        switch (control)
        {
            case GasName:
                GasHeld = held;
                break;
            case BrakeName:
                BrakeHeld = held;
                break;
            case LeftName:
                LeftHeld = held;
                break;
            case RightName:
                RightHeld = held;
                break;
            case HandbrakeName:
                HandbrakeHeld = held;
                break;
        }
    }

    protected internal override void Awake()
    {
        BuildWidgets();
        var controls = GameEngine.Current.Settings.OnScreenControls;
        if (controls == OnScreenControls.Never)
        {
            // Gone, not just undrawn: a click on the road must not press a hidden pedal.
            foreach (var graphic in _pedalGraphics)
            {
                graphic.GameObject.SetActive(false);
            }
        }
        else if (controls == OnScreenControls.Always || PlayerInput.TouchSupported)
        {
            ShowPedals();
        }
        else
        {
            foreach (var graphic in _pedalGraphics)
            {
                graphic.Alpha = 0f;
            }
        }
    }

    protected internal override void Update()
    {
        if (!PedalsShown && PlayerInput.TouchSupported && GameEngine.Current.Settings.OnScreenControls != OnScreenControls.Never)
        {
            ShowPedals();
        }

        // The unit can change in the pause menu's settings; the label follows without a new text each frame.
        var units = GameEngine.Current.Settings.Units;
        if (units != _shownUnits && _unit != null)
        {
            _shownUnits = units;
            _unit.Text = GameEngine.Current.Settings.UnitLabel;
        }

        var car = CarController;
        if (car == null)
        {
            ShowSpeed(0, 1);
            return;
        }

        _fedCar = car;
        car.SetScreenInput(GasHeld ? 1f : 0f, BrakeHeld ? 1f : 0f, (RightHeld ? 1f : 0f) - (LeftHeld ? 1f : 0f), HandbrakeHeld);
        ShowSpeed(GameEngine.Current.Settings.ShownSpeed(car.Speed), car.CurrentGear);
        if (_rpmBar != null)
        {
            var share = car.MaxRpm > 0f ? car.Rpm / car.MaxRpm : 0f;
            _rpmBar.FillAmount = share;
            _rpmBar.Color = share > 0.9f ? UiTheme.Danger : UiTheme.Accent;
        }
    }

    protected internal override void OnDisable()
    {
        GasHeld = BrakeHeld = LeftHeld = RightHeld = HandbrakeHeld = false;
        if (_fedCar != null)
        {
            _fedCar.SetScreenInput(0f, 0f, 0f, false);
        }
    }

    private static string[] BuildNumbers(int count)
    {
        var numbers = new string[count + 1];
        for (var i = 0; i <= count; i++)
        {
            numbers[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return numbers;
    }

    private void ShowSpeed(int speed, int gear)
    {
        if (speed != _shownSpeed && _speed != null)
        {
            _shownSpeed = speed;
            _speed.Text = speed >= 0 && speed < Numbers.Length ? Numbers[speed] : speed.ToString(CultureInfo.InvariantCulture);
        }

        if (gear != _shownGear && _gear != null)
        {
            _shownGear = gear;
            var index = gear + 1;
            _gear.Text = index >= 0 && index < Gears.Length ? Gears[index] : gear.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void BuildWidgets()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null)
        {
            canvas = GameObject.AddComponent<Canvas>();
            GameObject.AddComponent<CanvasScaler>();
        }

        var root = canvas.RectTransform.Transform;
        if (root.Find(SpeedName) != null)
        {
            return; // a copy of a dashboard that already has them
        }

        // Speedometer: bottom centre (positions are each widget's bottom-centre).
        var bottomCentre = new Vector2(0.5f, 0f);
        UiFactory.CreatePanel(root, "Speedometer", new Vector2(460f, 200f), new Vector2(0f, 24f), bottomCentre);
        _speed = UiFactory.CreateLabel(root, SpeedName, "0", new Vector2(220f, 110f), 96, new Vector2(-90f, 90f), bottomCentre, TextAnchor.MiddleRight);
        _speed.Bold = true;
        _unit = UiFactory.CreateLabel(root, SpeedUnitName, GameEngine.Current.Settings.UnitLabel, new Vector2(100f, 40f), UiTheme.SmallSize, new Vector2(80f, 100f), bottomCentre, TextAnchor.MiddleLeft);
        _unit.Color = UiTheme.TextMuted;
        _shownUnits = GameEngine.Current.Settings.Units;
        UiFactory.CreateLabel(root, "GearCaption", "GEAR", new Vector2(80f, 30f), 22, new Vector2(175f, 170f), bottomCentre).Color = UiTheme.TextMuted;
        _gear = UiFactory.CreateLabel(root, GearName, "1", new Vector2(80f, 80f), 64, new Vector2(175f, 88f), bottomCentre);
        _gear.Bold = true;
        var track = UiFactory.CreateImage(root, "RpmTrack", new Vector2(400f, 22f), UiTheme.Track, null, new Vector2(0f, 48f), bottomCentre);
        track.CornerRadius = 11f;
        track.RaycastTarget = false;
        _rpmBar = UiFactory.CreateImage(root, RpmBarName, new Vector2(400f, 22f), UiTheme.Accent, null, new Vector2(0f, 48f), bottomCentre);
        _rpmBar.Type = ImageType.Filled;
        _rpmBar.FillMethod = FillMethod.Horizontal;
        _rpmBar.FillAmount = 0f;
        _rpmBar.CornerRadius = 11f;
        _rpmBar.RaycastTarget = false;

        // Steering bottom-left, pedals bottom-right: thumbs rest there on a tablet.
        var bottomLeft = Vector2.Zero;
        var bottomRight = new Vector2(1f, 0f);
        Pedal(root, LeftName, "<", new Vector2(40f, 40f), bottomLeft);
        Pedal(root, RightName, ">", new Vector2(250f, 40f), bottomLeft);
        Pedal(root, GasName, "GAS", new Vector2(-40f, 40f), bottomRight);
        Pedal(root, BrakeName, "BRAKE", new Vector2(-250f, 40f), bottomRight);
        Pedal(root, HandbrakeName, "HAND", new Vector2(-250f, 250f), bottomRight);
        UiFactory.CreateButton(root, CameraName, "CAM", new Vector2(150f, 90f), new Vector2(-30f, -30f), new Vector2(1f, 1f), SwitchCamera);
    }

    private void Pedal(Transform root, string name, string text, Vector2 position, Vector2 anchor)
    {
        var face = UiFactory.CreateImage(root, name, new Vector2(190f, 190f), UiTheme.PanelRaised, null, position, anchor);
        face.CornerRadius = 95f;
        face.OutlineColor = UiTheme.PanelOutline;
        var label = UiFactory.CreateFillLabel(face.Transform, "Text", text, UiTheme.BodySize);
        label.Bold = true;
        _pedalGraphics.Add(face);
        _pedalGraphics.Add(label);
        var events = face.GameObject.AddComponent<PointerEvents>();
        events.OnPointerDown.AddListener(_ =>
        {
            if (!PedalsShown)
            {
                ShowPedals();
            }

            SetHeld(name, true);
            face.Color = UiTheme.Accent;
        });
        events.OnPointerUp.AddListener(_ =>
        {
            SetHeld(name, false);
            face.Color = UiTheme.PanelRaised;
        });
    }
}
