using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.UI;
using PlayerInput = DriftGarage.Platform.Input.Input;

namespace DriftGarage.Missions;

/// <summary>
/// Enter (either one) or the gamepad's south button presses the run's start button while its
/// requirements panel is up, so a run starts without reaching for the mouse.
/// </summary>
public sealed class StartKeys : Behaviour
{
    public const GamepadButton PadButton = GamepadButton.South;

    public Button? StartButton;

    private bool _padHeld = true;

    protected override void OnEnable() => _padHeld = PlayerInput.GetGamepadButton(PadButton);

    protected override void Update()
    {
        // Only a fresh press: a button already held when the panel came up does not start the run.
        var pad = PlayerInput.GetGamepadButton(PadButton);
        var padPressed = pad && !_padHeld;
        _padHeld = pad;
        if (StartButton == null || !StartButton.IsInteractable())
        {
            return;
        }

        if (padPressed || PlayerInput.GetKeyDown(KeyCode.Return) || PlayerInput.GetKeyDown(KeyCode.KeypadEnter))
        {
            StartButton.OnClick.Invoke();
        }
    }
}
