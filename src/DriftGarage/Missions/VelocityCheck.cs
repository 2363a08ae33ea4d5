using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;

namespace DriftGarage.Missions;

/// <summary>
/// A speed trap, on an object with a trigger volume. The player's car driving in shows the trap's
/// panel (required speed and reward); at or above <see cref="RequredVelocity"/> the reward goes
/// into the stored "Money" at once and the panel turns <see cref="OKColor"/>. Every such pass pays
/// again. The panel hides one second after the car has left.
/// </summary>
public sealed class VelocityCheck : Behaviour
{
    /// <summary>How long the panel stays up after the car leaves.</summary>
    public const float HideSeconds = 1f;

    public const string PaidLogLine = "Money arrived";

    /// <summary>The trap's panel; its image's colour shows success.</summary>
    public GameObject? Velocity;

    /// <summary>Required speed, in the car controller's units (km/h).</summary>
    public int RequredVelocity;

    /// <summary>Shows the required speed in the player's unit.</summary>
    public Label? RequredVelocityLabel;

    /// <summary>Money paid per qualifying pass.</summary>
    public int Reward;

    public Label? RewardLabel;

    public Color OKColor = new(0.15f, 0.6f, 0.25f, 0.92f);

    /// <summary>Colour the panel gets back when it hides; taken from the panel at each paid pass.</summary>
    public Color DefaultColor = new(0.1f, 0.1f, 0.12f, 0.88f);

    /// <summary>Hides the panel and gives it back its default colour.</summary>
    public void HideResults()
    {
        if (Velocity == null)
        {
            return;
        }

        Velocity.SetActive(false);
        if (Panel is { } image)
        {
            image.Color = DefaultColor;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameNames.PlayerTag))
        {
            return;
        }

        // Back in before the last exit's hide: the panel stays up for this pass.
        CancelInvoke(nameof(HideResults));
        Velocity?.SetActive(true);
        if (RequredVelocityLabel != null)
        {
            // Shown in the player's unit; the comparison below stays in the controller's km/h.
            RequredVelocityLabel.Text = TrapSpeed.Shown(RequredVelocity, GameEngine.Current.Settings.Units).ToString(CultureInfo.InvariantCulture);
        }

        if (RewardLabel != null)
        {
            RewardLabel.Text = MoneyText.Format(Reward);
        }

        var car = other.GameObject.GetComponent<VehicleController>();
        if (car == null)
        {
            Log.Warning($"Speed trap '{GameObject.Name}': the car that drove in has no car controller; nothing paid.");
            return;
        }

        if (!(car.Speed >= RequredVelocity))
        {
            return;
        }

        if (!MoneyBank.TryCreditStoredMoney(Reward))
        {
            Log.Error($"Speed trap '{GameObject.Name}': the reward of {Reward} was not paid.");
            return;
        }

        Log.Info(PaidLogLine);
        if (Panel is { } panel)
        {
            // A second paid pass before the hide would take the success colour for the default.
            if (panel.Color != OKColor)
            {
                DefaultColor = panel.Color;
            }

            panel.Color = OKColor;
        }
    }

    /// <summary>Any collider leaving starts the hide, the car's or not.</summary>
    protected override void OnTriggerExit(Collider other) => Invoke(nameof(HideResults), HideSeconds);

    private Image? Panel => Velocity == null ? null : Velocity.GetComponent<Image>();
}
