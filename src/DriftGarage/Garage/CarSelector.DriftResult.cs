using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Garage;

public sealed partial class CarSelector
{
    /// <summary>"0", "1", "12": the level for a lifetime total, as the level label shows it.</summary>
    public static string LevelText(long lifetimeDriftPoints) =>
        ((float)(lifetimeDriftPoints / PointsPerLevel)).ToString(CultureInfo.InvariantCulture);

    private static long LifetimeDriftPoints()
    {
        var manager = GameObject.Find(GameNames.SkidmarksManagerClone);
        var marks = manager != null ? manager.GetComponent<Torq_Skidmarks>() : null;
        if (marks != null)
        {
            return marks.averageDriftPoints;
        }

        // No wheel has made the manager (a car without wheels); its total is the stored one.
        return ArrayPrefs.GetLong(PrefKeys.AverageDriftPoints, 0);
    }

    /// <summary>
    /// Fills "GETX2" with the last map visit's drift points and the money they paid. The survivor of a
    /// drive has lost its panel reference and looks the panel up by name; a failure is not reported.
    /// </summary>
    private void ShowDriftResult()
    {
        var manager = GameObject.Find(GameNames.SkidmarksManagerClone);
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
        var paid = marks.moneyForTheSession > 0;
        if (getX2 != null)
        {
            var pointsLabel = getX2.Transform.Find(GameNames.DriftPointsLabel)?.GameObject.GetComponent<Label>();
            var moneyLabel = getX2.Transform.Find(GameNames.DriftMoneyLabel)?.GameObject.GetComponent<Label>();
            getX2.SetActive(true);
            if (pointsLabel != null && moneyLabel != null)
            {
                pointsLabel.Text = points;
                moneyLabel.Text = money;
                OfferDoubling(getX2, paid);
                return;
            }
        }

        var panel = GameObject.Find(GameNames.DriftResultPanel);
        if (panel == null)
        {
            return;
        }

        panel.SetActive(true);
        OfferDoubling(panel, paid);
        var byNamePoints = GameObject.Find(GameNames.DriftPointsLabel)?.GetComponent<Label>();
        var byNameMoney = GameObject.Find(GameNames.DriftMoneyLabel)?.GetComponent<Label>();
        if (byNamePoints != null)
        {
            byNamePoints.Text = points;
        }

        if (byNameMoney != null)
        {
            byNameMoney.Text = money;
        }
    }

    /// <summary>
    /// The video doubles what the drive paid; when it paid nothing the offer would be a video for
    /// nothing, so the panel says so in its place.
    /// </summary>
    private static void OfferDoubling(GameObject panel, bool paid)
    {
        panel.Transform.Find(GameNames.DoubleWithVideoButton)?.GameObject.SetActive(paid);
        panel.Transform.Find(GameNames.NothingToDoubleLabel)?.GameObject.SetActive(!paid);
    }
}
