using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using PlayerInput = DriftGarage.Platform.Input.Input;

namespace DriftGarage.Driving;

/// <summary>
/// Photo mode, opened from the pause menu: the game stays frozen, every other canvas is hidden,
/// and the map camera becomes a free camera around the car (see the Camera part). The shutter
/// writes the frame, without the strip, into the data folder's photos folder. Leaving puts the
/// camera, the HUD, the controls and the time scale back as they were, which returns the player
/// to the pause menu.
/// </summary>
public sealed partial class PhotoMode : Behaviour
{
    public const float MinFieldOfView = 20f;
    public const float MaxFieldOfView = 90f;

    /// <summary>Degrees a second while [ or ] is held.</summary>
    public const float FieldOfViewSpeed = 30f;

    /// <summary>How long "Photo saved: ..." stays up (real seconds: game time is stopped).</summary>
    public const float MessageSeconds = 6f;

    private static GameEngine? _closedIn;
    private static int _closedFrame = -1;

    private readonly List<Canvas> _hidden = [];
    private readonly List<Behaviour> _stopped = [];
    private Canvas? _canvas;
    private Camera? _camera;
    private Transform? _car;
    private VehicleController? _controller;
    private bool _controllerCould;
    private Vector3 _cameraPosition;
    private Quaternion _cameraRotation;
    private float _cameraFieldOfView;
    private float _timeScale;
    private string? _pendingShot;
    private bool _shotWanted;
    private float _messageUntil;

    /// <summary>The hint line and the buttons; hidden while the shutter fires.</summary>
    public GameObject? Strip;

    /// <summary>"Photo saved: PATH" after a shot.</summary>
    public Label? Message;

    /// <summary>The controls the strip lists, written from the bindings each time photo mode opens.</summary>
    public Label? Hints;

    public Slider? FieldOfView;

    /// <summary>The darkened corners, a screen overlay on this canvas, so it is in the photo.</summary>
    public GameObject? Vignette;

    /// <summary>The VIGNETTE switch's face: lit while the vignette is on.</summary>
    public Image? VignetteSwitch;

    /// <summary>
    /// True while photo mode is on, and on the frame it closed: the key that closed it must not
    /// also close the pause menu under it.
    /// </summary>
    public static bool OwnsEscape => (_closedIn == GameEngine.Current && _closedFrame == Time.FrameCount) || IsOpen();

    public bool IsOn { get; private set; }

    /// <summary>The file of the last photo written, or null.</summary>
    public string? LastPhoto { get; private set; }

    /// <summary>The PHOTO button: freezes the game where it is and hands the camera to the player.</summary>
    public void Enter()
    {
        if (IsOn)
        {
            return;
        }

        var cameraObject = GameObject.Find(GameNames.TorqCamera);
        _camera = cameraObject?.GetComponent<Camera>() ?? Camera.Main;
        _car = PlayerCarLookup.Find();
        if (_camera == null || _car == null)
        {
            Log.Warning("Photo mode: there is no map camera or no car to photograph; photo mode stays closed.");
            return;
        }

        _timeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        var cameraTransform = _camera.Transform;
        _cameraPosition = cameraTransform.Position;
        _cameraRotation = cameraTransform.Rotation;
        _cameraFieldOfView = _camera.FieldOfView;

        HideOtherCanvases();
        StopDrivingControls();
        _controller = _car.GameObject.GetComponent<VehicleController>();
        if (_controller != null)
        {
            _controllerCould = _controller.CanControl;
            _controller.CanControl = false;
        }

        BeginOrbit(_car.Position, cameraTransform.Position);
        FieldOfView?.SetValueWithoutNotify(Math.Clamp(_camera.FieldOfView, MinFieldOfView, MaxFieldOfView));
        _camera.FieldOfView = Math.Clamp(_camera.FieldOfView, MinFieldOfView, MaxFieldOfView);
        WriteHints();
        Strip?.SetActive(true);
        Message?.GameObject.SetActive(false);
        OwnCanvas.Enabled = true;
        IsOn = true;
        Log.Info("Photo mode on.");
    }

    /// <summary>Esc or BACK: everything as it was when photo mode opened (the pause menu is back).</summary>
    public void Leave()
    {
        if (!IsOn)
        {
            return;
        }

        FinishShot();
        _shotWanted = false;
        IsOn = false;
        _closedFrame = Time.FrameCount;
        _closedIn = GameEngine.Current;
        OwnCanvas.Enabled = false;
        if (_camera != null)
        {
            _camera.Transform.SetPositionAndRotation(_cameraPosition, _cameraRotation);
            _camera.FieldOfView = _cameraFieldOfView;
        }

        if (_controller != null)
        {
            _controller.CanControl = _controllerCould;
        }

        foreach (var behaviour in _stopped)
        {
            if (!behaviour.IsDestroyed)
            {
                behaviour.Enabled = true;
            }
        }

        foreach (var canvas in _hidden)
        {
            if (!canvas.IsDestroyed)
            {
                canvas.Enabled = true;
            }
        }

        _stopped.Clear();
        _hidden.Clear();
        Time.TimeScale = _timeScale;
        Log.Info("Photo mode off.");
    }

    /// <summary>The shutter (P, the start-run keys or the button): the next frame, without the strip, goes to a PNG.</summary>
    public void Shoot()
    {
        if (IsOn && _pendingShot == null)
        {
            _shotWanted = true;
            TryShoot();
        }
    }

    /// <summary>Field of view in degrees, kept within <see cref="MinFieldOfView"/>–<see cref="MaxFieldOfView"/>.</summary>
    public void SetFieldOfView(float degrees)
    {
        if (_camera == null || !IsOn || float.IsNaN(degrees))
        {
            return;
        }

        _camera.FieldOfView = Math.Clamp(degrees, MinFieldOfView, MaxFieldOfView);
        FieldOfView?.SetValueWithoutNotify(_camera.FieldOfView);
    }

    /// <summary>V or the VIGNETTE switch: the darkened corners on or off, and the switch lit to match.</summary>
    public void ToggleVignette()
    {
        if (Vignette == null)
        {
            return;
        }

        Vignette.SetActive(!Vignette.ActiveSelf);
        ShowVignetteSwitch();
    }

    /// <summary>Lit (the accent colour) exactly while the vignette is on.</summary>
    public void ShowVignetteSwitch()
    {
        if (VignetteSwitch != null)
        {
            VignetteSwitch.Color = Vignette != null && Vignette.ActiveSelf ? UiTheme.Accent : UiTheme.PanelRaised;
        }
    }

    protected override void Awake() => OwnCanvas.Enabled = false;

    protected override void Update()
    {
        if (!IsOn)
        {
            return;
        }

        FinishShot();
        if (_shotWanted)
        {
            TryShoot();
        }

        if (Message != null && Message.GameObject.ActiveSelf && Time.UnscaledTime >= _messageUntil)
        {
            Message.GameObject.SetActive(false);
        }

        if (PlayerInput.GetActionDown(InputAction.Pause))
        {
            Leave();
            return;
        }

        if (PlayerInput.GetKeyDown(KeyCode.P) || PlayerInput.GetActionDown(InputAction.StartRun))
        {
            Shoot();
        }

        if (PlayerInput.GetKeyDown(KeyCode.V))
        {
            ToggleVignette();
        }

        var zoom = (PlayerInput.GetKey(KeyCode.RightBracket) ? 1f : 0f) - (PlayerInput.GetKey(KeyCode.LeftBracket) ? 1f : 0f);
        if (zoom != 0f && _camera != null)
        {
            SetFieldOfView(_camera.FieldOfView + (zoom * FieldOfViewSpeed * Time.UnscaledDeltaTime));
        }

        // Game time is stopped: the camera moves on real time.
        SteerCamera(Time.UnscaledDeltaTime);
    }

    private static bool IsOpen()
    {
        foreach (var mode in GameObject.FindObjectsOfType<PhotoMode>())
        {
            if (mode.IsOn)
            {
                return true;
            }
        }

        return false;
    }

    private Canvas OwnCanvas => _canvas ??= GetComponent<Canvas>() ?? throw new InvalidOperationException("Photo mode sits on its own canvas.");

    private void HideOtherCanvases()
    {
        _hidden.Clear();
        foreach (var canvas in GameObject.FindObjectsOfType<Canvas>())
        {
            if (canvas != OwnCanvas && canvas.Enabled && canvas.IsRootCanvas)
            {
                canvas.Enabled = false;
                _hidden.Add(canvas);
            }
        }
    }

    // What reads driving keys while the game is paused: the follow camera, the map keys and the
    // run keys. Photo mode uses the same keys for itself.
    private void StopDrivingControls()
    {
        _stopped.Clear();
        Stop(GameObject.FindObjectsOfType<VehicleCamera>());
        Stop(GameObject.FindObjectsOfType<MapKeys>());
        Stop(GameObject.FindObjectsOfType<RunAbandon>());
        Stop(GameObject.FindObjectsOfType<StartKeys>());
    }

    private void Stop(Behaviour[] behaviours)
    {
        foreach (var behaviour in behaviours)
        {
            if (behaviour.Enabled)
            {
                behaviour.Enabled = false;
                _stopped.Add(behaviour);
            }
        }
    }

    private void TryShoot()
    {
        var render = GameEngine.Current.GetModule<RenderModule>();
        if (render == null)
        {
            _shotWanted = false;
            Log.Error("Photo mode: there is no renderer to take the picture from; no photo written.");
            Say("Photo could not be saved (see the log).");
            return;
        }

        // A screenshot asked for this frame (F12) goes first; the photo follows on the next.
        if (render.HasPendingScreenshot)
        {
            return;
        }

        _shotWanted = false;
        string path;
        try
        {
            var folder = PhotoFiles.Folder(GameEngine.Current.DataFolder);
            Directory.CreateDirectory(folder);
            path = PhotoFiles.NextPath(folder, DateTime.Now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Photo mode: the photos folder cannot be made: {e.Message}; no photo written.");
            Say("Photo could not be saved (see the log).");
            return;
        }

        // Drawn this frame without the strip and the last message.
        Strip?.SetActive(false);
        Message?.GameObject.SetActive(false);
        _pendingShot = path;
        render.RequestScreenshot(path);
    }

    private void FinishShot()
    {
        if (_pendingShot is not { } path)
        {
            return;
        }

        var render = GameEngine.Current.GetModule<RenderModule>();
        var taken = render?.LastScreenshot;
        if (taken?.Path != path && render is { HasPendingScreenshot: true })
        {
            return;
        }

        _pendingShot = null;
        Strip?.SetActive(true);
        if (taken is { Written: true } && taken.Value.Path == path)
        {
            LastPhoto = path;
            Log.Info($"Photo saved: {path}");
            Say("Photo saved: " + path);
        }
        else
        {
            Say("Photo could not be saved (see the log).");
        }
    }

    private void Say(string text)
    {
        if (Message == null)
        {
            return;
        }

        Message.Text = text;
        Message.GameObject.SetActive(true);
        _messageUntil = Time.UnscaledTime + MessageSeconds;
    }

    private void WriteHints()
    {
        if (Hints == null)
        {
            return;
        }

        var bindings = GameEngine.Current.Bindings;
        Hints.Text = "Drag: orbit   Wheel: zoom   "
                     + Keys(bindings, InputAction.Throttle) + " " + Keys(bindings, InputAction.SteerLeft) + " "
                     + Keys(bindings, InputAction.Brake) + " " + Keys(bindings, InputAction.SteerRight) + ": move   "
                     + "Q / E: down / up   [ / ]: field of view   V: vignette   P / " + Keys(bindings, InputAction.StartRun)
                     + ": shutter   " + Keys(bindings, InputAction.Pause) + ": back";
    }

    private static string Keys(InputBindings bindings, InputAction action)
    {
        var keys = bindings[action].Keys;
        var first = keys[0] != KeyCode.None ? InputBindings.KeyName(keys[0]) : null;
        var second = keys[1] != KeyCode.None ? InputBindings.KeyName(keys[1]) : null;
        return first != null && second != null ? first + "/" + second : first ?? second ?? "-";
    }
}
