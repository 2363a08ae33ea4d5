namespace DriftGarage.Core;

/// <summary>
/// The keys the game keeps in the preferences store. Keys are case-sensitive: <see cref="Money"/>
/// ("Money") and <see cref="PaintPoints"/> ("money") are two unrelated values.
/// </summary>
public static class PrefKeys
{
    /// <summary>Money balance, decimal text.</summary>
    public const string Money = "Money";

    /// <summary>Gold balance, decimal text.</summary>
    public const string Goldc = "Goldc";

    /// <summary>Bool array: entry i is true when selectable car i is unlocked.</summary>
    public const string AvaibleCars = "AvaibleCars";

    /// <summary>Text: the level last shown in the garage.</summary>
    public const string LvlChecker = "lvlChecker";

    /// <summary>64-bit integer (two int keys): the lifetime drift-point total.</summary>
    public const string AverageDriftPoints = "averageDriftPoints";

    /// <summary>Float arrays, one entry per car index: running price bases of the boosts.</summary>
    public const string CarIndexBoostCostSP = "CarIndexBoostCostSP";

    public const string CarIndexBoostCostBK = "CarIndexBoostCostBK";

    public const string CarIndexBoostCostTQ = "CarIndexBoostCostTQ";

    /// <summary>Appended to the car object's name: colour of the car's light.</summary>
    public const string LightColorSuffix = "_lightColor";

    /// <summary>Paint-points counter kept by <see cref="current_data"/>, decimal text.</summary>
    public const string PaintPoints = "money";

    /// <summary>Prefix of the contiguous list "cars0", "cars1", … kept by <see cref="current_data"/>.</summary>
    public const string CarsPrefix = "cars";

    /// <summary>Suffixes of the two integer halves of an <see cref="ArrayPrefs"/> 64-bit value.</summary>
    public const string LowBitsSuffix = "_lowBits";

    public const string HighBitsSuffix = "_highBits";

    /// <summary>Start of every driving record's key: "records." + car + "." + map + "." + what.</summary>
    public const string RecordsPrefix = "records.";

    /// <summary>Int: the most points one drift banked.</summary>
    public const string BestDriftRecord = "best-drift";

    /// <summary>Int: the most points one visit to the map banked.</summary>
    public const string BestSessionRecord = "best-session";

    /// <summary>Text, decimal 64-bit: every point banked there.</summary>
    public const string TotalDriftRecord = "total-drift";

    /// <summary>Float: metres driven there.</summary>
    public const string DistanceRecord = "distance";

    /// <summary>Float, followed by "." + the run's name: the fastest finish within the limit, in seconds.</summary>
    public const string BestTimeRecord = "best-time";

    /// <summary>Text (Base64), followed by "." + the run's name: the poses of that fastest finish.</summary>
    public const string GhostRecord = "ghost";

    /// <summary>The key of record <paramref name="what"/> of the car object <paramref name="carName"/> on <paramref name="map"/>.</summary>
    public static string Record(string carName, string map, string what) => RecordsPrefix + carName + "." + map + "." + what;

    /// <summary>The key of a per-run record (<see cref="BestTimeRecord"/>, <see cref="GhostRecord"/>) of one run on the map.</summary>
    public static string RunRecord(string carName, string map, string what, string run) => Record(carName, map, what) + "." + run;

    /// <summary>The light-colour key of the car object named <paramref name="carName"/>.</summary>
    public static string LightColor(string carName) => carName + LightColorSuffix;

    /// <summary>"cars" + i, with i in plain decimal.</summary>
    public static string Cars(int index) => CarsPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
