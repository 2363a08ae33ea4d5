using DriftGarage.Core;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.UI;

namespace DriftGarage.Missions;

/// <summary>
/// The sale point of the delivery chain: the player's car arriving with a product sells it for
/// <see cref="rew"/>, paid through the wallet (brought up to date from the store first, so the
/// map's earlier direct credits stay), and a "+reward" pop-up shows for eight seconds.
/// </summary>
public sealed class res_sell : Behaviour
{
    public const string SoldLogLine = "Продал ресурсы";

    /// <summary>How long the pop-up stays up after a sale.</summary>
    public const float WarningSeconds = 8f;

    /// <summary>The product icon, hidden on sale.</summary>
    public GameObject? prod_ico;

    /// <summary>The pop-up with the amount earned; starts hidden.</summary>
    public GameObject? warning;

    /// <summary>Money paid per product.</summary>
    public int rew = 50000;

    /// <summary>Switches the pop-up's visibility (a delayed call after a sale).</summary>
    public void Hide()
    {
        if (warning != null)
        {
            warning.SetActive(!warning.ActiveSelf);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(GameNames.PlayerTag) || Resource_manager.prod1 != 1)
        {
            return;
        }

        Resource_manager.prod1 = 0;
        prod_ico?.SetActive(false);

        var wallet = GameObject.FindObjectOfType<CarSelector>();
        if (wallet == null)
        {
            Log.Error($"Sale point '{GameObject.Name}': there is no car selector to pay the {rew} into; nothing paid.");
            return;
        }

        try
        {
            WalletSync.Credit(wallet, rew);
        }
        catch (Exception ex)
        {
            // The store refused the balance: the product stays on board for the next try.
            Resource_manager.prod1 = 1;
            prod_ico?.SetActive(true);
            Log.Error($"Sale point '{GameObject.Name}': the sale of {rew} was not stored ({ex.Message}); the product is still on board.");
            return;
        }

        Log.Info(SoldLogLine);
        MoneyBank.AnnounceWalletCredit(rew);

        Hide();
        var label = warning == null ? null : warning.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null)
        {
            label.Text = "+" + MoneyText.Format(rew);
        }

        Invoke(nameof(Hide), WarningSeconds);
    }
}
