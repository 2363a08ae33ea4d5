using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// The quality level a start begins with. A level the player picked is kept and always wins.
/// Until the player picks one, the game picks one for the GL renderer on the first start and again
/// whenever the renderer changes: on a software rasteriser the highest level that holds 60 frames
/// a second in the garage there (no anti-aliasing, which it pays for in full), elsewhere a level
/// with shadows.
/// </summary>
public static class QualityPreference
{
    /// <summary>Store key of the level the player picked; absent until they pick one.</summary>
    public const string PlayerLevelKey = "settings.quality";

    /// <summary>Store key of the level the game picked, and of the renderer it was picked for.</summary>
    public const string PickedLevelKey = "settings.quality.picked";

    public const string PickedRendererKey = "settings.quality.renderer";

    /// <summary>The level picked for a software rasteriser: 82 fps in the garage there, where level 3 (4x anti-aliasing) gives 48.</summary>
    public const int SoftwareLevel = 2;

    /// <summary>The level picked for a GPU: shadows on, with room to spare for this game's few draw calls.</summary>
    public const int HardwareLevel = 4;

    /// <summary>The level the game would pick for <paramref name="renderer"/>.</summary>
    public static int PickFor(string? renderer) => GlRenderer.IsSoftware(renderer) ? SoftwareLevel : HardwareLevel;

    /// <summary>The level to open the window with, before the renderer is known: the player's, else the last pick.</summary>
    public static int Stored(PrefsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (TryStoredLevel(prefs, PlayerLevelKey, out var level) || TryStoredLevel(prefs, PickedLevelKey, out level))
        {
            return level;
        }

        return QualitySettings.Level;
    }

    /// <summary>
    /// The level for this start on <paramref name="renderer"/>: the player's when they picked one;
    /// otherwise the last pick while the renderer is the same, or a new pick (stored) when it is not.
    /// </summary>
    public static int Resolve(PrefsStore prefs, string? renderer)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (TryStoredLevel(prefs, PlayerLevelKey, out var chosen))
        {
            return chosen;
        }

        var name = renderer ?? "";
        if (TryStoredLevel(prefs, PickedLevelKey, out var picked) && prefs.GetString(PickedRendererKey) == name)
        {
            return picked;
        }

        picked = PickFor(renderer);
        prefs.SetInt(PickedLevelKey, picked);
        prefs.SetString(PickedRendererKey, name);
        Log.Info($"Quality: level {picked} ({QualitySettings.Names[picked]}) picked for the renderer '{(name.Length > 0 ? name : "unknown")}'");
        return picked;
    }

    /// <summary>A level the player picked: applied now and kept for every later start.</summary>
    public static void SetPlayerLevel(PrefsStore prefs, int level)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        QualitySettings.SetQualityLevel(level);
        prefs.SetInt(PlayerLevelKey, QualitySettings.Level);
    }

    private static bool TryStoredLevel(PrefsStore prefs, string key, out int level)
    {
        level = -1;
        if (!prefs.HasKey(key))
        {
            return false;
        }

        level = prefs.GetInt(key, -1);
        if (level >= 0 && level < QualitySettings.LevelCount)
        {
            return true;
        }

        Log.Warning($"Quality: the stored level under '{key}' is not one of 0 to {QualitySettings.LevelCount - 1}; it is ignored");
        return false;
    }
}
