using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Garage;

/// <summary>
/// A car template's price and currency. When the car appears in the garage it writes its price on
/// the "Buy" button and shows the matching currency icon (child 1 money, child 2 gold).
/// </summary>
public sealed class Cost : Behaviour
{
    /// <summary>Digits with a space before the last three, padded by a space at both ends.</summary>
    public const string PriceFormat = " # ### ";

    public const string GoldCurrency = "g";

    public int CostOfCar;
    public string curr = "";

    public bool IsGold => curr == GoldCurrency;

    public static string FormatPrice(double value) => value.ToString(PriceFormat, CultureInfo.InvariantCulture);

    protected override void Start()
    {
        var buy = GameObject.Find(GameNames.BuyButton);
        if (buy == null)
        {
            return;
        }

        var label = buy.GetComponentInChildren<Label>();
        if (label == null)
        {
            return;
        }

        label.Text = FormatPrice(CostOfCar);
        var transform = buy.Transform;
        if (transform.ChildCount < 3)
        {
            return;
        }

        transform.GetChild(2).GameObject.SetActive(IsGold);
        transform.GetChild(1).GameObject.SetActive(!IsGold);
    }
}
