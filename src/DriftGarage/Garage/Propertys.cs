using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Garage;

/// <summary>
/// On every car, next to its controller: shows the car's top speed, horsepower (engine torque ÷ 10)
/// and brakes (brake torque ÷ 100) on the garage's statistics bars and on the tuning panel, holds
/// the caps the boosts may reach, and keeps the colour of the car's underglow under
/// {car} + "_lightColor". In a map the garage widgets are gone and only the colour matters.
/// </summary>
public sealed class Propertys : Behaviour
{
    public Slider? MaxSpeed;
    public Slider? Horsepower;
    public Slider? Brakes;
    public Label? MaxSpeedText;
    public Label? HorsepowerText;
    public Label? BrakesText;

    /// <summary>The tuning panel on "EventSystemMain".</summary>
    public QualityChoise? QualityChoiseExample;

    /// <summary>The highest top speed (km/h) that boosts may reach.</summary>
    public int SpeedLimit = 250;

    /// <summary>The highest brake value (brake torque ÷ 100) that boosts may reach.</summary>
    public float BrakeLimit = 100f;

    /// <summary>The highest torque value (engine torque ÷ 10) that boosts may reach.</summary>
    public float TorqueLimit = 500f;

    /// <summary>The underglow's colour; black (off) until one is stored.</summary>
    public Color lightColor = new(0f, 0f, 0f, 1f);

    /// <summary>The three statistics as numbers: top speed, horsepower, brakes.</summary>
    public (float Speed, float Horsepower, float Brakes) Statistics
    {
        get
        {
            var car = GetComponent<VehicleController>();
            return car == null ? default : (car.MaximumSpeed, MathF.Ceiling(car.EngineTorque / 10f), MathF.Ceiling(car.BrakeTorque / 100f));
        }
    }

    /// <summary>The underglow's projector, when the car has one.</summary>
    public Projector? UnderglowProjector => Transform.Find(GameNames.Projector)?.GameObject.GetComponent<Projector>();

    /// <summary>Shows the car's statistics on the garage bars and hands the numbers to the tuning panel.</summary>
    public void RefreshPropertys()
    {
        if (GetComponent<VehicleController>() == null)
        {
            Log.Warning($"Propertys: {GameObject.Name} has no VehicleController; no statistics to show.");
            return;
        }

        var (speed, horsepower, brakes) = Statistics;
        // The bar stays in km/h; the figure is in the player's unit.
        MaxSpeed?.Value = speed;
        MaxSpeedText?.Text = Cost.FormatPrice(GameEngine.Current.Settings.ShownSpeed(speed));
        Show(Horsepower, HorsepowerText, horsepower);
        Show(Brakes, BrakesText, brakes);

        // The numbers go over as they are: the labels' grouped form (" 1 200 ") does not parse back.
        var panel = QualityChoiseExample;
        if (panel == null)
        {
            return;
        }

        // Each cap before its value, so that a car's value is not clipped to the last car's cap.
        SetRangeAndValue(panel.MS, SpeedLimit, speed);
        SetRangeAndValue(panel.MB, BrakeLimit, brakes);
        SetRangeAndValue(panel.MT, TorqueLimit, horsepower);
    }

    /// <summary>Keeps the colour the underglow's material has now (the colour picker calls this after applying one).</summary>
    public void SaveLightColor()
    {
        var projector = UnderglowProjector;
        if (projector?.Material == null)
        {
            Log.Warning($"Propertys: {GameObject.Name} has no underglow; no light colour stored.");
            return;
        }

        lightColor = projector.Material.Color;
        ArrayPrefs.SetColor(PrefKeys.LightColor(GameObject.Name), lightColor);
    }

    protected override void Awake()
    {
        MaxSpeed = SliderIn(GameNames.MaxSpeedSlider);
        Horsepower = SliderIn(GameNames.HorsepowerSlider);
        Brakes = SliderIn(GameNames.BrakesSlider);
        MaxSpeedText = LabelIn(GameNames.MaxSpeedText);
        HorsepowerText = LabelIn(GameNames.HorsepowerText);
        BrakesText = LabelIn(GameNames.BrakesText);

        // Before the scene-load hook looks at the colour, which runs ahead of the first frame.
        lightColor = ArrayPrefs.GetColor(PrefKeys.LightColor(GameObject.Name), new Color(0f, 0f, 0f, 1f));
        ShowLightColor();
    }

    protected override void Start()
    {
        QualityChoiseExample = GameObject.Find(GameNames.EventSystemMain)?.GetComponent<QualityChoise>();
        ShowLightColor();

        // A car put on show without a scene load (the garage's arrows) still gets its underglow right.
        GetComponent<UnderglowSceneSwitch>()?.Apply(SceneManager.GetActiveScene().Name);
        GameObject.Find(GameNames.TorqCustomizerExample)?.GetComponent<VehicleCustomizerPanel>()?.LoadStats();
        RefreshPropertys();
        QualityChoiseExample?.ShowPrices();
    }

    private void ShowLightColor()
    {
        var projector = UnderglowProjector;
        if (projector?.Material == null)
        {
            return;
        }

        projector.Material.Color = lightColor;
        var glow = projector.Transform.ChildCount > 0 ? projector.Transform.GetChild(0).GameObject.GetComponent<Light>() : null;
        glow?.Color = lightColor;
    }

    private static Slider? SliderIn(string name) => GameObject.Find(name)?.GetComponentInChildren<Slider>();

    private static Label? LabelIn(string name) => GameObject.Find(name)?.GetComponentInChildren<Label>();

    private static void Show(Slider? bar, Label? text, float value)
    {
        bar?.Value = value;
        text?.Text = Cost.FormatPrice(value);
    }

    private static void SetRangeAndValue(Slider? slider, float max, float value)
    {
        if (slider == null)
        {
            return;
        }

        slider.MaxValue = MathF.Max(max, value);
        slider.Value = value;
    }
}
