/*
 * Builds a small garage scene and a map scene in code and gives tests short ways to reach the
 * objects in them. The constructor only registers the two builders; BuildGarage runs when
 * OpenGarage loads the scene, so StartIndex and any preferences must be set before that. The car
 * holder made in the garage carries the selector and the chosen car, and the static accessors look
 * it up afresh in the current engine. Only one world should be live at a time, because those
 * accessors and the skidmarks manager are static.
 */
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Rewards;
using DriftGarage.Studio;
using DriftGarage.Tests.Vehicle;

namespace DriftGarage.Tests.Garage;

/// <summary>
/// A bare garage around the car selector (five box cars: free, 50 000, 120 000, 25 gold, 40 gold)
/// and a flat map with the drift counter, so the selector is tested without the real garage's
/// looks. Names are the ones the game finds objects by.
/// </summary>
internal sealed class SelectorWorld : IDisposable
{
    /// <summary>
    /// With these amounts none of the priced cars can be bought, the cheapest being 50 000 and 25
    /// gold. A test of a purchase has to store a larger balance first.
    /// </summary>
    public const int StartMoney = 6000;
    public const int StartGold = 5;

    /// <summary>
    /// The position in this list is the car's index: it gives the template its name, Car0 to Car4,
    /// and matches the entries of CanUseThisCar.
    /// </summary>
    public static readonly (int Price, string Currency)[] Prices = [(0, ""), (50000, ""), (120000, ""), (25, "g"), (40, "g")];

    /// <param name="dataFolder">A folder that already holds a saved game (kept afterwards); null for a fresh one.</param>
    public SelectorWorld(string? dataFolder = null)
    {
        Runner = new HeadlessRunner(dataFolder: dataFolder);
        SkidmarksTemplate.Register();
        Runner.Scenes.Add("garage", BuildGarage);
        Runner.Scenes.Add("Map", BuildMap);
    }

    public HeadlessRunner Runner { get; }

    /// <summary>Scene setting of the next garage build.</summary>
    public int StartIndex { get; set; }

    public static CarSelector Selector => Holder.GetComponent<CarSelector>()!;

    /// <summary>
    /// Each garage build makes a new holder, so coming back from the map could leave two. Asserting
    /// a single one turns that into a clear failure instead of handing the test the wrong car.
    /// </summary>
    public static GameObject Holder
    {
        get
        {
            var holders = GameEngine.Current.AllObjects.Where(o => o.Name == "PlaceForCar").ToList();
            return Assert.Single(holders);
        }
    }

    /// <summary>
    /// Relies on the car being the holder's first child and throws when none has been spawned yet.
    /// </summary>
    public static GameObject Car => Holder.Transform.GetChild(0).GameObject;

    /// <summary>
    /// Throws both when the name is missing and when two objects share it, so names must stay
    /// unique among the engine's objects.
    /// </summary>
    public static GameObject Named(string name) =>
        GameEngine.Current.AllObjects.Single(o => o.Name == name);

    public static Label LabelOf(string name) => Named(name).GetComponent<Label>()!;

    public static int OfferWallCalls => Named(GameNames.OfferWall).GetComponent<OfrixTest>()!.LvlUPRequests;

    /// <summary>Loads the garage and lets the start point place the holder.</summary>
    public void OpenGarage()
    {
        Runner.LoadScene("garage");
        Runner.Step(3);
    }

    /// <summary>
    /// Changes scene through SceneManager rather than the runner, then gives the map three frames
    /// to load and place the car.
    /// </summary>
    public void DriveTo(string scene = "Map")
    {
        SceneManager.LoadScene(scene);
        Runner.Step(3);
    }

    public void Dispose()
    {
        // This reference is static and would outlive the runner, leaving the next test with an
        // object of a dead world.
        VehicleSettings.SkidmarksManager = null;
        Runner.Dispose();
    }

    private void BuildGarage()
    {
        TestCars.Ground();
        var holder = new GameObject("PlaceForCar");
        holder.Transform.Position = new Vector3(0f, 0.2f, 0f);
        // The map builds no holder of its own, so this one has to survive the scene change for the
        // car to arrive there.
        holder.AddComponent<DontDestroy>();

        new GameObject(GameNames.OfferWall).AddComponent<OfrixTest>();
        var quality = new GameObject("EventSystemMain").AddComponent<QualityChoise>();
        var canvas = UiFactory.CreateCanvas("TorqCanvas");
        var ui = canvas.RectTransform.Transform;
        canvas.GameObject.AddComponent<VehicleSpawner>(s =>
        {
            // Every template is built from the same box car, so the cars differ only in name,
            // price and currency.
            s.Vehicles = [.. Prices.Select((p, i) => Template("Car" + i, p.Price, p.Currency))];
            s.SpawnPoint = holder.Transform;
        });

        var money = UiFactory.CreateLabel(ui, "MoneyLabel", "", new Vector2(200f, 40f));
        var gold = UiFactory.CreateLabel(ui, "GoldLabel", "", new Vector2(200f, 40f));
        var level = UiFactory.CreateLabel(ui, "LevelLabel", "", new Vector2(200f, 40f));
        // The panel starts hidden, as car 0 is free and unlocked. Its Buy button needs children
        // named MoneyIcon and GoldIcon, the pair that Cost switches between by currency.
        var lockPanel = UiFactory.CreatePanel(ui, "LockPanel", new Vector2(300f, 100f));
        var buy = UiFactory.CreateButton(lockPanel.Transform, "Buy", "", new Vector2(200f, 80f));
        UiFactory.CreateImage(buy.Transform, "MoneyIcon", new Vector2(40f, 40f), Color.White);
        UiFactory.CreateImage(buy.Transform, "GoldIcon", new Vector2(40f, 40f), Color.White);
        lockPanel.GameObject.SetActive(false);

        var result = UiFactory.CreatePanel(ui, "GETX2", new Vector2(400f, 300f));
        UiFactory.CreateLabel(result.Transform, "DRIFTPOINTS", "", new Vector2(200f, 40f));
        UiFactory.CreateLabel(result.Transform, "MONEY", "", new Vector2(200f, 40f));
        result.GameObject.SetActive(false);

        // The customizer stays active (the spawner and the cars find it); its panel is what shows.
        var customizer = UiFactory.CreateElement(ui, "Torq_CustomizerExample", new Vector2(400f, 400f));
        customizer.GameObject.AddComponent<VehicleCustomizerPanel>();
        var tuning = UiFactory.CreatePanel(customizer.Transform, "TuningPanel", new Vector2(400f, 400f));
        // The label is the button's first child, and tests overwrite its text to set the price of
        // a tuning setup.
        UiFactory.CreateButton(tuning.Transform, "BuyConfig", "0 ", new Vector2(200f, 80f));
        tuning.GameObject.SetActive(false);

        var studio = UiFactory.CreatePanel(ui, "PaintStudio", new Vector2(400f, 300f));
        var large = UiFactory.CreatePanel(studio.Transform, "DragForMove", new Vector2(300f, 100f));
        var small = UiFactory.CreatePanel(studio.Transform, "SmallDrag", new Vector2(300f, 100f));
        small.GameObject.SetActive(false);
        // The picker sits on the studio object itself, so it is inactive together with the panel
        // until the studio opens.
        var picker = studio.GameObject.AddComponent<ColorPickerUI>();
        studio.GameObject.SetActive(false);

        var garageCamera = new GameObject("Main Camera");
        garageCamera.Transform.SetPositionAndRotation(new Vector3(5f, 2f, -5f), Rotation.Euler(20f, 315f, 0f));
        var paintCamera = new GameObject("PaintCamera");
        paintCamera.AddComponent<PaintCam>();
        // The painter is attached while the camera object is still active, and the picker keeps
        // the result; the camera is switched off only afterwards.
        picker.ClickToPaint = DriftGarage.Paint.CarPaint.AddPointerPainter(paintCamera);
        paintCamera.SetActive(false);

        new GameObject("Start").AddComponent<Spawn>();

        // Read once during the build, so changing StartIndex later affects only the next load of
        // the garage.
        var startIndex = StartIndex;
        // Added last because it is handed direct references to the canvas, panels, labels and
        // cameras made above.
        holder.AddComponent<CarSelector>(s =>
        {
            s.TorqCanvas = canvas.GameObject;
            s.SelfIndex = startIndex;
            s.Switches = tuning.GameObject;
            s.Switch = false;
            // Must have one entry per car in Prices. Only the free car starts unlocked.
            s.CanUseThisCar = [true, false, false, false, false];
            s.LockPanel = lockPanel.GameObject;
            s.TorqCustomizer = customizer.GameObject;
            s.Money = StartMoney;
            s.Goldc = StartGold;
            s.MoneyLabel = money;
            s.GoldcLabel = gold;
            s.qualityChoise = quality;
            s.DragForMove = large.RectTransform;
            s.SmallDrag = small.GameObject;
            s.ColorPicker = picker;
            s.Torq_Cam = garageCamera;
            s.PaintCam = paintCamera;
            s.lvl = level;
            s.getX2 = result.GameObject;
        });
    }

    private static void BuildMap()
    {
        TestCars.Ground();
        new GameObject("TorqCamera").AddComponent<VehicleCamera>();
        new GameObject("CustomizedTorqCanvas").AddComponent<VehicleDashboard>();
        DriftHud.Create(UiFactory.CreateCanvas().Transform);
        // The start point lies at z = 40, away from the garage holder's place at the origin, so a
        // car that was not moved is easy to tell.
        var start = new GameObject("Start");
        start.Transform.Position = new Vector3(0f, 0.5f, 40f);
        start.AddComponent<Spawn>();
    }

    private static Prefab Template(string name, int price, string currency) => new(name, root =>
    {
        TestCars.Build(root);
        root.AddComponent<Cost>(c =>
        {
            c.CostOfCar = price;
            c.curr = currency;
        });
    });
}
