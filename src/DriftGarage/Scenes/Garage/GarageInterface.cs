/*
 * Lays out the garage on two canvases, a HUD and an overlay drawn above it, and ties their
 * controls to the car selector and the quality settings. Build runs first: it makes the instance
 * and calls one building method per area, each storing its controls in private fields for Bind and
 * in properties for the rest of the garage. Bind runs second, since it reads those fields and
 * needs a car selector. After that, control flows from clicks: a click calls the selector, then
 * refreshes the quality object or switches a panel. The purchase panel is one shared object that
 * AskToBuy refills at each click on a price.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using DriftGarage.Core;
using DriftGarage.Garage;
using DriftGarage.Platform.Diagnostics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Rewards;
using DriftGarage.Settings;
using DriftGarage.Studio;

namespace DriftGarage.Scenes.Garage;

/// <summary>
/// Builds the garage's screens at the 1920×1080 reference: the balances and level along the top,
/// the car's name, the arrows and the drive bar (or the lock panel with the buy button) along the
/// bottom, paint and tuning on the sides, and the overlays (last drive, settings, paint studio,
/// loading). Buttons are wired to the car selector in <see cref="Bind"/>, once it exists.
/// </summary>
internal sealed class GarageInterface
{
    /// <summary>
    /// These become the names of the created objects. A lookup by name matches the exact text, so a
    /// changed value has to reach whoever searches for it.
    /// </summary>
    public const string HudName = "GarageHud";
    public const string PaintStudioName = "PaintStudio";
    public const string SettingsPanelName = "SettingsPanel";
    public const string LoadingPanelName = "LoadingPanel";
    public const string MapLoaderName = "MapLoader";
    public const string TuningPanelName = "TuningPanel";
    public const string PurchasePanelName = "PurchaseConfirm";
    public const string ConfirmPurchaseName = "ConfirmPurchase";
    public const string CancelPurchaseName = "CancelPurchase";

    /// <summary>
    /// Anchors are fractions of the parent, with x running to the right and y upwards. An offset
    /// from a top anchor therefore has a negative y to move down, and one from a right anchor has a
    /// negative x to move inwards.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    private readonly QualityChoise _quality;
    /// <summary>
    /// Filled by BuildDriveBar and read by Bind. Both strings are kept because the loader needs the
    /// scene's exact name while the loading screen shows the readable title.
    /// </summary>
    private readonly List<(Button Button, string Scene, string Title)> _mapButtons = new();

    /// <summary>
    /// The null! values on these fields hold only until Build has run its building methods; Bind
    /// uses the fields without null checks, so a control dropped from its building method shows up
    /// as a null reference there.
    /// </summary>
    private Button _left = null!;
    private Button _right = null!;
    private Button _buyButton = null!;
    private Button _buyConfigButton = null!;
    private Button _undo = null!;
    private Button _tune = null!;
    private Button _paint = null!;
    private Button _closeStudio = null!;
    private Button _closeResult = null!;
    private Button _settings = null!;
    private Button _moreGames = null!;
    private MoreGamesPanel _moreGamesPanel = null!;
    private Slider _front = null!;
    private Slider _rear = null!;
    private Label _loadingTitle = null!;
    private Label _purchaseTitle = null!;
    private Label _purchasePrice = null!;
    private Label _purchaseBalance = null!;
    private Image _purchaseMoneyIcon = null!;
    private Image _purchaseGoldIcon = null!;
    private Button _confirmPurchase = null!;
    private Button _cancelPurchase = null!;
    /// <summary>
    /// Sits on an object of its own, outside both canvases; the map buttons hand it the chosen
    /// scene.
    /// </summary>
    private GoToTheMap _loader = null!;
    private GarageTuningPanel _tuning = null!;

    /// <summary>
    /// Private, so an instance comes from Build with its controls already in place.
    /// </summary>
    private GarageInterface(QualityChoise quality) => _quality = quality;

    /// <summary>
    /// The root object of the main canvas; the whole HUD hangs below it.
    /// </summary>
    public GameObject SpawnerObject { get; private set; } = null!;

    /// <summary>
    /// Handed to the selector when painting starts, and switched on again when the studio is
    /// closed.
    /// </summary>
    public GameObject Hud { get; private set; } = null!;

    public Label MoneyLabel { get; private set; } = null!;

    public Label GoldLabel { get; private set; } = null!;

    public Label PaintPointsLabel { get; private set; } = null!;

    public Label LevelLabel { get; private set; } = null!;

    public GameObject LockPanel { get; private set; } = null!;

    public GameObject Buy { get; private set; } = null!;

    public GameObject Customizer { get; private set; } = null!;

    public GameObject TuningPanel { get; private set; } = null!;

    public GameObject BuyConfig { get; private set; } = null!;

    public GameObject DriftResult { get; private set; } = null!;

    /// <summary>On the drift result: a rewarded video pays the drive's money once more.</summary>
    public Button DoubleWithVideo { get; private set; } = null!;

    public GameObject SettingsPanel { get; private set; } = null!;

    public SettingsScreen Settings { get; private set; } = null!;

    /// <summary>The small menu Esc opens in the garage: settings and quit.</summary>
    public GarageMenu GarageMenu { get; private set; } = null!;

    public GameObject PaintStudio { get; private set; } = null!;

    public GameObject PurchasePanel { get; private set; } = null!;

    public RectTransform LargePaintPanel { get; private set; } = null!;

    public GameObject SmallPaintPanel { get; private set; } = null!;

    public ColorPickerUI ColorPicker { get; private set; } = null!;

    /// <summary>The paint studio's screen.</summary>
    public GarageStudioScreen Studio { get; private set; } = null!;

    /// <summary>
    /// The holder's transform is passed on to the title and the records panel, and the car list is
    /// used just for its count. The buttons kept in fields do not respond until Bind has been
    /// called.
    /// </summary>
    public static GarageInterface Build(QualityChoise quality, GameObject holder, IReadOnlyList<Prefab> cars)
    {
        var ui = new GarageInterface(quality);
        var main = UiFactory.CreateCanvas(GarageScene.SpawnerObjectName);
        ui.SpawnerObject = main.GameObject;
        var hud = UiFactory.CreateElement(main.RectTransform.Transform, HudName, Vector2.Zero);
        hud.Stretch();
        ui.Hud = hud.GameObject;

        ui.BuildTopBar(hud.Transform);
        BuildCarTitle(hud.Transform, holder, cars.Count);
        ui.BuildDriveBar(hud.Transform);
        ui.BuildSideButtons(hud.Transform);
        ui.BuildCustomizer(hud.Transform);

        // Sorting order 5 lifts this canvas over the HUD, so its full-screen panels cover the
        // garage's buttons.
        var overlay = UiFactory.CreateCanvas("GarageOverlay", sortingOrder: 5);
        var root = overlay.RectTransform.Transform;
        ui.BuildDriftResult(root);
        ui.BuildPurchaseConfirm(root);
        ui.BuildSettings(root);
        ui._moreGamesPanel = MoreGamesPanel.Build(root, CatalogueAddress.Current);
        RecordsPanel.Build(hud.Transform, root, holder.Transform);
        ui.BuildPaintStudio(root);
        // Built last on the overlay, because later siblings cover earlier ones: the loading screen
        // has to hide any panel that is still open when a map is chosen.
        ui.BuildLoading(root);
        return ui;
    }

    /// <summary>Connects the buttons to the car selector and the tuning panel.</summary>
    public void Bind(CarSelector selector, VehicleSpawner spawner)
    {
        _ = spawner;
        // The selector moves first, so the two quality calls run with the new car already chosen.
        // Calling them earlier would apply them to the car being left.
        _left.OnClick.AddListener(() =>
        {
            selector.SwitchToLeft();
            _quality.Left();
            _quality.SetCurrentWheelDistantion();
        });
        _right.OnClick.AddListener(() =>
        {
            selector.SwitchToRight();
            _quality.Right();
            _quality.SetCurrentWheelDistantion();
        });
        // One click on the price only asks; the car is bought from the confirmation.
        _buyButton.OnClick.AddListener(() => AskToBuy(selector));
        // No price is passed on: BuyThisCar works from the selector's own state at this click, not
        // from the figures on the panel. AskToBuy has already disabled this button if the balance
        // was too low when the panel opened.
        _confirmPurchase.OnClick.AddListener(() =>
        {
            PurchasePanel.SetActive(false);
            selector.BuyThisCar();
        });
        _cancelPurchase.OnClick.AddListener(() => PurchasePanel.SetActive(false));
        _buyConfigButton.OnClick.AddListener(selector.BuyConfig);
        // Undoing can change the car's setup, so the wheel distance is set again afterwards, as it
        // is after a change of car.
        _undo.OnClick.AddListener(() =>
        {
            selector.Back();
            _quality.SetCurrentWheelDistantion();
        });
        // The same button shows and hides the tuning panel, so both refreshes run on each click,
        // including the one that hides it.
        _tune.OnClick.AddListener(() =>
        {
            selector.CustomSwitcher();
            _quality.SetCurrentWheelDistantion();
            _quality.ShowPrices();
        });
        _tuning.SpeedBoost.OnClick.AddListener(_quality.BustToSp);
        _tuning.BrakeBoost.OnClick.AddListener(_quality.BustToBk);
        _tuning.TorqueBoost.OnClick.AddListener(_quality.BustToTq);
        // The exchange slider's object must carry an Exchang component. The ! merely quiets the
        // compiler; without the component, taking exchange.Ee below would throw while Bind is
        // still running.
        var exchange = _tuning.Exchange.GetComponent<Exchang>()!;
        _tuning.Exchange.OnValueChanged.AddListener(_ => exchange.E(_tuning.Exchange));
        _tuning.ExchangeButton.OnClick.AddListener(exchange.Ee);
        // The value the event delivers is ignored: WheelsF and WheelsR are given the slider
        // itself.
        _front.OnValueChanged.AddListener(_ => _quality.WheelsF(_front));
        _rear.OnValueChanged.AddListener(_ => _quality.WheelsR(_rear));

        // The fee buys the studio's camera and screen; without the money nothing opens.
        var paintCamera = selector.PaintCam;
        // The camera is looked up once, here, and captured by the handlers below. Without one the
        // studio is not connected, and a click on the paint button leaves its panel closed.
        if (paintCamera != null)
        {
            Studio.Connect(paintCamera, selector, MoneyLabel);
        }

        _paint.OnClick.AddListener(() =>
        {
            // StartPaintig gives no answer that is used here; whether the fee was paid is read
            // from the camera, which is active afterwards only if painting may begin. The check
            // must therefore follow this call.
            selector.StartPaintig(Hud);
            var open = paintCamera != null && paintCamera.ActiveSelf;
            // Set in both cases, so a refused fee also makes sure the panel is closed.
            PaintStudio.SetActive(open);
            if (open)
            {
                // Paid once above; this turns the tool on with the camera where the garage's was.
                selector.OpenPaintScreen();
                // The tray is searched by name in the engine's list of objects, which also lets it
                // be found again while inactive, when the studio closes. With no tray present the
                // call does nothing.
                ShowRewardsTray(false);
                // The ! on the camera is backed by open, which is true only for a camera that
                // exists. PaintStudio between the angle brackets is the component type, while
                // PaintStudio.SetActive above is this class's panel property.
                Studio.Open(paintCamera!.GetComponent<PaintStudio>()!, selector);
            }
        });
        _closeStudio.OnClick.AddListener(() =>
        {
            // Saving comes first, while the studio is still up. Then the panel goes, DragToLarge
            // puts the selector back in its closed state, and the tray and HUD return.
            paintCamera?.GetComponent<PaintHelper>()?.SaveAndExit();
            PaintStudio.SetActive(false);
            selector.DragToLarge();
            ShowRewardsTray(true);
            Hud.SetActive(true);
        });

        // Closing this panel also changes what a later rewarded video pays:
        // VideoListenerImplementation pays the drive's money again while it finds the panel up,
        // and the flat 5000 once it is gone.
        _closeResult.OnClick.AddListener(() => DriftResult.SetActive(false));
        _settings.OnClick.AddListener(_quality.Settings);
        _moreGames.OnClick.AddListener(() => _moreGamesPanel.Panel.SetActive(true));

        // Each pass of a foreach has its own variables, so each handler keeps its own scene and
        // title. The title is written before Choose, so the loading screen has the right name from
        // the moment it appears.
        foreach (var (button, scene, title) in _mapButtons)
        {
            button.OnClick.AddListener(() =>
            {
                _loadingTitle.Text = "Loading " + title + "…";
                _loader.Choose(scene);
            });
        }
    }

    /// <summary>"TheTrack" → "The Track": scene names as the player reads them.</summary>
    public static string MapTitle(string scene)
    {
        // The extra 4 is room for a few inserted spaces; the builder grows by itself if a name
        // needs more.
        var text = new StringBuilder(scene.Length + 4);
        for (var i = 0; i < scene.Length; i++)
        {
            // A space goes in only where a capital follows a lower-case letter. In "TheTrack" the
            // second T follows "e" and gets one, while a run of capitals such as "GT" stays
            // together. An underscore becomes a space, and "Old_Town" does not get two, because
            // the T follows "_" and not a lower-case letter.
            var ch = scene[i];
            if (i > 0 && char.IsUpper(ch) && char.IsLower(scene[i - 1]))
            {
                text.Append(' ');
            }

            text.Append(ch == '_' ? ' ' : ch);
        }

        return text.ToString();
    }

    /// <summary>Opens the confirmation for the car on show: its name, price and the balance it is paid from.</summary>
    private void AskToBuy(CarSelector selector)
    {
        // The car on show is the selector's first child. With no child, or a child without a Cost,
        // the method logs a warning and leaves the panel closed, so the code below can rely on
        // both.
        var car = selector.Transform.ChildCount > 0 ? selector.Transform.GetChild(0).GameObject : null;
        var cost = car != null ? car.GetComponent<Cost>() : null;
        if (car == null || cost == null)
        {
            Log.Warning("Garage: the car on show has no price; there is nothing to buy.");
            return;
        }

        // Must come before the balances are read, or the panel could compare the price with an
        // outdated wallet.
        WalletSync.Refresh(selector);
        var balance = cost.IsGold ? selector.Goldc : selector.Money;
        var currency = cost.IsGold ? "gold" : "money";
        _purchaseTitle.Text = "Buy the " + GarageCarTitle.DisplayName(car.Name) + "?";
        _purchasePrice.Text = Amount(cost.CostOfCar);
        // The panel is reused for each car, so both icons are set each time; setting just one
        // could leave the other showing from the previous car.
        _purchaseMoneyIcon.GameObject.SetActive(!cost.IsGold);
        _purchaseGoldIcon.GameObject.SetActive(cost.IsGold);
        // A balance equal to the price is enough. With a price of 5000 and a balance of 3200 the
        // test fails, the text reports 5000 - 3200 = 1800 short in the danger colour, and the buy
        // button is disabled. The panel still opens, so the player sees how much is missing.
        var enough = balance >= cost.CostOfCar;
        _purchaseBalance.Text = enough
            ? "You have " + Amount(balance) + " " + currency + "."
            : "You have " + Amount(balance) + " " + currency + ": " + Amount(cost.CostOfCar - balance) + " short.";
        _purchaseBalance.Color = enough ? UiTheme.TextMuted : UiTheme.Danger;
        _confirmPurchase.Interactable = enough;
        PurchasePanel.SetActive(true);

        // Zero is written out here instead of going through FormatPrice, and Trim removes outer
        // spaces that would look wrong inside a sentence.
        static string Amount(int value) => value == 0 ? "0" : Cost.FormatPrice(value).Trim();
    }

    private void BuildTopBar(Transform hud)
    {
        // The pills run from the left with gaps of 16: 28 + 330 + 16 = 374, then 374 + 230 + 16 =
        // 620. Widening one means moving those after it.
        MoneyLabel = Pill(hud, "MoneyPill", "MONEY", GarageIcons.Coin, new Vector2(28f, -28f), 330f);
        GoldLabel = Pill(hud, "GoldPill", "GOLD", GarageIcons.GoldBar, new Vector2(374f, -28f), 230f);
        PaintPointsLabel = Pill(hud, "PaintPointsPill", "PAINT PTS", GarageIcons.Brush, new Vector2(620f, -28f), 250f);
        // Pill returns the value label, so its parent is the pill's panel; the component goes
        // there and is given the label to write to.
        PaintPointsLabel.Transform.Parent!.GameObject.AddComponent<current_data>(d => d.money_text = PaintPointsLabel);

        // This row grows leftwards from the right edge: the 88-wide gear at 28 puts the badge at
        // 28 + 88 + 16 = 132, and the badge's 250 puts the next button at 400, with a gap of 18.
        var level = UiFactory.CreatePanel(hud, "LevelBadge", new Vector2(250f, 88f), new Vector2(-132f, -28f), TopRight);
        Icon(level.Transform, "Star", GarageIcons.Star, 62f, new Vector2(14f, 0f), Left);
        Caption(level.Transform, "LEVEL", new Vector2(90f, -8f));
        LevelLabel = UiFactory.CreateLabel(level.Transform, "Level", "0", new Vector2(150f, 50f), 40, new Vector2(90f, 6f), BottomLeft, TextAnchor.MiddleLeft);
        LevelLabel.Bold = true;

        _moreGames = UiFactory.CreateButton(hud, MoreGamesPanel.OpenButtonName, "MORE GAMES", new Vector2(260f, 88f), new Vector2(-400f, -28f), TopRight, fontSize: 30);
        _moreGames.GetComponent<Image>()!.Color = UiTheme.PanelRaised;

        _settings = IconButton(hud, "Settings", GarageIcons.Gear, new Vector2(88f, 88f), new Vector2(-28f, -28f), TopRight);
        _settings.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
    }

    /// <summary>
    /// Static because nothing is kept on the instance: both labels start empty and are handed to
    /// the GarageCarTitle component, which gets the holder and the car count with them.
    /// </summary>
    private static void BuildCarTitle(Transform hud, GameObject holder, int carCount)
    {
        var name = UiFactory.CreateLabel(hud, "CarName", "", new Vector2(760f, 64f), UiTheme.TitleSize, new Vector2(0f, -136f), Top);
        name.Bold = true;
        name.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        // On a plate of its own: grey text on the light back wall could hardly be read.
        var plate = UiFactory.CreatePanel(hud, "CarIndexPlate", new Vector2(220f, 46f), new Vector2(0f, -198f), Top);
        plate.RaycastTarget = false;
        var index = UiFactory.CreateFillLabel(plate.Transform, "CarIndex", "", UiTheme.SmallSize);
        index.Color = UiTheme.Text;
        hud.GameObject.AddComponent<GarageCarTitle>(t =>
        {
            t.Holder = holder.Transform;
            t.NameLabel = name;
            t.IndexLabel = index;
            t.CarCount = carCount;
        });
    }

    private void BuildDriveBar(Transform hud)
    {
        var size = new Vector2(1000f, 176f);
        var position = new Vector2(0f, 28f);
        var bar = UiFactory.CreatePanel(hud, "DriveBar", size, position, Bottom);
        Caption(bar.Transform, "DRIVE ON A MAP", new Vector2(0f, -12f), Top, TextAnchor.MiddleCenter, 400f);

        // The maps come from the engine's scene catalogue, so the scenes must be registered before
        // the garage is built. The buttons follow the catalogue's order.
        var maps = GameScenes.Maps(GameEngine.Current.Scenes);
        if (maps.Count == 0)
        {
            var none = UiFactory.CreateLabel(bar.Transform, "NoMaps", "No maps yet", new Vector2(600f, 60f), UiTheme.BodySize, new Vector2(0f, 34f), Bottom);
            none.Color = UiTheme.TextMuted;
        }

        const float gap = 16f;
        // Shares out the bar less 48 of side margin and the gaps, capped at 300. Three maps give
        // (1000 - 48 - 32) / 3 = 306.7, so 300 is used; four give (1000 - 48 - 48) / 4 = 226. Max
        // guards the division when there are no maps.
        var width = MathF.Min(300f, (size.X - 48f - ((maps.Count - 1) * gap)) / Math.Max(1, maps.Count));
        // The centre of the first button, measured from the bar's middle, so that the row is
        // centred. Three buttons of 300 take 932 with their gaps, giving -466 + 150 = -316, and
        // the centres fall at -316, 0 and 316.
        var left = -(((maps.Count * width) + ((maps.Count - 1) * gap)) / 2f) + (width / 2f);
        for (var i = 0; i < maps.Count; i++)
        {
            var title = MapTitle(maps[i]);
            var button = UiFactory.CreateButton(bar.Transform, "Map " + maps[i], title, new Vector2(width, 96f), new Vector2(left + (i * (width + gap)), 24f), Bottom, fontSize: 34);
            // Child 0 is the label CreateButton made. Its margin of 70 keeps the text clear of the
            // flag, which starts at 14 and is 54 wide, ending at 68.
            var label = button.GameObject.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
            label.RectTransform.Stretch(70f, 8f, 10f, 8f);
            label.BestFit = true;
            label.MinFontSize = 20;
            Icon(button.Transform, "Flag", GarageIcons.Flag, 54f, new Vector2(14f, 0f), Left);
            _mapButtons.Add((button, maps[i], title));
        }

        // Over the drive bar, so a locked car cannot be taken out.
        var lockPanel = UiFactory.CreatePanel(hud, "LockPanel", size, position, Bottom);
        // Fully opaque, so the map buttons underneath do not show through.
        lockPanel.Color = new Color(0.1f, 0.1f, 0.13f, 1f);
        Icon(lockPanel.Transform, "Lock", GarageIcons.Lock, 96f, new Vector2(28f, 0f), Left);
        var locked = UiFactory.CreateLabel(lockPanel.Transform, "Locked", "LOCKED", new Vector2(420f, 56f), 44, new Vector2(136f, 22f), Left, TextAnchor.MiddleLeft);
        locked.Bold = true;
        var hint = UiFactory.CreateLabel(lockPanel.Transform, "LockHint", "Buy this car to drive it", new Vector2(440f, 40f), UiTheme.SmallSize, new Vector2(136f, -30f), Left, TextAnchor.MiddleLeft);
        hint.Color = UiTheme.TextMuted;

        // "Buy": its first label is the price, child 1 the money icon, child 2 the gold icon. It
        // stands above the bar, clear of where the map buttons are when the next car is unlocked.
        _buyButton = UiFactory.CreateButton(lockPanel.Transform, GameNames.BuyButton, "", new Vector2(360f, 100f), new Vector2(0f, 112f), Top, fontSize: 46);
        _buyButton.GetComponent<Image>()!.Color = UiTheme.Success;
        var price = _buyButton.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        price.RectTransform.Stretch(92f, 6f, 12f, 6f);
        // The icons are found by child index, so another child created before them would shift
        // both positions.
        Icon(_buyButton.Transform, "MoneyIcon", GarageIcons.Coin, 70f, new Vector2(18f, 0f), Left);
        Icon(_buyButton.Transform, "GoldIcon", GarageIcons.GoldBar, 76f, new Vector2(14f, 0f), Left).GameObject.SetActive(false);
        Buy = _buyButton.GameObject;
        LockPanel = lockPanel.GameObject;
        // Starts hidden, which leaves the map buttons reachable until the panel is shown for a
        // locked car.
        LockPanel.SetActive(false);

        // The arrows stand outside the bar, so the lock panel does not cover them and the player
        // can move on from a locked car. The bar ends 500 from the middle and the arrows begin at
        // 600 - 64 = 536; 52 + 64 = 116 matches the bar's mid-height, 28 + 88.
        _left = IconButton(hud, "ArrowLeft", GarageIcons.ArrowLeft, new Vector2(128f, 128f), new Vector2(-600f, 52f), Bottom);
        _right = IconButton(hud, "ArrowRight", GarageIcons.ArrowRight, new Vector2(128f, 128f), new Vector2(600f, 52f), Bottom);
    }

    private void BuildSideButtons(Transform hud)
    {
        _paint = UiFactory.CreateButton(hud, "Paint", "PAINT", new Vector2(250f, 100f), new Vector2(28f, 28f), BottomLeft, fontSize: 36);
        var paintLabel = _paint.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        paintLabel.RectTransform.Stretch(86f, 34f, 8f, 6f);
        // The text is taken from CarSelector.PaintFee, so the button follows that constant if it
        // changes.
        var fee = UiFactory.CreateLabel(_paint.Transform, "Fee", Cost.FormatPrice(CarSelector.PaintFee).Trim(), new Vector2(150f, 32f), 24, new Vector2(86f, 8f), BottomLeft, TextAnchor.MiddleCenter);
        fee.Color = new Color(1f, 1f, 1f, 0.85f);
        Icon(_paint.Transform, "Brush", GarageIcons.Brush, 64f, new Vector2(14f, 0f), Left);

        // Stands above the paint button: 28 + 100 + a gap of 16 = 144.
        _tune = UiFactory.CreateButton(hud, "Tune", "TUNE", new Vector2(250f, 100f), new Vector2(28f, 144f), BottomLeft, fontSize: 36);
        _tune.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
        _tune.Transform.GetChild(0).GameObject.GetComponent<Label>()!.RectTransform.Stretch(86f, 6f, 8f, 6f);
        Icon(_tune.Transform, "Gear", GarageIcons.Gear, 60f, new Vector2(16f, 0f), Left);
    }

    private void BuildCustomizer(Transform hud)
    {
        // The customizer itself stays active, so the spawner and the cars find it; the tuning
        // panel inside it is what the tune button shows and hides.
        var customizer = UiFactory.CreateElement(hud, GarageScene.CustomizerName, Vector2.Zero);
        customizer.Stretch();
        // The stats card hangs on the HUD and not in the customizer, so hiding the tuning panel
        // does not hide it.
        var speedCaption = GarageTuningPanel.BuildStatsCard(hud);
        _tuning = GarageTuningPanel.Build(customizer.Transform, TuningPanelName, _quality);
        // Has to follow both calls above, as it joins the card's caption to the unit control of
        // the tuning panel.
        _quality.GameObject.AddComponent<TopSpeedUnits>(u =>
        {
            u.Caption = speedCaption;
            u.Unit = _tuning.SpeedUnit;
            u.Quality = _quality;
        });
        // The tuning panel owns these controls; the fields are second references, which let Bind
        // treat them like the others.
        _front = _tuning.Front;
        _rear = _tuning.Rear;
        _buyConfigButton = _tuning.BuyConfig;
        _undo = _tuning.Undo;
        BuyConfig = _buyConfigButton.GameObject;

        customizer.GameObject.AddComponent<VehicleCustomizerPanel>(p =>
        {
            p.FrontSuspensionsSlider = _front;
            p.RearSuspensionsSlider = _rear;
        });
        Customizer = customizer.GameObject;
        TuningPanel = _tuning.Panel;
        TuningPanel.SetActive(false);
    }

    private void BuildDriftResult(Transform overlay)
    {
        // Full screen, so the garage behind it waits until the player closes it.
        var dim = UiFactory.CreateImage(overlay, GameNames.DriftResultPanel, Vector2.Zero, new Color(0f, 0f, 0f, 0.55f));
        dim.RectTransform.Stretch();
        var t = dim.Transform;
        var card = UiFactory.CreatePanel(t, "Card", new Vector2(780f, 480f));
        card.Color = new Color(0.08f, 0.09f, 0.12f, 0.97f);
        var title = UiFactory.CreateLabel(t, "Title", "LAST DRIVE", new Vector2(700f, 64f), UiTheme.TitleSize, new Vector2(0f, 170f));
        title.Bold = true;

        var pointsCaption = UiFactory.CreateLabel(t, "PointsCaption", "Drift points", new Vector2(340f, 60f), UiTheme.BodySize, new Vector2(-170f, 60f), null, TextAnchor.MiddleLeft);
        pointsCaption.Color = UiTheme.TextMuted;
        var points = UiFactory.CreateLabel(t, GameNames.DriftPointsLabel, "0", new Vector2(300f, 70f), 56, new Vector2(180f, 60f), null, TextAnchor.MiddleRight);
        points.Bold = true;

        var moneyCaption = UiFactory.CreateLabel(t, "MoneyCaption", "Money earned", new Vector2(340f, 60f), UiTheme.BodySize, new Vector2(-170f, -40f), null, TextAnchor.MiddleLeft);
        moneyCaption.Color = UiTheme.TextMuted;
        // More than display: VideoListenerImplementation parses this text as the amount to pay
        // again. Text that is not a whole number makes it log a warning and pay nothing.
        var money = UiFactory.CreateLabel(t, GameNames.DriftMoneyLabel, "0", new Vector2(240f, 70f), 56, new Vector2(210f, -40f), null, TextAnchor.MiddleRight);
        money.Bold = true;
        money.Color = new Color(1f, 0.82f, 0.3f, 1f);
        // The coin spans 22 to 78 from the middle, and the money label begins at 90. That is why
        // this label is narrower than the one for points, though both end at 330.
        Icon(t, "Coin", GarageIcons.Coin, 56f, new Vector2(50f, -40f), null);

        _closeResult = UiFactory.CreateButton(t, "Close", "OK", new Vector2(320f, 96f), new Vector2(-180f, -160f), fontSize: 38);
        _closeResult.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
        // Bind adds no listener here; the button is handed out through the property for the code
        // that offers the video.
        DoubleWithVideo = UiFactory.CreateButton(t, GameNames.DoubleWithVideoButton, "VIDEO: ×2", new Vector2(320f, 96f), new Vector2(180f, -160f), fontSize: 38);
        DoubleWithVideo.GetComponent<Image>()!.Color = new Color(0.2f, 0.55f, 0.9f, 1f);

        // In the video's place when the drive paid nothing: there is nothing to double.
        var nothing = UiFactory.CreateLabel(t, GameNames.NothingToDoubleLabel, "No money this drive:\nnothing to double", new Vector2(340f, 96f), UiTheme.SmallSize, new Vector2(180f, -160f));
        nothing.Color = UiTheme.TextMuted;
        nothing.RaycastTarget = false;
        // This label and the video button share the same place, so whoever shows one has to hide
        // the other.
        nothing.GameObject.SetActive(false);
        DriftResult = dim.GameObject;
        DriftResult.SetActive(false);
    }

    /// <summary>
    /// Creates empty texts and both currency icons in one spot; AskToBuy fills in the texts and
    /// picks the icon before showing the panel.
    /// </summary>
    private void BuildPurchaseConfirm(Transform overlay)
    {
        // Full screen, so nothing else takes a click while the player decides.
        var dim = UiFactory.CreateImage(overlay, PurchasePanelName, Vector2.Zero, new Color(0f, 0f, 0f, 0.55f));
        dim.RectTransform.Stretch();
        var t = dim.Transform;
        var card = UiFactory.CreatePanel(t, "Card", new Vector2(780f, 440f));
        card.Color = new Color(0.08f, 0.09f, 0.12f, 0.97f);
        _purchaseTitle = UiFactory.CreateLabel(t, "Title", "", new Vector2(720f, 64f), UiTheme.HeadingSize, new Vector2(0f, 150f));
        _purchaseTitle.Bold = true;
        // Car names differ in length, so a long title may shrink, down to size 28, instead of
        // running over the card.
        _purchaseTitle.BestFit = true;
        _purchaseTitle.MinFontSize = 28;

        _purchasePrice = UiFactory.CreateLabel(t, "Price", "", new Vector2(420f, 80f), 64, new Vector2(120f, 55f), null, TextAnchor.MiddleLeft);
        _purchasePrice.Bold = true;
        _purchaseMoneyIcon = Icon(t, "MoneyIcon", GarageIcons.Coin, 72f, new Vector2(-140f, 55f), null);
        _purchaseGoldIcon = Icon(t, "GoldIcon", GarageIcons.GoldBar, 80f, new Vector2(-140f, 55f), null);
        _purchaseBalance = UiFactory.CreateLabel(t, "Balance", "", new Vector2(720f, 44f), UiTheme.SmallSize, new Vector2(0f, -20f));

        _confirmPurchase = UiFactory.CreateButton(t, ConfirmPurchaseName, "BUY", new Vector2(300f, 96f), new Vector2(-170f, -130f), fontSize: 38);
        _confirmPurchase.GetComponent<Image>()!.Color = UiTheme.Success;
        _cancelPurchase = UiFactory.CreateButton(t, CancelPurchaseName, "CANCEL", new Vector2(300f, 96f), new Vector2(170f, -130f), fontSize: 38);
        _cancelPurchase.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
        PurchasePanel = dim.GameObject;
        PurchasePanel.SetActive(false);
    }

    private void BuildSettings(Transform overlay)
    {
        // The three quality actions are passed by position, from low to high, so their order must
        // match the choices on the settings screen.
        Settings = SettingsScreen.Build(overlay, [() => _quality.Low(), () => _quality.Medium(), () => _quality.High()], _quality.RateOurApp);
        SettingsPanel = Settings.GameObject;
        // Built after the settings, because the menu is given that screen.
        GarageMenu = GarageMenu.Build(overlay, Settings);
    }

    /// <summary>The rewards' tray outlives each garage and would cover the studio's tool strip.</summary>
    private static void ShowRewardsTray(bool shown) =>
        GameEngine.Current.AllObjects.FirstOrDefault(o => o.Name == Rewards.GarageRewards.TrayName && !o.IsDestroyed)?.SetActive(shown);

    private void BuildPaintStudio(Transform overlay)
    {
        var studio = UiFactory.CreateElement(overlay, PaintStudioName, Vector2.Zero);
        studio.Stretch();
        // The car selector's large panel: nothing of it shows while painting, it only marks the
        // studio's closed state for the selector.
        var large = UiFactory.CreateElement(studio.Transform, "DragForMove", Vector2.Zero);
        LargePaintPanel = large;
        var small = UiFactory.CreateElement(studio.Transform, "SmallDrag", Vector2.Zero);
        small.Stretch();
        Studio = GarageStudioScreen.Build(small.Transform);
        // The studio screen makes this button itself; keeping it here lets Bind attach the closing
        // steps.
        _closeStudio = Studio.SaveAndExit;
        SmallPaintPanel = small.GameObject;
        // The studio's screen lies inside this panel, which lies inside PaintStudio, so it is
        // visible only with both active. The paint button's handler switches the outer one
        // directly and does not touch this one.
        SmallPaintPanel.SetActive(false);

        ColorPicker = Studio.PaintPicker;
        PaintStudio = studio.GameObject;
        PaintStudio.SetActive(false);
    }

    private void BuildLoading(Transform overlay)
    {
        var panel = UiFactory.CreateImage(overlay, LoadingPanelName, Vector2.Zero, new Color(0.04f, 0.04f, 0.05f, 1f));
        panel.RectTransform.Stretch();
        var t = panel.Transform;
        _loadingTitle = UiFactory.CreateLabel(t, "Title", "Loading…", new Vector2(1200f, 80f), UiTheme.TitleSize, new Vector2(0f, 60f));
        _loadingTitle.Bold = true;
        Icon(t, "Flag", GarageIcons.Flag, 120f, new Vector2(0f, 190f), null);

        // The slider's parent is the loading panel: the map loader shows it by the slider.
        var bar = UiFactory.CreateSlider(t, "Progress", new Vector2(1000f, 44f), 0f, 1f, 0f, position: new Vector2(0f, -60f));
        // The slider serves as a progress bar from 0 to 1, so dragging is turned off and the
        // handle, if there is one, is hidden.
        bar.Interactable = false;
        bar.HandleRect?.GameObject.SetActive(false);
        var hint = UiFactory.CreateLabel(t, "Hint", "Arrows or WASD drive, Space is the handbrake. Drift to earn money.", new Vector2(1400f, 44f), UiTheme.SmallSize, new Vector2(0f, -140f));
        hint.Color = UiTheme.TextMuted;
        panel.GameObject.SetActive(false);

        // A separate object keeps the loader active while the loading panel is hidden; a component
        // on the panel itself would be inactive along with it.
        _loader = new GameObject(MapLoaderName).AddComponent<GoToTheMap>(g => g.slider = bar);
    }

    /// <summary>
    /// Returns the value label and not the panel, since the number is what callers update. The
    /// label starts at 86 and is 96 narrower than the pill, which leaves 10 at the right: in the
    /// 330 pill it is 234 wide and ends at 320.
    /// </summary>
    private static Label Pill(Transform hud, string name, string caption, Texture2D icon, Vector2 position, float width)
    {
        var pill = UiFactory.CreatePanel(hud, name, new Vector2(width, 88f), position, TopLeft);
        Icon(pill.Transform, "Icon", icon, 60f, new Vector2(14f, 0f), Left);
        Caption(pill.Transform, caption, new Vector2(86f, -8f));
        var value = UiFactory.CreateLabel(pill.Transform, "Value", "0", new Vector2(width - 96f, 50f), 38, new Vector2(86f, 6f), BottomLeft, TextAnchor.MiddleLeft);
        value.Bold = true;
        // Large balances shrink from 38 down to 22 so that they stay inside the fixed width.
        value.BestFit = true;
        value.MinFontSize = 22;
        return value;
    }

    /// <summary>
    /// Without an anchor the caption goes to the parent's top left corner, which suits the pills
    /// and the badge; the drive bar passes its own anchor, alignment and width.
    /// </summary>
    private static void Caption(Transform parent, string text, Vector2 position, Vector2? anchor = null, TextAnchor alignment = TextAnchor.MiddleLeft, float width = 200f)
    {
        var label = UiFactory.CreateLabel(parent, "Caption", text, new Vector2(width, 28f), 22, position, anchor ?? TopLeft, alignment);
        label.Color = UiTheme.TextMuted;
    }

    private static Image Icon(Transform parent, string name, Texture2D sprite, float size, Vector2 position, Vector2? anchor)
    {
        var image = UiFactory.CreateImage(parent, name, new Vector2(size, size), Color.White, sprite, position, anchor);
        // Icons lie on top of buttons, so they must not catch the pointer, or a click on the
        // picture would miss the button beneath.
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        return image;
    }

    private static Button IconButton(Transform parent, string name, Texture2D icon, Vector2 size, Vector2 position, Vector2 anchor)
    {
        var button = UiFactory.CreateButton(parent, name, "", size, position, anchor);
        // Half the width as the radius gives a circle as long as the size is square, as it is for
        // the callers here: 64 for the arrows and 44 for the gear.
        button.GetComponent<Image>()!.CornerRadius = size.X * 0.5f;
        Icon(button.Transform, "Icon", icon, size.X * 0.62f, Vector2.Zero, null);
        return button;
    }
}
