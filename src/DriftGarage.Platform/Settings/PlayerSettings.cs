/*
 * Keeps the player's choices in memory and writes each change through to a preferences store. Load
 * attaches the store and fills the properties from it, falling back to a default where a value is
 * missing or out of range. The setters update the property first and then the store, so a change
 * made before Load lives only in memory. Master volume is also pushed to AudioListener, while the
 * other settings wait to be read by their users. Texts and ranges written by the setters must stay
 * readable by the checks in Load.
 */
using System.Globalization;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Platform.Settings;

/// <summary>
/// The player's settings, each under a "settings." key of its own, stored the moment it changes and
/// read at start. A stored value that cannot be read leaves that setting on its default with a log
/// line; the stored text stays as it was until the player changes the setting.
/// </summary>
public sealed class PlayerSettings
{
    /// <summary>
    /// The key strings are the stored format: renaming one makes an already saved value look
    /// missing, so that setting silently returns to its default.
    /// </summary>
    public const string FullscreenKey = "settings.fullscreen";
    public const string WindowWidthKey = "settings.window.width";
    public const string WindowHeightKey = "settings.window.height";
    public const string MasterVolumeKey = "settings.volume.master";
    public const string EngineVolumeKey = "settings.volume.engine";
    public const string UnitsKey = "settings.units";
    public const string CameraKey = "settings.camera";
    public const string OnScreenControlsKey = "settings.onscreen-controls";

    /// <summary>
    /// Load rejects sizes outside these bounds and SetWindowSize clamps to them, so a size set here
    /// can be read back.
    /// </summary>
    public const int MinWindowSize = 320;
    public const int MaxWindowSize = 16384;
    /// <summary>
    /// At 100 km/h SpeedIn gives 62.1371, which ShownSpeed rounds to 62.
    /// </summary>
    public const float MphPerKmh = 0.621371f;

    /// <summary>The window sizes the settings screen offers, in order.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> WindowSizes = [(1280, 720), (1600, 900), (1920, 1080)];

    /// <summary>
    /// Null until Load; the setters test for that and then skip storing.
    /// </summary>
    private PrefsStore? _prefs;

    public bool Fullscreen { get; private set; }

    /// <summary>Null until the player picks a size: the window opens at the game's default then.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    public float MasterVolume { get; private set; } = 1f;

    /// <summary>Share of each car's own engine-sound volume, 0..1.</summary>
    public float EngineVolume { get; private set; } = 1f;

    public SpeedUnits Units { get; private set; } = SpeedUnits.Kmh;

    /// <summary>The follow camera a map starts with; the camera key changes it and is remembered.</summary>
    public VehicleCameraMode CameraMode { get; private set; } = VehicleCameraMode.ThirdPerson;

    public OnScreenControls OnScreenControls { get; private set; } = OnScreenControls.Auto;

    /// <summary>Text of the speed unit on the dashboard.</summary>
    public string UnitLabel => Units == SpeedUnits.Mph ? "mph" : "km/h";

    /// <summary>
    /// The stored spelling, matched exactly by the switch in Load; it differs from UnitLabel, which
    /// shows "km/h" where this gives "kmh".
    /// </summary>
    public static string UnitsCode(SpeedUnits units) => units == SpeedUnits.Mph ? "mph" : "kmh";

    public static string ControlsCode(OnScreenControls controls) => controls switch
    {
        OnScreenControls.Always => "always",
        OnScreenControls.Never => "never",
        _ => "auto",
    };

    /// <summary>A speed in km/h in the player's unit.</summary>
    public float SpeedIn(float kmh) => Units == SpeedUnits.Mph ? kmh * MphPerKmh : kmh;

    /// <summary>A speed in km/h as the player reads it: in their unit, to the nearest whole number.</summary>
    public int ShownSpeed(float kmh) => (int)MathF.Round(SpeedIn(kmh));

    public void Load(PrefsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        _prefs = prefs;
        Fullscreen = ReadInt(prefs, FullscreenKey, 0, 0, 1) == 1;
        // One key is enough to enter, but both must be valid. With width 1280 stored and height
        // missing, the height reads as -1 and WindowSize becomes null.
        if (prefs.HasKey(WindowWidthKey) || prefs.HasKey(WindowHeightKey))
        {
            // The fallback -1 lies outside the accepted range, so the test below can tell an
            // unusable side from a real one.
            var width = ReadInt(prefs, WindowWidthKey, -1, MinWindowSize, MaxWindowSize);
            var height = ReadInt(prefs, WindowHeightKey, -1, MinWindowSize, MaxWindowSize);
            WindowSize = width > 0 && height > 0 ? (width, height) : null;
        }

        MasterVolume = ReadVolume(prefs, MasterVolumeKey);
        EngineVolume = ReadVolume(prefs, EngineVolumeKey);
        Units = ReadChoice(prefs, UnitsKey, SpeedUnits.Kmh, text => text switch
        {
            "kmh" => SpeedUnits.Kmh,
            "mph" => SpeedUnits.Mph,
            _ => null,
        });
        // Enum.TryParse also accepts numeric text, so "0" could pass as a mode; the
        // first-character test turns away text that starts with a digit. Indexing text[0] works
        // because ReadChoice passes only non-empty text.
        CameraMode = ReadChoice(prefs, CameraKey, VehicleCameraMode.ThirdPerson, text =>
            Enum.TryParse<VehicleCameraMode>(text, ignoreCase: false, out var mode) && Enum.IsDefined(mode) && !char.IsDigit(text[0]) ? mode : null);
        OnScreenControls = ReadChoice(prefs, OnScreenControlsKey, OnScreenControls.Auto, text => text switch
        {
            "auto" => OnScreenControls.Auto,
            "always" => OnScreenControls.Always,
            "never" => OnScreenControls.Never,
            _ => null,
        });
        // Setting the property does not reach the audio output, so the loaded volume is applied
        // here as SetMasterVolume does.
        AudioListener.Volume = MasterVolume;
    }

    public void SetFullscreen(bool on)
    {
        Fullscreen = on;
        _prefs?.SetInt(FullscreenKey, on ? 1 : 0);
    }

    public void SetWindowSize(int width, int height)
    {
        // An out-of-range request is adjusted, not refused: 100 by 20000 becomes 320 by 16384.
        width = Math.Clamp(width, MinWindowSize, MaxWindowSize);
        height = Math.Clamp(height, MinWindowSize, MaxWindowSize);
        WindowSize = (width, height);
        if (_prefs != null)
        {
            // Both sides are committed as one, so a crash cannot pair a new width with an old
            // height. If a write throws, the group is disposed without Commit and undone in the
            // store.
            using var group = _prefs.BeginTransaction();
            _prefs.SetInt(WindowWidthKey, width);
            _prefs.SetInt(WindowHeightKey, height);
            group.Commit();
        }
    }

    public void SetMasterVolume(float volume)
    {
        MasterVolume = Volume(volume);
        AudioListener.Volume = MasterVolume;
        _prefs?.SetFloat(MasterVolumeKey, MasterVolume);
    }

    public void SetEngineVolume(float volume)
    {
        EngineVolume = Volume(volume);
        _prefs?.SetFloat(EngineVolumeKey, EngineVolume);
    }

    public void SetUnits(SpeedUnits units)
    {
        Units = units;
        _prefs?.SetString(UnitsKey, UnitsCode(units));
    }

    public void SetCameraMode(VehicleCameraMode mode)
    {
        CameraMode = mode;
        // The member name itself is stored, so renaming a VehicleCameraMode member makes its saved
        // value unreadable.
        _prefs?.SetString(CameraKey, mode.ToString());
    }

    public void SetOnScreenControls(OnScreenControls controls)
    {
        OnScreenControls = controls;
        _prefs?.SetString(OnScreenControlsKey, ControlsCode(controls));
    }

    /// <summary>
    /// Math.Clamp lets NaN through, so it is turned into full volume first; infinities clamp to the
    /// nearest end, and -0.5 becomes 0.
    /// </summary>
    private static float Volume(float value) => float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);

    private static int ReadInt(PrefsStore prefs, string key, int fallback, int min, int max)
    {
        if (!prefs.HasKey(key))
        {
            return fallback;
        }

        // GetInt returns its default for a value of another kind. int.MinValue is below the
        // minimum each caller passes, so such a value takes the warning path too.
        var value = prefs.GetInt(key, int.MinValue);
        if (value < min || value > max)
        {
            Warn(prefs, key, "a whole number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }

        return value;
    }

    private static float ReadVolume(PrefsStore prefs, string key)
    {
        if (!prefs.HasKey(key))
        {
            return 1f;
        }

        // NaN plays the same part here: a value of another kind fails the finite test and is
        // reported instead of passing as a volume.
        var value = prefs.GetFloat(key, float.NaN);
        if (!float.IsFinite(value) || value < 0f || value > 1f)
        {
            Warn(prefs, key, "a volume from 0 to 1");
            return 1f;
        }

        return value;
    }

    /// <summary>
    /// The parser returns null for text it does not recognise; the struct constraint makes T? a
    /// real nullable, so null stays distinct from an enum's zero value.
    /// </summary>
    private static T ReadChoice<T>(PrefsStore prefs, string key, T fallback, Func<string, T?> parse)
        where T : struct
    {
        if (!prefs.HasKey(key))
        {
            return fallback;
        }

        var text = prefs.GetString(key);
        if (text.Length > 0 && parse(text) is { } value)
        {
            return value;
        }

        Warn(prefs, key, "one of the listed choices");
        return fallback;
    }

    private static void Warn(PrefsStore prefs, string key, string expected)
    {
        var text = prefs.GetString(key);
        if (text.Length > 80)
        {
            text = text[..80] + "…";
        }

        Log.Warning($"Settings: the stored {key} ('{text}') is not {expected}; the default is used.");
    }
}
