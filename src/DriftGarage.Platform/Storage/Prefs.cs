/*
 * Gives static access to the preferences of the current engine by forwarding each call to its
 * PrefsStore. It keeps no state, so caching, locking and errors are those of the store.
 */
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Storage;

/// <summary>The running engine's preferences store, for game code.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on each call instead of kept in a field, so calls follow whichever engine is
    /// current.
    /// </summary>
    private static PrefsStore Store => GameEngine.Current.Prefs;

    public static bool HasKey(string key) => Store.HasKey(key);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>
    /// A key holding text or a float also gives the default, because the store does not convert
    /// between kinds.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();

    /// <summary>Several sets that are kept together or not at all; see <see cref="PrefsStore.BeginTransaction"/>.</summary>
    public static PrefsTransaction BeginTransaction() => Store.BeginTransaction();
}
