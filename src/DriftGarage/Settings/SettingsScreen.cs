/*
 * Shows the player's settings and stores each change as it is made. Build lays out the hidden
 * screen row by row and wires the controls: a choice button's handler changes the setting and then
 * calls Refresh, which rewrites the controls from the stored values, while a slider only passes
 * its value on. Opening the screen also refreshes it. Build creates the ControlsPanel beside the
 * screen under the same overlay, so OnDisable has to hide it separately. The static _escapeFrame
 * and OwnsEscape let other menus see that an Esc press has already been used.
 */
using System.Globalization;
using System.Numerics;
using DriftGarage.Platform.Diagnostics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Settings;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using KeyCode = DriftGarage.Platform.Input.KeyCode;
using PlayerInput = DriftGarage.Platform.Input.Input;

namespace DriftGarage.Settings;

/// <summary>
/// The one settings screen, in the garage and from the pause menu: quality, window, sound, units,
/// the map camera, the on-screen controls, frame timing and the controls list. Every change is
/// stored at once. Esc closes it (or the controls list over it).
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public const string PanelName = "SettingsPanel";
    public const string FullscreenName = "SettingFullscreen";
    public const string WindowSizeName = "SettingWindowSize";
    public const string MasterVolumeName = "SettingMasterVolume";
    public const string EngineVolumeName = "SettingEngineVolume";
    public const string UnitsName = "SettingUnits";
    public const string CameraName = "SettingCamera";
    public const string OnScreenName = "SettingOnScreenControls";
    public const string FrameTimingName = "FrameTiming";
    public const string ControlsName = "SettingControls";
    public const string CloseName = "Close";
    public const string RateName = "RateOurApp";
    public const string QualityNowName = "Current";

    /// <summary>
    /// Lowest first, in the order of QualityIndex's results and of the actions given to Build.
    /// </summary>
    private static readonly string[] QualityNames = ["Low", "Medium", "High"];
    /// <summary>
    /// The frame in which a settings screen last handled Esc. It is static so that OwnsEscape can
    /// answer without an instance; -1 matches no frame.
    /// </summary>
    private static int _escapeFrame = -1;

    private readonly Image[] _qualityFaces = new Image[QualityNames.Length];
    private Label _qualityNow = null!;
    private Button _fullscreen = null!;
    private Button _windowSize = null!;
    private Slider _master = null!;
    private Slider _engine = null!;
    private Button _units = null!;
    private Button _camera = null!;
    private Button _onScreen = null!;
    private Button _frameTiming = null!;
    private ControlsPanel _controls = null!;

    /// <summary>True while a settings screen is open or closed on Esc this frame: the pause and garage menus leave Esc to it.</summary>
    public static bool OwnsEscape => _escapeFrame == Time.FrameCount || GameObject.FindObjectOfType<SettingsScreen>() != null;

    /// <summary>Builds the screen (hidden) under <paramref name="overlay"/>; the quality buttons call <paramref name="pickQuality"/>, a rate button (when given) <paramref name="rate"/>.</summary>
    public static SettingsScreen Build(Transform overlay, Action[] pickQuality, Action? rate = null)
    {
        ArgumentNullException.ThrowIfNull(pickQuality);
        var dim = UiFactory.CreateImage(overlay, PanelName, Vector2.Zero, new Color(0f, 0f, 0f, 0.55f));
        dim.RectTransform.Stretch();
        var t = dim.Transform;
        var card = UiFactory.CreatePanel(t, "Card", new Vector2(1120f, 960f));
        card.Color = new Color(0.08f, 0.09f, 0.12f, 0.97f);
        var title = UiFactory.CreateLabel(t, "Title", "SETTINGS", new Vector2(1000f, 64f), UiTheme.HeadingSize, new Vector2(0f, 420f));
        title.Bold = true;

        // Inactive before the component is added, because OnEnable calls Refresh, which needs the
        // buttons and sliders assigned further down.
        dim.GameObject.SetActive(false);
        var screen = dim.GameObject.AddComponent<SettingsScreen>();
        var y = 330f;
        Row(t, "Graphics quality", y);
        for (var i = 0; i < QualityNames.Length; i++)
        {
            // Copied for each pass, since a handler reading i later would find it past the end.
            // The caller must supply at least three actions, or this index fails.
            var pick = pickQuality[i];
            screen._qualityFaces[i] = Choice(t, QualityNames[i], QualityNames[i].ToUpperInvariant(), new Vector2(-10f + (i * 200f), y), 190f, () =>
            {
                // The choice is applied first, so that Refresh reads the new level.
                pick();
                screen.Refresh();
            }).GetComponent<Image>()!;
        }

        screen._qualityNow = UiFactory.CreateLabel(t, QualityNowName, "", new Vector2(500f, 32f), UiTheme.SmallSize, new Vector2(190f, y - 52f));
        screen._qualityNow.Color = UiTheme.TextMuted;

        var settings = GameEngine.Current.Settings;
        // A larger step than the 72 used below, leaving room for the line that names the current
        // level.
        y -= 120f;
        Row(t, "Fullscreen", y);
        screen._fullscreen = Choice(t, FullscreenName, "", new Vector2(190f, y), 590f, () =>
        {
            var on = !GameEngine.Current.Settings.Fullscreen;
            // The setting keeps the choice for later, while the request to Screen is what asks the
            // window to change now.
            GameEngine.Current.Settings.SetFullscreen(on);
            Screen.FullScreenRequest = on;
            screen.Refresh();
        });
        y -= 72f;
        Row(t, "Window size", y);
        screen._windowSize = Choice(t, WindowSizeName, "", new Vector2(190f, y), 590f, () =>
        {
            var next = NextSize(GameEngine.Current.Settings.WindowSize);
            GameEngine.Current.Settings.SetWindowSize(next.Width, next.Height);
            Screen.SizeRequest = next;
            screen.Refresh();
        });
        y -= 72f;
        Row(t, "Master volume", y);
        screen._master = UiFactory.CreateSlider(t, MasterVolumeName, new Vector2(590f, 50f), 0f, 1f, settings.MasterVolume, position: new Vector2(190f, y));
        // No Refresh here: the slider already shows the value being dragged, and no other control
        // depends on it.
        screen._master.OnValueChanged.AddListener(v => GameEngine.Current.Settings.SetMasterVolume(v));
        y -= 72f;
        Row(t, "Engine volume", y);
        screen._engine = UiFactory.CreateSlider(t, EngineVolumeName, new Vector2(590f, 50f), 0f, 1f, settings.EngineVolume, position: new Vector2(190f, y));
        screen._engine.OnValueChanged.AddListener(v => GameEngine.Current.Settings.SetEngineVolume(v));
        y -= 72f;
        Row(t, "Speed units", y);
        screen._units = Choice(t, UnitsName, "", new Vector2(190f, y), 590f, () =>
        {
            var s = GameEngine.Current.Settings;
            s.SetUnits(s.Units == SpeedUnits.Kmh ? SpeedUnits.Mph : SpeedUnits.Kmh);
            screen.Refresh();
        });
        y -= 72f;
        Row(t, "Camera on the maps", y);
        screen._camera = Choice(t, CameraName, "", new Vector2(190f, y), 590f, () =>
        {
            var s = GameEngine.Current.Settings;
            s.SetCameraMode(VehicleCamera.NextMode(s.CameraMode));
            screen.Refresh();
        });
        y -= 72f;
        Row(t, "On-screen controls", y);
        screen._onScreen = Choice(t, OnScreenName, "", new Vector2(190f, y), 590f, () =>
        {
            var s = GameEngine.Current.Settings;
            // Cycles Auto, Always, Never and back to Auto; any other value also goes to Auto.
            s.SetOnScreenControls(s.OnScreenControls switch
            {
                OnScreenControls.Auto => OnScreenControls.Always,
                OnScreenControls.Always => OnScreenControls.Never,
                _ => OnScreenControls.Auto,
            });
            screen.Refresh();
        });
        y -= 72f;

        // F3 does the same while playing; the button is where a player looks for it.
        screen._frameTiming = Choice(t, FrameTimingName, "", new Vector2(rate != null ? -250f : 0f, y), rate != null ? 480f : 980f, () =>
        {
            // Install is called only on a click, so the overlay may not exist before that; Refresh
            // counts a missing one as off.
            var overlay = PerfOverlay.Install(GameEngine.Current);
            overlay.Visible = !overlay.Visible;
            screen.Refresh();
        });
        if (rate != null)
        {
            Choice(t, RateName, "RATE THIS GAME", new Vector2(250f, y), 480f, rate);
        }

        // Built after the screen under the same overlay rather than inside it, so it covers the
        // screen but isn't hidden along with it.
        screen._controls = ControlsPanel.Build(overlay);
        var controls = UiFactory.CreateButton(t, ControlsName, "CONTROLS", new Vector2(320f, 84f), new Vector2(-180f, -410f), fontSize: 32);
        controls.OnClick.AddListener(() => screen._controls.GameObject.SetActive(true));
        var close = UiFactory.CreateButton(t, CloseName, "CLOSE", new Vector2(320f, 84f), new Vector2(180f, -410f), fontSize: 32);
        close.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
        close.OnClick.AddListener(() => screen.GameObject.SetActive(false));
        // The choice buttons were created with empty texts; this fills them before the screen is
        // first shown.
        screen.Refresh();
        return screen;
    }

    /// <summary>The next size the window-size button offers after <paramref name="current"/>.</summary>
    public static (int Width, int Height) NextSize((int Width, int Height)? current)
    {
        var sizes = PlayerSettings.WindowSizes;
        // With no stored size, the window's present size is the starting point.
        var now = current ?? (Screen.Width, Screen.Height);
        for (var i = 0; i < sizes.Count; i++)
        {
            if (sizes[i] == now)
            {
                // The last size wraps round to the first. A size that isn't in the list, such as a
                // window dragged by hand, falls through to the first one below.
                return sizes[(i + 1) % sizes.Count];
            }
        }

        return sizes[0];
    }

    public static string CameraText(VehicleCameraMode mode) => mode switch
    {
        VehicleCameraMode.TopDown => "TOP DOWN",
        VehicleCameraMode.Hood => "HOOD",
        VehicleCameraMode.FixedPosition => "TRACKSIDE",
        _ => "BEHIND THE CAR",
    };

    /// <summary>Index of the quality button that stands for <paramref name="level"/>.</summary>
    public static int QualityIndex(int level) => level <= 1 ? 0 : level <= 4 ? 1 : 2;

    /// <summary>Brings every button's text in line with the settings (on open and after a change, not per frame).</summary>
    public void Refresh()
    {
        var s = GameEngine.Current.Settings;
        var level = QualitySettings.Level;
        // A level of 3, for example, gives index 1, so the text reads "Now: Medium (level 3)".
        var picked = QualityIndex(level);
        QualityButtonsHighlight.Light(_qualityFaces, level);

        _qualityNow.Text = "Now: " + QualityNames[picked] + " (level " + level.ToString(CultureInfo.InvariantCulture) + ")";
        SetText(_fullscreen, s.Fullscreen ? "ON" : "OFF");
        var size = s.WindowSize ?? (Screen.Width, Screen.Height);
        SetText(_windowSize, size.Width.ToString(CultureInfo.InvariantCulture) + " × " + size.Height.ToString(CultureInfo.InvariantCulture));
        // Set without notifying, so that showing a stored volume doesn't store it again.
        _master.SetValueWithoutNotify(s.MasterVolume);
        _engine.SetValueWithoutNotify(s.EngineVolume);
        SetText(_units, s.Units == SpeedUnits.Mph ? "MPH" : "KM/H");
        SetText(_camera, CameraText(s.CameraMode));
        SetText(_onScreen, s.OnScreenControls switch
        {
            OnScreenControls.Always => "ALWAYS",
            OnScreenControls.Never => "NEVER",
            _ => "AUTO (TOUCH OR FIRST PRESS)",
        });
        var timing = GameEngine.Current.GetModule<PerfOverlay>()?.Visible ?? false;
        SetText(_frameTiming, timing ? "FRAME TIMING: ON" : "FRAME TIMING: OFF");
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        // The panel is assigned late in Build and may have lost its object, so both are checked
        // before it is hidden. Left active, it would stay on show with no screen beneath it.
        if (_controls != null && _controls.GameObject != null)
        {
            _controls.GameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        // The frame check lets one Esc press do one thing, even if a second settings screen
        // updates in the same frame.
        if (!PlayerInput.GetKeyDown(KeyCode.Escape) || _escapeFrame == Time.FrameCount)
        {
            return;
        }

        // Recorded before anything closes: once this screen is inactive the search in OwnsEscape
        // no longer finds it, and only the frame number keeps a menu updated later from acting on
        // the same press.
        _escapeFrame = Time.FrameCount;
        // The controls list lies on top, so it gets Esc first and may use it just to end a wait.
        // The settings screen closes only when the list is hidden.
        if (_controls.GameObject.ActiveSelf)
        {
            _controls.Escape();
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    private static void Row(Transform parent, string text, float y) =>
        UiFactory.CreateLabel(parent, "Label", text, new Vector2(400f, 50f), UiTheme.BodySize, new Vector2(-320f, y), null, TextAnchor.MiddleLeft);

    private static Button Choice(Transform parent, string name, string text, Vector2 position, float width, Action click)
    {
        var button = UiFactory.CreateButton(parent, name, text, new Vector2(width, 64f), position, null, click, UiTheme.SmallSize);
        button.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
        return button;
    }

    /// <summary>
    /// Inactive labels are included because Build calls Refresh while the screen is still hidden;
    /// without that, the label might not be found.
    /// </summary>
    private static void SetText(Button button, string text) => button.GetComponentInChildren<Label>(includeInactive: true)!.Text = text;
}
