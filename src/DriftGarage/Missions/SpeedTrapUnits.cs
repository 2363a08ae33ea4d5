using System.Globalization;
using DriftGarage.Content.Textures;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Settings;
using DriftGarage.Platform.UI;

namespace DriftGarage.Missions;

/// <summary>
/// Keeps a speed trap's gantry board and panel in the player's speed unit, also when it is changed
/// in the pause menu during the drive. The trap's threshold stays in km/h.
/// </summary>
public sealed class SpeedTrapUnits : Behaviour
{
    /// <summary>The trap whose required speed is shown.</summary>
    public VelocityCheck? Trap;

    /// <summary>The material of the gantry's boards.</summary>
    public Material? Board;

    /// <summary>The panel's caption over the required speed.</summary>
    public Label? Caption;

    private SpeedUnits? _shown;

    protected override void Start() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        var units = GameEngine.Current.Settings.Units;
        if (units == _shown || Trap == null)
        {
            return;
        }

        _shown = units;
        var speed = TrapSpeed.Shown(Trap.RequredVelocity, units);
        if (Board != null)
        {
            Board.MainTexture = MissionTextures.TrapBoard(speed, TrapSpeed.BoardUnit(units));
        }

        if (Caption != null)
        {
            Caption.Text = TrapSpeed.Caption(units);
        }

        if (Trap.RequredVelocityLabel != null)
        {
            Trap.RequredVelocityLabel.Text = speed.ToString(CultureInfo.InvariantCulture);
        }
    }
}
