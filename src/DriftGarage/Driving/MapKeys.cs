using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using PlayerInput = DriftGarage.Platform.Input.Input;

namespace DriftGarage.Driving;

/// <summary>Esc opens and closes the pause panel; M shows and hides the minimap.</summary>
internal sealed class MapKeys : Behaviour
{
    public EnableOrDisable? Pause;
    public EnableOrDisable? Minimap;

    protected override void Update()
    {
        if (PlayerInput.GetKeyDown(KeyCode.Escape) && Pause != null)
        {
            Pause.Turn();
        }

        if (PlayerInput.GetKeyDown(KeyCode.M) && Minimap != null)
        {
            Minimap.Turn();
        }
    }
}
