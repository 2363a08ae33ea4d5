using System.Globalization;
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Rewards;
using DriftGarage.Scenes.Garage;
using DriftGarage.Studio;

namespace DriftGarage.Garage;

/// <summary>
/// The garage's car selector on the car holder "PlaceForCar", and the wallet: it loads, shows and
/// stores money and gold, pages through the cars, unlocks them, sells tuning configurations and
/// the paint studio, and shows the level and the last drive's result. The holder survives the
/// loads into the maps, so a selector lives on there with its garage references gone; the next
/// garage brings a fresh one and the survivor removes itself.
/// </summary>
/// <remarks>
/// Every operation that changes or stores the balances starts from the stored ones
/// (<see cref="WalletSync.Refresh"/>): drift money and mission rewards go straight into the
/// stored "Money", and storing a stale in-memory balance would take them away again.
/// </remarks>
public sealed class CarSelector : Behaviour, IWallet
{
    // How many stored unlock entries past the car list are kept as they are.
    private const int SpareUnlockEntries = 64;

    public const string GarageScene = "garage";
    public const string SkidmarksManagerName = "SkidmarksManager(Clone)";
    public const string DriftResultPanelName = "GETX2";
    public const string DriftPointsLabelName = "DRIFTPOINTS";
    public const string DriftMoneyLabelName = "MONEY";
    public const string BuyConfigName = "BuyConfig";

    /// <summary>Lifetime drift points per player level.</summary>
    public const long PointsPerLevel = 8000;

    /// <summary>The paint studio's fee, and the balance its other screens ask for.</summary>
    public const int PaintFee = 1000;

    /// <summary>How far above the car's origin the paint camera's pivot sits.</summary>
    public const float PaintPivotHeight = 0.8f;

    /// <summary>Carries the vehicle package's spawner.</summary>
    public GameObject? TorqCanvas;

    /// <summary>Index of the shown car in the spawner's list.</summary>
    public int SelfIndex;

    /// <summary>The panel <see cref="CustomSwitcher"/> shows and hides.</summary>
    public GameObject? Switches;

    public bool Switch = true;

    /// <summary>Unlock flag per car index; replaced by the stored "AvaibleCars".</summary>
    public bool[] CanUseThisCar = [];

    /// <summary>Shown while the shown car is locked.</summary>
    public GameObject? LockPanel;

    /// <summary>Carries the vehicle package's customizer panel.</summary>
    public GameObject? TorqCustomizer;

    /// <summary>Not used.</summary>
    public GameObject? BuyButton;

    /// <summary>Money in memory; the scene's value is a new player's starting money.</summary>
    public int Money { get; set; }

    /// <summary>Gold in memory; the scene's value is a new player's starting gold.</summary>
    public int Goldc { get; set; }

    public Label? MoneyLabel;
    public Label? GoldcLabel;

    /// <summary>The price label last read by <see cref="BuyConfig"/>.</summary>
    public Label? temp;

    public QualityChoise? qualityChoise;

    /// <summary>The large paint panel.</summary>
    public RectTransform? DragForMove;

    /// <summary>The small paint panel.</summary>
    public GameObject? SmallDrag;

    /// <summary>The colour picker; only the garage's own selector has one.</summary>
    public ColorPickerUI? ColorPicker;

    /// <summary>The garage camera object.</summary>
    public GameObject? Torq_Cam;

    /// <summary>The paint camera object (the pivot with <see cref="Studio.PaintCam"/>).</summary>
    public GameObject? PaintCam;

    /// <summary>Shows the player's level.</summary>
    public Label? lvl;

    /// <summary>The level shown at the previous garage start.</summary>
    public string? lvlChecker;

    /// <summary>The drift result panel "GETX2".</summary>
    public GameObject? getX2;

    private VehicleSpawner? Spawner => TorqCanvas != null ? TorqCanvas.GetComponent<VehicleSpawner>() : null;

    private VehicleCustomizerPanel? Customizer => TorqCustomizer != null ? TorqCustomizer.GetComponent<VehicleCustomizerPanel>() : null;

    /// <summary>The car on show (or driven): the holder's child 0.</summary>
    private GameObject? Car => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;

    /// <summary>Shows the previous car, wrapping from the first to the last.</summary>
    public void SwitchToLeft() => SwitchTo(-1);

    /// <summary>Shows the next car, wrapping from the last to the first.</summary>
    public void SwitchToRight() => SwitchTo(+1);

    /// <summary>The lock panel is up exactly while the shown car is locked.</summary>
    public void AvaibleCheck()
    {
        if (LockPanel != null)
        {
            LockPanel.SetActive(!IsUnlocked(SelfIndex));
        }
    }

    /// <summary>Buys the car on show with gold or money, when the balance covers the price.</summary>
    public void BuyThisCar()
    {
        WalletSync.Refresh(this);

        // The unlock and the charge are kept together or not at all.
        using var purchase = Prefs.BeginTransaction();
        var cost = GameObject.FindObjectOfType<Cost>();
        if (cost == null)
        {
            Log.Warning("BuyThisCar: there is no car with a price on show.");
        }
        else if (cost.CostOfCar < 0)
        {
            Log.Error($"BuyThisCar: the car's price {cost.CostOfCar} is negative; nothing bought.");
        }
        else if (cost.IsGold)
        {
            if (Goldc >= cost.CostOfCar)
            {
                Goldc -= cost.CostOfCar;
                Unlock();
            }
        }
        else if (Money >= cost.CostOfCar)
        {
            // The template at SelfIndex is the car on show; a template is a builder, so its price
            // is read from the car it built.
            Money -= cost.CostOfCar;
            ShowMoney();
            Unlock();
            Prefs.SetString(PrefKeys.Money, MoneyLabel != null ? MoneyLabel.Text : MoneyText.Format(Money));
        }

        UpdateMoney();
        purchase.Commit();

        void Unlock()
        {
            EnsureUnlockSlots();
            if ((uint)SelfIndex < (uint)CanUseThisCar.Length)
            {
                CanUseThisCar[SelfIndex] = true;
            }

            SetShown(LockPanel, false);
            ArrayPrefs.SetBoolArray(PrefKeys.AvaibleCars, CanUseThisCar);
        }
    }

    /// <summary>
    /// Buys the tuning now on the car at the price on the "BuyConfig" button (child 0's label):
    /// stores the tuning, charges the price and reloads the suspension distances.
    /// </summary>
    public void BuyConfig()
    {
        WalletSync.Refresh(this);
        var button = GameObject.Find(BuyConfigName);
        var label = button != null && button.Transform.ChildCount > 0
            ? button.Transform.GetChild(0).GameObject.GetComponentInChildren<Label>()
            : null;
        if (label == null)
        {
            Log.Warning($"BuyConfig: there is no \"{BuyConfigName}\" button with a price label.");
            UpdateMoney();
            return;
        }

        temp = label;
        if (!int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var price) || price < 0)
        {
            Log.Error($"BuyConfig: the price {MoneyText.Quote(label.Text)} is not a whole amount; nothing bought.");
        }
        else if (Money >= price)
        {
            // The tuning and the charge are kept together or not at all.
            using var purchase = Prefs.BeginTransaction();
            Money -= price;
            Customizer?.SaveStats();
            ShowMoney();
            ReloadWheelDistances();
            Prefs.SetString(PrefKeys.Money, MoneyLabel != null ? MoneyLabel.Text : MoneyText.Format(Money));
            ReloadWheelDistances();
            label.Text = "0 ";
            UpdateMoney();
            purchase.Commit();
            return;
        }

        UpdateMoney();
    }

    /// <summary>Drops unsaved slider changes: the customizer reloads the car's stored tuning.</summary>
    public void Back() => Customizer?.LoadStats();

    public void CustomSwitcher()
    {
        Switch = !Switch;
        SetShown(Switches, Switch);
    }

    /// <summary>Shows both balances (on the labels that still exist) and stores them.</summary>
    public void UpdateMoney()
    {
        ShowMoney();
        if (GoldcLabel != null)
        {
            GoldcLabel.Text = MoneyText.Format(Goldc);
        }

        // An exchange moves gold into money: both balances or neither.
        using var both = Prefs.BeginTransaction();
        Prefs.SetString(PrefKeys.Money, MoneyText.Format(Money));
        Prefs.SetString(PrefKeys.Goldc, MoneyText.Format(Goldc));
        both.Commit();
    }

    /// <summary>Opens the paint studio for <see cref="PaintFee"/>: toggles <paramref name="panel"/> and swaps to the paint camera.</summary>
    public void StartPaintig(GameObject? panel)
    {
        WalletSync.Refresh(this);
        UpdateMoney();
        if (Money >= PaintFee)
        {
            if (panel != null)
            {
                panel.SetActive(!panel.ActiveSelf);
            }

            Money -= PaintFee;
            SetShown(Torq_Cam, false);
            SetShown(PaintCam, true);
            PlacePaintCamera();
        }

        UpdateMoney();
    }

    /// <summary>Switches the paint tool on (when asked and the balance reaches the studio fee; nothing is charged).</summary>
    public void SwitchDrag(bool isNewDragActive)
    {
        WalletSync.Refresh(this);
        UpdateMoney();
        if (Money >= PaintFee && isNewDragActive)
        {
            PaintTool(true);
        }

        UpdateMoney();
    }

    /// <summary>From the large paint panel to the small one with the paint camera where the garage camera looked from.</summary>
    public void DragToSmall()
    {
        WalletSync.Refresh(this);
        UpdateMoney();
        if (Money >= PaintFee)
        {
            SetShown(DragForMove != null ? DragForMove.GameObject : null, false);
            SetShown(SmallDrag, true);
            SetShown(Torq_Cam, false);
            SetShown(PaintCam, true);
            PlacePaintCamera();
            var paintCam = PaintCam != null ? PaintCam.GetComponent<PaintCam>() : null;
            if (paintCam != null && Torq_Cam != null)
            {
                var euler = Torq_Cam.Transform.EulerAngles;
                paintCam.yDeg = Degrees360(euler.X);
                paintCam.xDeg = Degrees360(euler.Y);
            }

            PaintTool(true);
        }

        UpdateMoney();
    }

    /// <summary>Back to the large paint panel with the garage camera.</summary>
    public void DragToLarge()
    {
        WalletSync.Refresh(this);
        SetShown(DragForMove != null ? DragForMove.GameObject : null, true);
        SetShown(SmallDrag, false);
        PaintTool(false);
        SetShown(Torq_Cam, true);
        SetShown(PaintCam, false);
        UpdateMoney();
    }

    /// <summary>Start-up, when the garage builds the holder.</summary>
    protected override void Awake()
    {
        Money = LoadBalance(PrefKeys.Money, Money, MoneyLabel);
        Goldc = LoadBalance(PrefKeys.Goldc, Goldc, GoldcLabel);
        LoadUnlocks();

        var spawner = Spawner;
        if (spawner == null)
        {
            Log.Error("CarSelector: TorqCanvas carries no VehicleSpawner; no car is spawned.");
            return;
        }

        spawner.SelectVehicle(SelfIndex);
        spawner.Spawn();

        lvlChecker = Prefs.HasKey(PrefKeys.LvlChecker) ? Prefs.GetString(PrefKeys.LvlChecker) : "0";
        var level = LevelText(LifetimeDriftPoints());
        if (lvl != null)
        {
            lvl.Text = level;
        }

        Prefs.SetString(PrefKeys.LvlChecker, level);
        if (lvlChecker != level)
        {
            var host = GameObject.Find(OfrixTest.HostObjectName);
            var offerWall = host != null ? host.GetComponent<OfrixTest>() : null;
            if (offerWall == null)
            {
                Log.Warning($"CarSelector: the level changed to {level}, but there is no offer wall \"{OfrixTest.HostObjectName}\" to tell.");
            }
            else
            {
                offerWall.LvlUP();
            }
        }
    }

    /// <summary>After a load: a survivor removes itself in the garage; the garage shows the drive's result.</summary>
    protected override void OnSceneLoaded(Scene scene)
    {
        var inGarage = scene.Name == GarageScene;
        if (inGarage && ColorPicker == null)
        {
            Destroy(GameObject);
        }

        if (!inGarage)
        {
            return;
        }

        ShowDriftResult();
    }

    /// <summary>"0", "1", "12": the level for a lifetime total, as the level label shows it.</summary>
    public static string LevelText(long lifetimeDriftPoints) =>
        ((float)(lifetimeDriftPoints / PointsPerLevel)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows or hides a scene object; one that is gone (a survivor's garage panel) is skipped.</summary>
    private static void SetShown(GameObject? target, bool shown)
    {
        if (target != null)
        {
            target.SetActive(shown);
        }
    }

    private static float Degrees360(float degrees)
    {
        var d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    private static long LifetimeDriftPoints()
    {
        var manager = GameObject.Find(SkidmarksManagerName);
        var marks = manager != null ? manager.GetComponent<Torq_Skidmarks>() : null;
        if (marks != null)
        {
            return marks.averageDriftPoints;
        }

        // No wheel has made the manager (a car without wheels); its total is the stored one.
        return ArrayPrefs.GetLong(PrefKeys.AverageDriftPoints, 0);
    }

    /// <summary>
    /// The stored balance when there is one (shown on its label), else the configured starting
    /// balance, which is stored. A stored text that is not a whole number keeps the starting
    /// balance in memory and stays in the store until the next change rewrites it.
    /// </summary>
    private static int LoadBalance(string key, int configured, Label? label)
    {
        int balance;
        if (Prefs.HasKey(key))
        {
            var text = Prefs.GetString(key);
            Log.Info(Log.Cut(text));
            if (!MoneyText.TryParse(text, out balance))
            {
                Log.Error($"CarSelector: the stored \"{key}\" {MoneyText.Quote(text)} is not a whole number; showing {configured} until the next change stores it.");
                balance = configured;
            }
        }
        else
        {
            balance = configured;
            Prefs.SetString(key, MoneyText.Format(configured));
        }

        if (label != null)
        {
            label.Text = MoneyText.Format(balance);
        }

        return balance;
    }

    /// <summary>
    /// The stored unlock flags replace the configured ones. A stored array shorter than the car
    /// list (stored before cars were added) is extended with locked entries and stored again; one
    /// that cannot be read leaves the configured flags in place.
    /// </summary>
    private void LoadUnlocks()
    {
        if (Prefs.HasKey(PrefKeys.AvaibleCars))
        {
            var stored = ArrayPrefs.GetBoolArray(PrefKeys.AvaibleCars);
            if (stored.Length == 0)
            {
                // Unreadable (the reader has logged why): the starter stays drivable, and the
                // stored text is kept for now; the next purchase stores the flags anew.
                EnsureUnlockSlots();
                Log.Warning("CarSelector: the stored \"AvaibleCars\" could not be read; the configured unlocks apply until the next purchase.");
                return;
            }

            // A few entries past the last car are kept (they unlock nothing); a damaged count far
            // beyond the list must not carry a huge array through every later purchase.
            var cars = Spawner?.Vehicles.Count ?? 0;
            if (cars > 0 && stored.Length > cars + SpareUnlockEntries)
            {
                Log.Warning($"CarSelector: the stored \"AvaibleCars\" holds {stored.Length} entries for {cars} cars; the entries past the last car are ignored.");
                stored = stored[..cars];
            }

            CanUseThisCar = stored;
            if (EnsureUnlockSlots())
            {
                ArrayPrefs.SetBoolArray(PrefKeys.AvaibleCars, CanUseThisCar);
            }
        }
        else
        {
            EnsureUnlockSlots();
            ArrayPrefs.SetBoolArray(PrefKeys.AvaibleCars, CanUseThisCar);
        }
    }

    /// <summary>Pads <see cref="CanUseThisCar"/> with locked entries up to the car count; true when it grew.</summary>
    private bool EnsureUnlockSlots()
    {
        var cars = Spawner?.Vehicles.Count ?? 0;
        if (CanUseThisCar.Length >= cars)
        {
            return false;
        }

        var grown = new bool[cars];
        CanUseThisCar.CopyTo(grown, 0);
        CanUseThisCar = grown;
        return true;
    }

    private bool IsUnlocked(int index) => (uint)index < (uint)CanUseThisCar.Length && CanUseThisCar[index];

    private void SwitchTo(int step)
    {
        var spawner = Spawner;
        if (spawner == null || spawner.Vehicles.Count == 0)
        {
            Log.Warning("CarSelector: there are no cars to switch between.");
            return;
        }

        var last = spawner.Vehicles.Count - 1;
        SelfIndex += step;
        if (SelfIndex < 0)
        {
            SelfIndex = last;
        }
        else if (SelfIndex > last)
        {
            SelfIndex = 0;
        }

        AvaibleCheck();
        spawner.SelectVehicle(SelfIndex);
        spawner.Spawn();
        spawner.SelectedVehicleIndex = SelfIndex;
        Customizer?.LoadStats();
    }

    private void PaintTool(bool on)
    {
        if (ColorPicker == null)
        {
            return;
        }

        if (on)
        {
            ColorPicker.EnableComponent();
        }
        else
        {
            ColorPicker.DisbleComponent();
        }
    }

    private void ReloadWheelDistances()
    {
        if (qualityChoise != null)
        {
            qualityChoise.SetCurrentWheelDistantion();
        }
    }

    private void ShowMoney()
    {
        if (MoneyLabel != null)
        {
            MoneyLabel.Text = MoneyText.Format(Money);
        }
    }

    private void PlacePaintCamera()
    {
        var car = Car;
        if (PaintCam != null && car != null)
        {
            PaintCam.Transform.Position = car.Transform.Position + new Vector3(0f, PaintPivotHeight, 0f);
        }
    }

    /// <summary>
    /// Fills "GETX2" with the last map visit's drift points and the money they paid. The survivor of a
    /// drive has lost its panel reference and looks the panel up by name; a failure is not reported.
    /// </summary>
    private void ShowDriftResult()
    {
        var manager = GameObject.Find(SkidmarksManagerName);
        var marks = manager != null ? manager.GetComponent<Torq_Skidmarks>() : null;

        // Nothing was banked since the last map was entered (or no map was visited yet): an empty
        // result would only stand in the way, and would turn the rewarded video's flat payment
        // into doubling nothing.
        if (marks == null || marks.driftPointsForTheSession <= 0)
        {
            return;
        }

        var points = MoneyText.Format(marks.driftPointsForTheSession);
        // What was paid, not points × factor: the runs that ended before their counter went live
        // count in the points but paid nothing, and the rewarded video doubles this figure.
        var money = MoneyText.Format(marks.moneyForTheSession);
        if (getX2 != null)
        {
            var pointsLabel = getX2.Transform.Find(DriftPointsLabelName)?.GameObject.GetComponent<Label>();
            var moneyLabel = getX2.Transform.Find(DriftMoneyLabelName)?.GameObject.GetComponent<Label>();
            getX2.SetActive(true);
            if (pointsLabel != null && moneyLabel != null)
            {
                pointsLabel.Text = points;
                moneyLabel.Text = money;
                return;
            }
        }

        var panel = GameObject.Find(DriftResultPanelName);
        if (panel == null)
        {
            return;
        }

        panel.SetActive(true);
        var byNamePoints = GameObject.Find(DriftPointsLabelName)?.GetComponent<Label>();
        var byNameMoney = GameObject.Find(DriftMoneyLabelName)?.GetComponent<Label>();
        if (byNamePoints != null)
        {
            byNamePoints.Text = points;
        }

        if (byNameMoney != null)
        {
            byNameMoney.Text = money;
        }
    }
}
