using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;

namespace DriftGarage.Core;

/// <summary>
/// Shared state kept in static fields for the whole run: the paint-points counter (stored under the
/// lower-case "money", unrelated to the wallet's "Money") and a list of texts stored as "cars0",
/// "cars1", …. Each new component reloads the statics from the store and shows the points.
/// </summary>
public class current_data : Behaviour
{
    /// <summary>Reserved; nothing reads it.</summary>
    public static string ads_key = "";

    public static int paint_points;

    public static int current_car_index;

    /// <summary>Reserved; nothing reads it.</summary>
    public static int current_brush;

    /// <summary>Reserved; nothing reads it.</summary>
    public static int current_decal;

    public static List<string> cars = new();

    /// <summary>Shows <see cref="paint_points"/>; set in the scene.</summary>
    public Label? money_text;

    public void load_data()
    {
        if (!Prefs.HasKey(PrefKeys.PaintPoints))
        {
            StartSaveMoney();
        }

        LoadMoney();
    }

    /// <summary>First start: one paint point and the one-entry list ["0"].</summary>
    public void StartSaveMoney()
    {
        Prefs.SetString(PrefKeys.PaintPoints, "1");
        Prefs.SetString(PrefKeys.Cars(0), "0");
    }

    /// <summary>Reads the points and the list; the list ends at the first missing "cars" + i.</summary>
    public void LoadMoney()
    {
        if (Prefs.HasKey(PrefKeys.PaintPoints))
        {
            var text = Prefs.GetString(PrefKeys.PaintPoints);
            if (MoneyText.TryParse(text, out var points))
            {
                paint_points = points;
            }
            else
            {
                // The stored text stays as it is; the list below does not depend on it.
                Log.Error($"The stored \"money\" {MoneyText.Quote(text)} is not a whole number; paint points stay at {paint_points}.");
            }
        }

        var loaded = new List<string>();
        for (var i = 0; Prefs.HasKey(PrefKeys.Cars(i)); i++)
        {
            loaded.Add(Prefs.GetString(PrefKeys.Cars(i)));
        }

        cars = loaded;
    }

    /// <summary>
    /// Stores the points and every list entry. Entries past the end of a shrunk list stay in the
    /// store (the game never deletes a key), so the next load reads them again.
    /// </summary>
    public void SaveMoney()
    {
        Prefs.SetString(PrefKeys.PaintPoints, MoneyText.Format(paint_points));
        for (var i = 0; i < cars.Count; i++)
        {
            Prefs.SetString(PrefKeys.Cars(i), cars[i]);
        }
    }

    public void UpdateMoneyText()
    {
        if (money_text == null)
        {
            return;
        }

        money_text.Text = MoneyText.Format(paint_points);
    }

    public void current_car_zero() => current_car_index = 0;

    protected override void Awake()
    {
        load_data();
        UpdateMoneyText();
    }
}
