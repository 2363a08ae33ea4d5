using System.Globalization;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Platform.Input;

/// <summary>
/// Which keys and gamepad inputs drive each <see cref="InputAction"/>. Keyboard and gamepad work at
/// once. Each action is stored under "settings.bind." + its name when it changes; a stored binding
/// that cannot be read leaves that action on its default, with a log line.
/// </summary>
public sealed class InputBindings
{
    public const string KeyPrefix = "settings.bind.";
    public const string DeadZoneKey = "settings.pad.dead-zone";
    public const float DefaultDeadZone = 0.19f;
    public const float MaxDeadZone = 0.9f;

    private static readonly InputAction[] AllActions = Enum.GetValues<InputAction>();
    private readonly ActionBinding[] _bindings = new ActionBinding[AllActions.Length];
    private readonly bool[] _held = new bool[AllActions.Length];
    private readonly bool[] _pressed = new bool[AllActions.Length];
    private readonly bool[] _padHeld = new bool[AllActions.Length];
    private readonly float[] _keyValues = new float[AllActions.Length];
    private readonly float[] _padValues = new float[AllActions.Length];
    private PrefsStore? _prefs;

    public InputBindings()
    {
        foreach (var action in AllActions)
        {
            _bindings[(int)action] = new ActionBinding(action);
        }

        ResetToDefaults(store: false);
    }

    public static IReadOnlyList<InputAction> Actions => AllActions;

    /// <summary>Stick travel under which an axis reads 0.</summary>
    public float DeadZone { get; private set; } = DefaultDeadZone;

    public static string StoreKey(InputAction action) => KeyPrefix + action;

    /// <summary>The name the controls list shows.</summary>
    public static string DisplayName(InputAction action) => action switch
    {
        InputAction.Throttle => "Throttle",
        InputAction.Brake => "Brake / reverse",
        InputAction.SteerLeft => "Steer left",
        InputAction.SteerRight => "Steer right",
        InputAction.Handbrake => "Handbrake",
        InputAction.Camera => "Camera",
        InputAction.ResetCar => "Reset car",
        InputAction.Pause => "Pause",
        InputAction.AbandonRun => "Abandon run",
        InputAction.StartRun => "Start run",
        InputAction.StudioCameraUp => "Studio camera up",
        InputAction.StudioCameraDown => "Studio camera down",
        InputAction.StudioCameraLeft => "Studio camera left",
        _ => "Studio camera right",
    };

    /// <summary>The paint studio's camera is never used while driving, so it may share keys with driving.</summary>
    public static bool IsStudio(InputAction action) => action >= InputAction.StudioCameraUp;

    public static string KeyName(KeyCode key) => key switch
    {
        KeyCode.None => "-",
        KeyCode.UpArrow => "UP",
        KeyCode.DownArrow => "DOWN",
        KeyCode.LeftArrow => "LEFT",
        KeyCode.RightArrow => "RIGHT",
        KeyCode.Return => "ENTER",
        KeyCode.Escape => "ESC",
        KeyCode.Backspace => "BACKSPACE",
        KeyCode.KeypadEnter => "KP ENTER",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
        _ => key.ToString().ToUpperInvariant(),
    };

    public ActionBinding this[InputAction action] => _bindings[(int)action];

    /// <summary>Reads every stored binding and the dead zone; later changes are stored in <paramref name="prefs"/>.</summary>
    public void Load(PrefsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        _prefs = prefs;
        foreach (var action in AllActions)
        {
            var key = StoreKey(action);
            if (!prefs.HasKey(key))
            {
                continue;
            }

            var code = prefs.GetString(key);
            if (!_bindings[(int)action].TryRead(code))
            {
                Log.Warning($"Settings: the stored controls of '{action}' ('{Cut(code)}') cannot be read; its default keys are used.");
            }
        }

        if (prefs.HasKey(DeadZoneKey))
        {
            var zone = prefs.GetFloat(DeadZoneKey, float.NaN);
            if (float.IsNaN(zone) || zone < 0f || zone > MaxDeadZone)
            {
                Log.Warning($"Settings: the stored gamepad dead zone ('{Cut(prefs.GetString(DeadZoneKey))}') is not between 0 and {MaxDeadZone.ToString(CultureInfo.InvariantCulture)}; {DefaultDeadZone.ToString(CultureInfo.InvariantCulture)} is used.");
            }
            else
            {
                DeadZone = zone;
            }
        }
    }

    public void SetDeadZone(float zone)
    {
        DeadZone = float.IsNaN(zone) ? DefaultDeadZone : Math.Clamp(zone, 0f, MaxDeadZone);
        _prefs?.SetFloat(DeadZoneKey, DeadZone);
    }

    /// <summary>Latches held and pressed for this frame; allocates nothing.</summary>
    public void Update(IInputBackend input)
    {
        ArgumentNullException.ThrowIfNull(input);
        for (var i = 0; i < _bindings.Length; i++)
        {
            // A key tapped and let go within one frame still counts as pressed; a pad counts on its edge.
            _padValues[i] = PadValue(_bindings[i], input);
            _keyValues[i] = KeyValue(_bindings[i], input);
            var pad = _padValues[i] > 0.5f;
            _pressed[i] = KeyPressed(_bindings[i], input) || (pad && !_padHeld[i]);
            _padHeld[i] = pad;
            _held[i] = pad || _keyValues[i] > 0.5f;
        }
    }

    /// <summary>The action's key value as read by the last <see cref="Update"/>.</summary>
    internal float FrameKeyValue(InputAction action) => _keyValues[(int)action];

    /// <summary>The action's gamepad value as read by the last <see cref="Update"/>.</summary>
    internal float FramePadValue(InputAction action) => _padValues[(int)action];

    public bool IsHeld(InputAction action) => _held[(int)action];

    /// <summary>True on the frame the action's key or button went down.</summary>
    public bool WasPressed(InputAction action) => _pressed[(int)action];

    /// <summary>1 while one of the action's keys is held.</summary>
    public float KeyValue(InputAction action, IInputBackend input) => KeyValue(_bindings[(int)action], input);

    /// <summary>The furthest pushed of the action's gamepad inputs, 0..1, past the dead zone.</summary>
    public float PadValue(InputAction action, IInputBackend input) => PadValue(_bindings[(int)action], input);

    /// <summary>The other action that already uses <paramref name="key"/>, or null.</summary>
    public InputAction? KeyClash(InputAction action, KeyCode key) =>
        key == KeyCode.None ? null : Clash(action, static b => b.Keys, key);

    /// <summary>The other action that already uses <paramref name="pad"/>, or null.</summary>
    public InputAction? PadClash(InputAction action, PadInput pad) =>
        pad.IsNone ? null : Clash(action, static b => b.Pads, pad);

    /// <summary>Binds <paramref name="key"/> to a slot; a clashing action loses that key (the player chose to move it).</summary>
    public void SetKey(InputAction action, int slot, KeyCode key)
    {
        if (KeyClash(action, key) is { } other)
        {
            Remove(this[other].Keys, key);
            Store(other);
        }

        var keys = this[action].Keys;
        Remove(keys, key);
        keys[slot] = key;
        Store(action);
    }

    /// <summary>Binds <paramref name="pad"/> to a slot; a clashing action loses that input.</summary>
    public void SetPad(InputAction action, int slot, PadInput pad)
    {
        if (PadClash(action, pad) is { } other)
        {
            Remove(this[other].Pads, pad);
            Store(other);
        }

        var pads = this[action].Pads;
        Remove(pads, pad);
        pads[slot] = pad;
        Store(action);
    }

    /// <summary>The keys and inputs the game ships with; stored (when a store is set) so they also win over older bindings.</summary>
    public void ResetToDefaults(bool store = true)
    {
        Set(InputAction.Throttle, KeyCode.UpArrow, KeyCode.W, PadInput.Of(GamepadAxis.RightTrigger), PadInput.Of(GamepadAxis.LeftY));
        Set(InputAction.Brake, KeyCode.DownArrow, KeyCode.S, PadInput.Of(GamepadAxis.LeftTrigger), PadInput.Of(GamepadAxis.LeftY, negative: true));
        Set(InputAction.SteerLeft, KeyCode.LeftArrow, KeyCode.A, PadInput.Of(GamepadAxis.LeftX, negative: true), PadInput.None);
        Set(InputAction.SteerRight, KeyCode.RightArrow, KeyCode.D, PadInput.Of(GamepadAxis.LeftX), PadInput.None);
        Set(InputAction.Handbrake, KeyCode.Space, KeyCode.None, PadInput.Of(GamepadButton.East), PadInput.Of(GamepadButton.RightShoulder));
        Set(InputAction.Camera, KeyCode.C, KeyCode.None, PadInput.Of(GamepadButton.Select), PadInput.None);
        Set(InputAction.ResetCar, KeyCode.R, KeyCode.None, PadInput.Of(GamepadButton.North), PadInput.None);
        Set(InputAction.Pause, KeyCode.Escape, KeyCode.None, PadInput.Of(GamepadButton.Start), PadInput.None);
        Set(InputAction.AbandonRun, KeyCode.Backspace, KeyCode.None, PadInput.None, PadInput.None);
        Set(InputAction.StartRun, KeyCode.Return, KeyCode.KeypadEnter, PadInput.Of(GamepadButton.South), PadInput.None);
        Set(InputAction.StudioCameraUp, KeyCode.UpArrow, KeyCode.None, PadInput.Of(GamepadAxis.RightY), PadInput.None);
        Set(InputAction.StudioCameraDown, KeyCode.DownArrow, KeyCode.None, PadInput.Of(GamepadAxis.RightY, negative: true), PadInput.None);
        Set(InputAction.StudioCameraLeft, KeyCode.LeftArrow, KeyCode.None, PadInput.Of(GamepadAxis.RightX, negative: true), PadInput.None);
        Set(InputAction.StudioCameraRight, KeyCode.RightArrow, KeyCode.None, PadInput.Of(GamepadAxis.RightX), PadInput.None);
        if (store && _prefs != null)
        {
            using var group = _prefs.BeginTransaction();
            foreach (var action in AllActions)
            {
                Store(action);
            }

            DeadZone = DefaultDeadZone;
            _prefs.SetFloat(DeadZoneKey, DeadZone);
            group.Commit();
        }
        else
        {
            DeadZone = DefaultDeadZone;
        }
    }

    private static float KeyValue(ActionBinding binding, IInputBackend input)
    {
        foreach (var key in binding.Keys)
        {
            if (key != KeyCode.None && input.IsKeyHeld(key))
            {
                return 1f;
            }
        }

        return 0f;
    }

    private static bool KeyPressed(ActionBinding binding, IInputBackend input)
    {
        foreach (var key in binding.Keys)
        {
            if (key != KeyCode.None && input.WasKeyPressed(key))
            {
                return true;
            }
        }

        return false;
    }

    private float PadValue(ActionBinding binding, IInputBackend input)
    {
        var value = 0f;
        foreach (var pad in binding.Pads)
        {
            value = MathF.Max(value, pad.Read(input, DeadZone));
        }

        return value;
    }

    // Studio and driving actions are never live together, so only actions of the same group clash.
    private InputAction? Clash<T>(InputAction action, Func<ActionBinding, T[]> slots, T value)
    {
        foreach (var other in _bindings)
        {
            if (other.Action != action && IsStudio(other.Action) == IsStudio(action) && Array.IndexOf(slots(other), value) >= 0)
            {
                return other.Action;
            }
        }

        return null;
    }

    private static void Remove<T>(T[] slots, T value)
    {
        for (var i = 0; i < slots.Length; i++)
        {
            if (EqualityComparer<T>.Default.Equals(slots[i], value))
            {
                slots[i] = default!;
            }
        }
    }

    private static string Cut(string text) => text.Length <= 80 ? text : text[..80] + "…";

    private void Set(InputAction action, KeyCode key1, KeyCode key2, PadInput pad1, PadInput pad2)
    {
        var binding = this[action];
        binding.Keys[0] = key1;
        binding.Keys[1] = key2;
        binding.Pads[0] = pad1;
        binding.Pads[1] = pad2;
    }

    private void Store(InputAction action) => _prefs?.SetString(StoreKey(action), this[action].Code);
}
