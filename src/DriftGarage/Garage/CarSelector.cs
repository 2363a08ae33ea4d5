using DriftGarage.Core;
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
public sealed partial class CarSelector : Behaviour, IWallet
{
    // How many stored unlock entries past the car list are kept as they are.
    private const int SpareUnlockEntries = 64;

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
    /// <summary>The car on the holder (child 0), if any.</summary>
    public GameObject? Car => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;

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

    /// <summary>Drops unsaved slider changes: the customizer reloads the car's stored tuning.</summary>
    public void Back() => Customizer?.LoadStats();

    public void CustomSwitcher()
    {
        Switch = !Switch;
        SetShown(Switches, Switch);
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

        if (DrivenCarIndex(spawner) is { } driven)
        {
            // Back from a map: the garage opens on the car that was driven, its prices with it.
            SelfIndex = driven;
            if (qualityChoise != null)
            {
                qualityChoise.CurentCarIndex = driven;
            }

            AvaibleCheck();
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
            var host = GameObject.Find(GameNames.OfferWall);
            var offerWall = host != null ? host.GetComponent<OfrixTest>() : null;
            if (offerWall == null)
            {
                Log.Warning($"CarSelector: the level changed to {level}, but there is no offer wall \"{GameNames.OfferWall}\" to tell.");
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
        var inGarage = scene.Name == GameNames.Garage;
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

    /// <summary>Shows or hides a scene object; one that is gone (a survivor's garage panel) is skipped.</summary>
    private static void SetShown(GameObject? target, bool shown)
    {
        if (target != null)
        {
            target.SetActive(shown);
        }
    }

    /// <summary>The index of the car a selector that survived the trip to a map carried there, if it is one of the spawner's.</summary>
    private int? DrivenCarIndex(VehicleSpawner spawner)
    {
        foreach (var other in GameObject.FindObjectsOfType<CarSelector>())
        {
            if (other != this && other.ColorPicker == null && (uint)other.SelfIndex < (uint)spawner.Vehicles.Count)
            {
                return other.SelfIndex;
            }
        }

        return null;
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

    private void ReloadWheelDistances()
    {
        if (qualityChoise != null)
        {
            qualityChoise.SetCurrentWheelDistantion();
        }
    }
}
