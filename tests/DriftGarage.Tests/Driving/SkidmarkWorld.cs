using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;

namespace DriftGarage.Tests.Driving;

/// <summary>
/// A garage and two maps carrying the drift HUD and a priced car, with the skid-mark manager made
/// from its template in the garage (as the first wheel makes it) and already past its first frame.
/// </summary>
internal sealed class SkidmarkWorld : IDisposable
{
    public const string Garage = "garage";
    public const string Track = "TheTrack";
    public const string Desert = "Desert";

    public SkidmarkWorld(string money = "100", int carPrice = 300000, string carCurrency = "", Action? mapExtras = null)
    {
        CarPrice = carPrice;
        CarCurrency = carCurrency;
        MapExtras = mapExtras;
        Runner.Scenes.Add(Garage, static () => { });
        Runner.Scenes.Add(Desert, BuildMap);
        Runner.Scenes.Add(Track, BuildMap);
        Prefs.SetString(PrefKeys.Money, money);
        Runner.LoadScene(Garage);
        Marks = SkidmarksTemplate.Create().Instantiate(new Vector3(5f, 0f, 0f), Quaternion.Identity).GetComponent<Torq_Skidmarks>()!;
        Runner.Step();
    }

    public HeadlessRunner Runner { get; } = new();

    public Torq_Skidmarks Marks { get; }

    public int CarPrice { get; set; }

    public string CarCurrency { get; set; }

    public Action? MapExtras { get; set; }

    public Label Counter => GameObject.Find(GameNames.DriftScore)!.GetComponent<Label>()!;

    public Label BoostBadge => GameObject.Find(GameNames.Boost)!.GetComponent<Label>()!;

    public string Money => Prefs.GetString(PrefKeys.Money);

    public long StoredTotal => ArrayPrefs.GetLong(PrefKeys.AverageDriftPoints, -1);

    public void Load(string scene) => Runner.LoadScene(scene);

    /// <summary>Counted skid samples that leave no trail (each starts and ends its own).</summary>
    public void Skid(int samples, float intensity = 0.6f)
    {
        for (var i = 0; i < samples; i++)
        {
            Marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, intensity, -1);
        }
    }

    public void Dispose() => Runner.Dispose();

    private void BuildMap()
    {
        var canvas = UiFactory.CreateCanvas();
        DriftHud.Create(canvas.Transform);
        new GameObject("Car(Clone)").AddComponent<Cost>(c =>
        {
            c.CostOfCar = CarPrice;
            c.curr = CarCurrency;
        });
        MapExtras?.Invoke();
    }
}
