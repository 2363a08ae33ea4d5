/*
 * Lays out the garage's tuning widgets in code and passes them on to the code that fills and reads
 * them. Build is the way in: it works from the top of the panel down, through StatRow,
 * SuspensionSlider and BuildExchange, puts the stat bars, value labels and boost buttons into the
 * given QualityChoise, and keeps the remaining controls on the returned instance. No button gets a
 * click handler here, so the caller connects them through the properties. BuildStatsCard is
 * independent of the instance and makes a separate read-only card under another parent. Both kinds
 * of stat bar come from Bar, and object names matter because other code looks widgets up by them.
 */
using System.Globalization;
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;

namespace DriftGarage.Scenes.Garage;

/// <summary>
/// The garage's TUNE panel at the 1920×1080 reference: the three statistics with their boost
/// buttons (price or MAX) and a preview of the next value behind each bar, the suspension sliders
/// with the price of the pending change and its buy button, and the gold exchange. It also builds
/// the statistics card of the car on show. The widgets are handed to <see cref="QualityChoise"/>.
/// </summary>
internal sealed class GarageTuningPanel
{
    /// <summary>
    /// These strings become the names of the built objects, so a lookup by name depends on them.
    /// The torque constant's value says horsepower, as does the caption of the row it is used for.
    /// </summary>
    public const string SpeedBoostName = "MaxSpeedBoost";
    public const string BrakeBoostName = "BrakeBoost";
    public const string TorqueBoostName = "HorsepowerBoost";
    public const string ExchangeSliderName = "Exchange";
    public const string ExchangeButtonName = "ExchangeGold";
    public const string StatsCardName = "CarStats";

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so an offset from a top anchor is
    /// negative to go down and one from a right anchor is negative to go left. For example (-24,
    /// -508) from TopRight lies 24 in from the right edge and 508 below the top.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Left = new(0f, 0.5f);

    /// <summary>
    /// Private so that instances come only from Build, which fills the properties before it
    /// returns; that is what makes their null! initialisers hold for callers.
    /// </summary>
    private GarageTuningPanel()
    {
    }

    public GameObject Panel { get; private set; } = null!;

    public Slider Front { get; private set; } = null!;

    public Slider Rear { get; private set; } = null!;

    public Button BuyConfig { get; private set; } = null!;

    public Button Undo { get; private set; } = null!;

    public Button SpeedBoost { get; private set; } = null!;

    /// <summary>The unit beside the top speed.</summary>
    public Label SpeedUnit { get; private set; } = null!;

    public Button BrakeBoost { get; private set; } = null!;

    public Button TorqueBoost { get; private set; } = null!;

    public Slider Exchange { get; private set; } = null!;

    public Button ExchangeButton { get; private set; } = null!;

    /// <summary>Builds the panel under <paramref name="customizer"/> (hidden) and gives its widgets to <paramref name="quality"/>.</summary>
    public static GarageTuningPanel Build(Transform customizer, string panelName, QualityChoise quality)
    {
        var ui = new GarageTuningPanel();
        // The offsets below are fixed numbers for this 600 by 750 size. With a margin of 24 on
        // both sides the content is 552 wide, the width the dividers and suspension sliders use,
        // so a change of panel width has to be carried into them.
        var panel = UiFactory.CreatePanel(customizer, panelName, new Vector2(600f, 750f), new Vector2(-28f, 44f), new Vector2(1f, 0.5f));
        var t = panel.Transform;
        var title = UiFactory.CreateLabel(t, "Title", "TUNING", new Vector2(300f, 52f), UiTheme.HeadingSize, new Vector2(24f, -10f), TopLeft, TextAnchor.MiddleLeft);
        title.Bold = true;
        var hint = UiFactory.CreateLabel(t, "Hint", "Boosts apply at once", new Vector2(280f, 52f), 22, new Vector2(-24f, -10f), TopRight, TextAnchor.MiddleRight);
        hint.Color = UiTheme.TextMuted;

        // The unit text is read once, while building. SpeedUnit is kept so that the label can be
        // rewritten when the setting changes.
        var units = GameEngine.Current.Settings.UnitLabel;
        (quality.MS, quality.SpeedBoostSlider, quality.MaxSpeedLabel, ui.SpeedBoost, var speedUnit) = StatRow(t, TopSpeedUnits.CardCaption, units, SpeedBoostName, -66f);
        // StatRow returns a unit label only for a non-empty unit text, so the null-forgiving mark
        // relies on UnitLabel not being empty. The brakes row passes an empty text and its null is
        // discarded.
        ui.SpeedUnit = speedUnit!;
        (quality.MB, quality.BrakesBoostSlider, quality.BrakesLabel, ui.BrakeBoost, _) = StatRow(t, "BRAKES", "", BrakeBoostName, -150f);
        (quality.MT, quality.HorsepowerBoostSlider, quality.HorsepowerLabel, ui.TorqueBoost, _) = StatRow(t, "HORSEPOWER", "hp", TorqueBoostName, -234f);
        // The same three buttons are handed over twice: as GameObjects to QualityChoise and as
        // Button properties to the caller.
        quality.MaxSpeedBoostButton = ui.SpeedBoost.GameObject;
        quality.BrakeBoostButton = ui.BrakeBoost.GameObject;
        quality.HorsepowerBoostButton = ui.TorqueBoost.GameObject;

        Divider(t, -322f);
        // A suspension block is 82 high, 34 down to the slider plus the slider's 48, so the step
        // of 84 from -332 to -416 leaves 2 between the two blocks.
        ui.Front = SuspensionSlider(t, GameNames.FrontSuspensionSlider, "Front suspension", -332f);
        ui.Rear = SuspensionSlider(t, GameNames.RearSuspensionSlider, "Rear suspension", -416f);

        // "BuyConfig": child 0 carries the price label, child 1 the coin.
        ui.BuyConfig = UiFactory.CreateButton(t, GameNames.BuyConfigButton, "0 ", new Vector2(300f, 72f), new Vector2(24f, -508f), TopLeft, fontSize: 34);
        ui.BuyConfig.GetComponent<Image>()!.Color = UiTheme.Success;
        // The label's left inset of 70 clears the coin, which starts at 12 and is 52 wide, so it
        // ends at 64. The label must be fetched as child 0, and the icon is added after it to
        // become child 1.
        ui.BuyConfig.Transform.GetChild(0).GameObject.GetComponent<Label>()!.RectTransform.Stretch(70f, 6f, 12f, 6f);
        Icon(ui.BuyConfig.Transform, "Coin", GarageIcons.Coin, 52f, new Vector2(12f, 0f));
        var buyCaption = UiFactory.CreateLabel(t, "BuyCaption", "BUY THE CHANGES", new Vector2(300f, 26f), 20, new Vector2(24f, -482f), TopLeft, TextAnchor.MiddleLeft);
        buyCaption.Color = UiTheme.TextMuted;
        ui.Undo = UiFactory.CreateButton(t, "Back", "UNDO", new Vector2(160f, 72f), new Vector2(-24f, -508f), TopRight, fontSize: 30);
        ui.Undo.GetComponent<Image>()!.Color = UiTheme.PanelRaised;

        Divider(t, -596f);
        BuildExchange(ui, t);

        ui.Panel = panel.GameObject;
        return ui;
    }

    /// <summary>The statistics of the car on show, as <see cref="Propertys"/> finds them by name; the top speed's caption.</summary>
    public static Label BuildStatsCard(Transform hud)
    {
        var card = UiFactory.CreatePanel(hud, StatsCardName, new Vector2(420f, 232f), new Vector2(28f, 60f), Left);
        // The card only displays values, so its background must not catch pointer input meant for
        // what lies behind it.
        card.RaycastTarget = false;
        var t = card.Transform;
        var speed = StatsLine(t, TopSpeedUnits.CardCaption, GameNames.MaxSpeedSlider, GameNames.MaxSpeedText, 400f, -18f);
        // The caption object was named from the unit-free CardCaption, and only its text is
        // replaced here. Its name therefore stays the same whatever unit is set, and the returned
        // label lets the caller rewrite the text later.
        speed.Text = TopSpeedUnits.CaptionIn(GameEngine.Current.Settings.UnitLabel);
        StatsLine(t, "HORSEPOWER", GameNames.HorsepowerSlider, GameNames.HorsepowerText, 600f, -88f);
        StatsLine(t, "BRAKES", GameNames.BrakesSlider, GameNames.BrakesText, 80f, -158f);
        return speed;
    }

    /// <summary>
    /// Builds one line of the card and returns its caption label. The range is the value at which
    /// the bar is full: with 400 for the top speed, 200 fills half of it.
    /// </summary>
    private static Label StatsLine(Transform card, string caption, string sliderName, string textName, float range, float y)
    {
        var name = UiFactory.CreateLabel(card, caption + " Caption", caption, new Vector2(260f, 30f), 22, new Vector2(20f, y), TopLeft, TextAnchor.MiddleLeft);
        name.Color = UiTheme.TextMuted;
        // The looked-up name belongs to an empty element and the label sits in its child "Value".
        // The bar below follows the same pattern, with the slider in the child "Bar" of the
        // element named sliderName, so a lookup has to go on to the child.
        var value = UiFactory.CreateElement(card, textName, new Vector2(140f, 30f), new Vector2(-20f, y), TopRight);
        var text = UiFactory.CreateFillLabel(value.Transform, "Value", "", 24, TextAnchor.MiddleRight);
        text.Bold = true;
        var holder = UiFactory.CreateElement(card, sliderName, new Vector2(380f, 26f), new Vector2(20f, y - 34f), TopLeft);
        Bar(holder.Transform, "Bar", new Vector2(380f, 26f), range, UiTheme.Accent, Vector2.Zero, null);
        return name;
    }

    /// <summary>
    /// Builds one statistic with its boost button. The row takes 68 in height, 40 down to the bars
    /// plus their 28, which fits the step of 84 between rows.
    /// </summary>
    private static (Slider Value, Slider Preview, Label Label, Button Boost, Label? Unit) StatRow(Transform panel, string caption, string unit, string buttonName, float y)
    {
        var name = UiFactory.CreateLabel(panel, caption + " Caption", caption, new Vector2(220f, 32f), 24, new Vector2(24f, y), TopLeft, TextAnchor.MiddleLeft);
        name.Bold = true;
        var value = UiFactory.CreateLabel(panel, caption + " Value", "", new Vector2(120f, 32f), 26, new Vector2(244f, y), TopLeft, TextAnchor.MiddleRight);
        value.Bold = true;
        Label? units = null;
        // An empty unit makes no label at all. Otherwise it starts at 368, just past the value
        // label, which runs from 244 to 364.
        if (unit.Length > 0)
        {
            units = UiFactory.CreateLabel(panel, caption + " Unit", unit, new Vector2(60f, 32f), 20, new Vector2(368f, y), TopLeft, TextAnchor.MiddleLeft);
            units.Color = UiTheme.TextMuted;
        }

        // The preview (the value after the next boost) shows as a paler bar behind the value's.
        var size = new Vector2(380f, 28f);
        var position = new Vector2(24f, y - 40f);
        // Both bars share size, position and range, so their fills can be compared directly. With
        // 600 on the value bar and 700 on the preview, the paler fill shows from 60 to 70 percent.
        // The preview is created first so that the value bar is drawn over it.
        var preview = Bar(panel, caption + " Next", size, 1000f, new Color(1f, 0.75f, 0.45f, 0.45f), position, TopLeft);
        var bar = Bar(panel, caption + " Bar", size, 1000f, UiTheme.Accent, position, TopLeft);
        // The upper bar's own background would cover the preview, so it is switched off and the
        // preview's background serves both.
        bar.Transform.Find("Background")!.GameObject.SetActive(false);

        var boost = UiFactory.CreateButton(panel, buttonName, "", new Vector2(150f, 66f), new Vector2(-24f, y - 6f), TopRight, fontSize: 28);
        // The inset of 52 keeps the price clear of the 40 wide coin placed at 8, which ends at 48.
        boost.Transform.GetChild(0).GameObject.GetComponent<Label>()!.RectTransform.Stretch(52f, 4f, 8f, 4f);
        Icon(boost.Transform, QualityChoise.CoinIconName, GarageIcons.Coin, 40f, new Vector2(8f, 0f));
        return (bar, preview, value, boost, units);
    }

    /// <summary>A bar the player reads but does not drag: a slider without a handle.</summary>
    private static Slider Bar(Transform parent, string name, Vector2 size, float range, Color fill, Vector2 position, Vector2? anchor)
    {
        var slider = UiFactory.CreateSlider(parent, name, size, 0f, range, 0f, position: position, anchor: anchor);
        // Blocks dragging only; code can still set the value, which is how the bar is driven.
        slider.Interactable = false;
        slider.HandleRect?.GameObject.SetActive(false);
        slider.GetComponent<Image>()!.RaycastTarget = false;
        slider.FillRect!.GameObject.GetComponent<Image>()!.Color = fill;
        return slider;
    }

    /// <summary>
    /// Anchors the picture to the middle of the parent's left edge, which centres it vertically on
    /// a button when y is 0. It ignores pointer input, so a click on the coin reaches the button.
    /// </summary>
    private static Image Icon(Transform parent, string name, Texture2D sprite, float size, Vector2 position)
    {
        var image = UiFactory.CreateImage(parent, name, new Vector2(size, size), Color.White, sprite, position, Left);
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        return image;
    }

    private static void Divider(Transform panel, float y)
    {
        var line = UiFactory.CreateImage(panel, "Divider", new Vector2(552f, 2f), UiTheme.PanelOutline, null, new Vector2(24f, y), TopLeft);
        line.RaycastTarget = false;
    }

    private static Slider SuspensionSlider(Transform panel, string name, string caption, float y)
    {
        var label = UiFactory.CreateLabel(panel, caption + " Label", caption.ToUpperInvariant(), new Vector2(340f, 32f), 24, new Vector2(24f, y), TopLeft, TextAnchor.MiddleLeft);
        label.Bold = true;
        var value = UiFactory.CreateLabel(panel, caption + " Value", "", new Vector2(200f, 32f), 24, new Vector2(-24f, y), TopRight, TextAnchor.MiddleRight);
        value.Color = UiTheme.TextMuted;
        var slider = UiFactory.CreateSlider(panel, name, new Vector2(552f, 48f), 0f, 5f, 2f, position: new Vector2(24f, y - 34f), anchor: TopLeft);
        // Shows ten times the slider value, rounded: 2 gives "20 cm" and 3.14 gives "31 cm". The
        // listener is added after the slider already stands at 2, so the text stays empty until
        // the value first changes.
        slider.OnValueChanged.AddListener(v => value.Text = (v * 10f).ToString("0", CultureInfo.InvariantCulture) + " cm");
        return slider;
    }

    private static void BuildExchange(GarageTuningPanel ui, Transform panel)
    {
        var caption = UiFactory.CreateLabel(panel, "Exchange Caption", "GOLD FOR MONEY", new Vector2(300f, 32f), 24, new Vector2(24f, -608f), TopLeft, TextAnchor.MiddleLeft);
        caption.Bold = true;

        // "1" is the gold to give, "2" the money it pays; the exchange reads both.
        var goldIcon = Icon(panel, "Gold Icon", GarageIcons.GoldBar, 32f, new Vector2(24f, 0f));
        // Icon anchors to the middle of the left edge, which suits buttons but not this row, so
        // the icon is placed again from the top left; this replaces the position given above. The
        // coin below is handled the same way.
        UiFactory.Place(goldIcon.RectTransform, new Vector2(32f, 32f), new Vector2(24f, -644f), TopLeft);
        UiFactory.CreateLabel(panel, GameNames.ExchangeGoldLabel, "0", new Vector2(90f, 32f), 24, new Vector2(60f, -644f), TopLeft, TextAnchor.MiddleLeft);
        var arrow = UiFactory.CreateLabel(panel, "Exchange Arrow", "→", new Vector2(30f, 32f), 24, new Vector2(150f, -644f), TopLeft);
        arrow.Color = UiTheme.TextMuted;
        var coin = Icon(panel, "Money Icon", GarageIcons.Coin, 32f, Vector2.Zero);
        UiFactory.Place(coin.RectTransform, new Vector2(32f, 32f), new Vector2(184f, -644f), TopLeft);
        UiFactory.CreateLabel(panel, GameNames.ExchangeMoneyLabel, "0", new Vector2(160f, 32f), 24, new Vector2(220f, -644f), TopLeft, TextAnchor.MiddleLeft);

        // As built, the slider has just the whole steps 0 and 1, so a larger exchange needs its
        // maximum raised.
        ui.Exchange = UiFactory.CreateSlider(panel, ExchangeSliderName, new Vector2(376f, 40f), 0f, 1f, 0f, wholeNumbers: true, position: new Vector2(24f, -686f), anchor: TopLeft);
        // Attached after both amount labels have been created under the panel, so they are already
        // there to be found by name.
        ui.Exchange.GameObject.AddComponent<Exchang>();
        ui.ExchangeButton = UiFactory.CreateButton(panel, ExchangeButtonName, "EXCHANGE", new Vector2(170f, 72f), new Vector2(-24f, -640f), TopRight, fontSize: 24);
        ui.ExchangeButton.GetComponent<Image>()!.Color = UiTheme.Success;
    }
}
