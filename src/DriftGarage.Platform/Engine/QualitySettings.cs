/*
 * Holds the current quality level, which starts at 3, and raises the change event only when a
 * request, once clamped to the named levels, differs from it.
 */
namespace DriftGarage.Platform.Engine;

/// <summary>Graphics quality level 0 (fastest) to 6 (best); the renderer reads it every frame.</summary>
public static class QualitySettings
{
    public static readonly string[] Names = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra", "Extreme"];

    private static int _level = 3;

    public static event Action<int>? Changed;

    public static int Level => _level;

    public static int LevelCount => Names.Length;

    public static void SetQualityLevel(int level)
    {
        // A request of 9 becomes 6 and -1 becomes 0, so the level can index the names.
        var clamped = Math.Clamp(level, 0, Names.Length - 1);
        if (clamped != level)
        {
            Log.Warning($"Quality level {level} does not exist; using {clamped}.");
        }

        if (_level == clamped)
        {
            return;
        }

        // Stored before the event, so handlers that read the level see the new one.
        _level = clamped;
        Changed?.Invoke(clamped);
    }

    internal static void Reset()
    {
        _level = 3;
        Changed = null;
    }
}
