using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.UI;
using PlayerInput = DriftGarage.Platform.Input.Input;

namespace DriftGarage.Missions;

/// <summary>
/// The start-run keys (Enter, keypad Enter and the gamepad's south button unless rebound) press the
/// run's start button while its requirements panel is up and the game is not paused, so a run
/// starts without the mouse.
/// </summary>
public sealed class StartKeys : Behaviour
{
    public Button? StartButton;

    protected override void Update()
    {
        // Only a fresh press: a button already held when the panel came up does not start the run.
        if (StartButton == null || !StartButton.IsInteractable() || Pause.IsOpen())
        {
            return;
        }

        if (PlayerInput.GetActionDown(InputAction.StartRun))
        {
            StartButton.OnClick.Invoke();
        }
    }
}
