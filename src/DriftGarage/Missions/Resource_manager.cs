namespace DriftGarage.Missions;

/// <summary>
/// What the delivery chain has on board, for the whole run of the program (kept across map
/// visits, never saved): one flag per resource (1 = collected) and whether a product is carried.
/// </summary>
public static class Resource_manager
{
    /// <summary>How many resources the production site needs, one of each.</summary>
    public const int ResourceCount = 3;

    /// <summary>One flag per resource: 1 collected, 0 not. Always three entries.</summary>
    public static List<int> res = [0, 0, 0];

    /// <summary>1 while a product is on board, else 0.</summary>
    public static int prod1;

    /// <summary>All three resources are on board.</summary>
    public static bool AllCollected => res.Sum() >= ResourceCount;

    /// <summary>Resource <paramref name="index"/> is on board (false for an index out of range).</summary>
    public static bool Has(int index) => (uint)index < (uint)res.Count && res[index] != 0;

    /// <summary>Back to the start of a program run: nothing on board.</summary>
    internal static void Reset()
    {
        res = [0, 0, 0];
        prod1 = 0;
    }
}
