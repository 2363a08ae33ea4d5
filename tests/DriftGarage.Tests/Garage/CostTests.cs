/*
 * Checks how a car's price is written and what a Cost component does to the purchase button. The
 * button test builds the named objects first, then adds the component and steps the runner once,
 * because nothing hands the component its targets and it has to find them in the scene. Both tests
 * that add a component share the headless runner, which is disposed after the test.
 */
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.Garage;

public sealed class CostTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    [Theory]
    [InlineData(50000, " 50 000 ")]
    [InlineData(1234567, " 1234 567 ")]
    [InlineData(999, "  999 ")]
    [InlineData(0, "   ")] // a free car shows no digits
    public void PriceUsesTheSpacedFormat(int price, string expected) => Assert.Equal(expected, Cost.FormatPrice(price));

    [Theory]
    [InlineData("g", true)]
    [InlineData("", false)]
    [InlineData("money", false)]
    [InlineData("G", false)]
    public void BuyButtonShowsThePriceAndTheCurrencyIcon(string currency, bool gold)
    {
        var buy = new GameObject("Buy");
        var label = Child(buy, "Price").AddComponent<Label>();
        var moneyIcon = Child(buy, "MoneyIcon");
        var goldIcon = Child(buy, "GoldIcon");

        new GameObject("Car(Clone)").AddComponent<Cost>(c => { c.CostOfCar = 25; c.curr = currency; });
        _runner.Step();

        // 25 has no thousands group, so two spaces stand before it, as with 999 in the format
        // cases.
        Assert.Equal("  25 ", label.Text);
        Assert.Equal(gold, goldIcon.ActiveSelf);
        Assert.Equal(!gold, moneyIcon.ActiveSelf);
    }

    [Fact]
    public void WithoutABuyButtonNothingHappens()
    {
        using var log = Log.Capture();
        new GameObject("Car(Clone)").AddComponent<Cost>(c => c.CostOfCar = 300000);
        _runner.Step();
        Assert.Empty(log.Entries);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }
}
