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

    /// <summary>The light-colour key of the car object named <paramref name="carName"/>.</summary>
    public static string LightColor(string carName) => carName + LightColorSuffix;

    /// <summary>"cars" + i, with i in plain decimal.</summary>
    public static string Cars(int index) => CarsPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
