using System.Collections;
using DriftGarage.Core;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Driving;

public sealed partial class Torq_Skidmarks
{
    /// <summary>
    /// Ends the run in progress and banks it: the number on the counter × <see cref="DriftFactor"/>,
    /// rounded up, goes into the stored "Money", and the run's points into the totals. Scheduled
    /// by the scoring routine and called at every map load.
    /// </summary>
    public void Off()
    {
        if (BoostLabel != null)
        {
            BoostLabel.Enabled = false;
        }
        else if (!InGarage())
        {
            BoostLabel = FindLabel(GameNames.Boost);
        }

        Boost = 1;
        Checker = false;

        // From here on a failure leaves the run unpaid and uncounted, with the counter as it is,
        // so the next scheduled Off tries again. In the garage there is no counter: nothing to bank.
        if (DriftLabel == null)
        {
            return;
        }

        var labelText = DriftLabel.Text;
        if (!MoneyText.TryParse(labelText, out var label))
        {
            ReportBankingProblem($"Drift run not banked: the counter shows {MoneyText.Quote(labelText)}, not a whole number.");
            return;
        }

        var moneyText = Prefs.HasKey(PrefKeys.Money) ? Prefs.GetString(PrefKeys.Money) : null;
        if (!MoneyText.TryParse(moneyText, out var money))
        {
            ReportBankingProblem(moneyText == null
                ? "Drift run not banked: there is no stored \"Money\" balance yet."
                : $"Drift run not banked: the stored \"Money\" {MoneyText.Quote(moneyText)} is not a whole number.");
            return;
        }

        // The points' worth in single precision, as the factor itself is; the balance is added in
        // whole numbers, because a float sum drops units once the balance passes 2^24.
        var worth = label * DriftFactor;
        buffer = money + (double)worth;
        if (label >= 1)
        {
            var credit = CeilToLong(worth);
            if (!MoneyBank.TryCreditStoredMoney(credit))
            {
                return;
            }

            var balance = MoneyMath.Add(money, credit);
            moneyForTheSession = MoneyMath.Saturate((long)moneyForTheSession + balance - money);
            Log.Info("drift money arriwd" + MoneyText.Format(balance));
        }

        _lastBankingProblem = null;
        var banked = DriftCheck;
        averageDriftPoints = MoneyMath.AddTotal(averageDriftPoints, DriftCheck);
        driftPointsForTheSession = MoneyMath.Saturate((long)driftPointsForTheSession + DriftCheck);
        DriftCheck = 0;
        try
        {
            ArrayPrefs.SetLong(PrefKeys.AverageDriftPoints, averageDriftPoints);
        }
        catch (Exception ex)
        {
            // The money is already paid: the counter must still go back to 0, or the next Off pays the run again.
            Log.Error($"The lifetime drift total {averageDriftPoints} was not stored: {ex.Message}");
        }

        DriftLabel.Text = "0";
        DriftLabel.Enabled = false;
        if (banked > 0)
        {
            // The map's records (none in a scene without a map HUD).
            GameObject.FindObjectOfType<MapRecords>()?.DriftBanked(banked, driftPointsForTheSession);
        }
    }

    /// <summary>
    /// The scoring routine: every half second, a run that grew goes on (and earns the boost past
    /// 150 points); a window without growth schedules the banking one second later.
    /// </summary>
    /// <remarks>
    /// Growth means a counted sample arrived during the window, not only a count above the one at
    /// the window's start. An Off scheduled by an idle window lands on a later window's end and,
    /// run first, resets the count just before the check; compared by count alone, a drift that
    /// began within a second of an idle window then looked idle at every check, and each of those
    /// checks scheduled the Off that would spoil the next one, so the run never went live.
    /// </remarks>
    public IEnumerator DriftScoreManager()
    {
        while (true)
        {
            DriftTemp = DriftCheck;
            _countedInWindow = false;
            yield return Window;
            if (DriftCheck > DriftTemp || _countedInWindow)
            {
                if (DriftCheck > BoostThreshold && BoostLabel != null)
                {
                    Boost = 2;
                    BoostLabel.Enabled = true;
                }

                CancelInvoke(nameof(Off));
                if (DriftLabel != null)
                {
                    // Shown with the count, never with a "0": a banking call may just have reset
                    // the count, and then the label shows with the run's next point.
                    DriftLabel.Text = CounterText.Of(DriftCheck);
                    DriftLabel.Enabled = DriftCheck > 0;
                }

                Checker = true;
            }
            else
            {
                Invoke(nameof(Off), BankDelaySeconds);
            }
        }
    }

    /// <summary>Rounds up; an out-of-range or broken worth saturates (the balance does anyway).</summary>
    private static long CeilToLong(float worth)
    {
        if (float.IsNaN(worth))
        {
            return 0;
        }

        return (long)Math.Clamp(Math.Ceiling((double)worth), -1e12, 1e12);
    }

    private void ReportBankingProblem(string message)
    {
        // Every idle half second schedules another try; say it once, not twice a second.
        if (message != _lastBankingProblem)
        {
            _lastBankingProblem = message;
            Log.Warning(message);
        }
    }
}
