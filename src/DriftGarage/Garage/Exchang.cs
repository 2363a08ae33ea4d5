using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Garage;

/// <summary>
/// On the garage's exchange slider: gold for money at 1 to <see cref="MoneyPerGold"/>. The slider
/// picks a whole number of gold up to the balance; "1" shows the gold, "2" the money it pays, and
/// the exchange button takes the gold and pays the money through the wallet.
/// </summary>
public sealed class Exchang : Behaviour
{
    public const int MoneyPerGold = 1000;

    private static CarSelector? Wallet => GameObject.FindObjectOfType<CarSelector>();

    private Slider? Slider => GetComponent<Slider>();

    /// <summary>Follows a slider move: the range is the gold balance, the labels the two amounts.</summary>
    public void E(Slider slider)
    {
        ArgumentNullException.ThrowIfNull(slider);
        var wallet = Wallet;
        if (wallet != null)
        {
            slider.MaxValue = wallet.Goldc;
        }

        ShowAmounts(slider.Value);
    }

    /// <summary>Exchanges the gold on label "1" for the money on label "2", when the balance holds it.</summary>
    public void Ee()
    {
        var wallet = Wallet;
        var goldText = LabelText(GameNames.ExchangeGoldLabel);
        var moneyText = LabelText(GameNames.ExchangeMoneyLabel);
        if (wallet == null || goldText == null || moneyText == null)
        {
            Log.Warning("Exchang: the wallet or the amount labels are missing; nothing exchanged.");
            return;
        }

        if (!int.TryParse(goldText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var gold)
            || !int.TryParse(moneyText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var money)
            || gold < 0 || money < 0)
        {
            Log.Error($"Exchang: {MoneyText.Quote(goldText)} gold for {MoneyText.Quote(moneyText)} money is not an exchange of whole amounts; nothing exchanged.");
            return;
        }

        WalletSync.Refresh(wallet);
        if (wallet.Goldc - gold >= 0)
        {
            wallet.Goldc -= gold;
            wallet.Money = MoneyMath.Add(wallet.Money, money);
            wallet.UpdateMoney();
        }

        var slider = Slider;
        if (slider != null)
        {
            slider.MaxValue = wallet.Goldc;
            ShowAmounts(slider.Value);
        }
    }

    protected override void Start()
    {
        var slider = Slider;
        var wallet = Wallet;
        if (slider == null || wallet == null)
        {
            Log.Warning("Exchang: there is no slider or no wallet; the exchange stays shut.");
            return;
        }

        WalletSync.Refresh(wallet);
        slider.WholeNumbers = true;
        slider.MaxValue = wallet.Goldc;
        Log.Info(wallet.Goldc.ToString(CultureInfo.InvariantCulture));
        slider.Value = MathF.Abs(wallet.Goldc * 0.5f);
        ShowAmounts(slider.Value);
    }

    private static string? LabelText(string name) => GameObject.Find(name)?.GetComponent<Label>()?.Text;

    private static void ShowAmounts(float gold)
    {
        GameObject.Find(GameNames.ExchangeGoldLabel)?.GetComponent<Label>()?.Text = gold.ToString(CultureInfo.InvariantCulture);
        GameObject.Find(GameNames.ExchangeMoneyLabel)?.GetComponent<Label>()?.Text = (gold * MoneyPerGold).ToString(CultureInfo.InvariantCulture);
    }
}
