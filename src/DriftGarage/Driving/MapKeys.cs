using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Settings;
using PlayerInput = DriftGarage.Platform.Input.Input;

namespace DriftGarage.Driving;

/// <summary>The pause key (Esc unless rebound) opens and closes the pause panel, leaving Esc to an open settings screen or photo mode; M shows and hides the minimap (not while paused).</summary>
internal sealed class MapKeys : Behaviour
{
    public EnableOrDisable? Pause;
    public EnableOrDisable? Minimap;

    protected override void Update()
    {
        if (PlayerInput.GetActionDown(InputAction.Pause) && Pause != null && !SettingsScreen.OwnsEscape && !PhotoMode.OwnsEscape)
        {
            Pause.Turn();
        }

        if (PlayerInput.GetKeyDown(KeyCode.M) && Minimap != null && !Driving.Pause.IsOpen())
        {
            Minimap.Turn();
        }
    }
}
