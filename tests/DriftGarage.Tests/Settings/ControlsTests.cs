/*
 * Rebinds actions by clicking slots in the controls list and pressing keys or pushing sticks, then
 * reads the outcome from the engine's bindings, the slot labels, the input axes or the speed of a
 * car. The constructor gives SettingsPlayer a set-up that builds a "Flat" scene with ground and
 * the settings screen. Tests that use the list call OpenControls first, because a click asserts
 * that its element is on screen. The lookup helpers search by name on each call, so they also work
 * on the new engine after a restart.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Settings;
using DriftGarage.Tests.Vehicle;
using PlayerInput = DriftGarage.Platform.Input.Input;

namespace DriftGarage.Tests.Settings;

/// <summary>The controls list: rebinding with real key presses and gamepad input, then driving the car with what was bound.</summary>
public sealed class ControlsTests : IDisposable
{
    private readonly SettingsPlayer _player;

    public ControlsTests()
    {
        // SettingsPlayer keeps this set-up and runs it again on Restart, so whatever a new engine
        // needs before its first scene belongs in here. The screen size is set before the canvas
        // is built, which gives the clicks a known layout.
        _player = new SettingsPlayer(runner =>
        {
            Screen.Width = 1280;
            Screen.Height = 720;
            runner.Scenes.Add("Flat", () =>
            {
                TestCars.Ground();
                var canvas = UiFactory.CreateCanvas("SettingsCanvas");
                SettingsScreen.Build(canvas.RectTransform.Transform, [() => { }, () => { }, () => { }]);
            });
            runner.LoadScene("Flat");
            runner.Step(2);
        });
    }

    public void Dispose()
    {
        VehicleSettings.SkidmarksManager = null;
        _player.Dispose();
    }

    [Fact]
    public void ARebindingDrivesTheCarWithTheNewKey_TheOldKeyNoLonger_AndItLastsARestart()
    {
        OpenControls();
        _player.Click(ControlsPanel.SlotName(InputAction.Throttle, 0));
        Assert.Equal(InputAction.Throttle, Panel.Capturing);
        Assert.Contains("Throttle", Prompt, StringComparison.Ordinal);
        _player.Tap(KeyCode.I);
        Assert.Null(Panel.Capturing);
        Assert.Equal("I", SlotText(InputAction.Throttle, 0));

        // Driving only after the restart means the speeds depend on the stored binding, not on
        // what the panel left in memory.
        _player.Restart();
        Assert.Equal(KeyCode.I, GameEngine.Current.Bindings[InputAction.Throttle].Keys[0]);
        // Slot 0 held the up arrow and slot 1 holds W. Replacing slot 0 must therefore silence the
        // arrow and leave W working.
        Assert.True(Drive(KeyCode.I) > 20f, "the new key drives");
        Assert.True(Drive(KeyCode.UpArrow) < 1f, "the old key no longer does");
        Assert.True(Drive(KeyCode.W) > 20f, "the second key is kept");
    }

    [Fact]
    public void AClashIsShown_MovingTakesTheKeyFromTheOtherAction_KeepingChangesNothing()
    {
        OpenControls();
        var bindings = GameEngine.Current.Bindings;
        _player.Click(ControlsPanel.SlotName(InputAction.Handbrake, 1));
        _player.Tap(KeyCode.R);

        // A clash is held back until the player chooses: the panel names the other action while
        // the handbrake's slot stays empty.
        Assert.Equal(InputAction.ResetCar, Panel.ClashWith);
        Assert.Contains("Reset car", Prompt, StringComparison.Ordinal);
        Assert.Equal(KeyCode.None, bindings[InputAction.Handbrake].Keys[1]);
        _player.Click(ControlsPanel.KeepName);
        Assert.Equal(KeyCode.R, bindings[InputAction.ResetCar].Keys[0]);
        Assert.Equal(KeyCode.None, bindings[InputAction.Handbrake].Keys[1]);

        _player.Click(ControlsPanel.SlotName(InputAction.Handbrake, 1));
        _player.Tap(KeyCode.R);
        _player.Click(ControlsPanel.MoveName);
        Assert.Equal(KeyCode.R, bindings[InputAction.Handbrake].Keys[1]);
        Assert.DoesNotContain(KeyCode.R, bindings[InputAction.ResetCar].Keys);
        Assert.Equal("-", SlotText(InputAction.ResetCar, 0));

        // The reset has to undo both halves of the move, giving R back to the reset action and
        // emptying the handbrake's second slot.
        _player.Click(ControlsPanel.ResetName);
        Assert.Equal(KeyCode.R, bindings[InputAction.ResetCar].Keys[0]);
        Assert.Equal(KeyCode.None, bindings[InputAction.Handbrake].Keys[1]);
    }

    /// <summary>
    /// The first row leaves the stick at 0, so the held arrow alone gives -1. The second uses only
    /// the stick: with a dead zone of 0.19, (0.9 - 0.19) / (1 - 0.19) = 0.877, with the sign kept.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.LeftArrow, GamepadAxis.RightX, 0f, -1f)]
    [InlineData(KeyCode.None, GamepadAxis.RightY, -0.9f, -0.877f)]
    public void TheStudioCameraAxesReadTheirOwnBindings_SharingTheArrowsWithDriving(KeyCode key, GamepadAxis axis, float stick, float expected)
    {
        var input = _player.Runner.Input;
        if (key != KeyCode.None)
        {
            input.PressKey(key);
        }

        input.SetGamepadAxis(axis, stick);
        _player.Runner.Step(30);

        var name = axis == GamepadAxis.RightX ? InputAxes.StudioHorizontal : InputAxes.StudioVertical;
        Assert.Equal(expected, PlayerInput.GetAxisRaw(name), 0.01f);
        Assert.Null(GameEngine.Current.Bindings.KeyClash(InputAction.StudioCameraLeft, KeyCode.LeftArrow)); // never used while driving
        Assert.Contains(InputAction.StudioCameraLeft, ControlsPanel.Listed);
    }

    [Fact]
    public void AGamepadInputIsBoundByPushingIt()
    {
        OpenControls();
        // Slots 0 and 1 map to Keys[0] and Keys[1], and the gamepad slots follow them, so slot 3
        // is Pads[1].
        _player.Click(ControlsPanel.SlotName(InputAction.Camera, 3));
        _player.Runner.Input.SetGamepadAxis(GamepadAxis.RightY, -0.9f);
        _player.Runner.Step();

        Assert.Equal(PadInput.Of(GamepadAxis.RightY, negative: true), GameEngine.Current.Bindings[InputAction.Camera].Pads[1]);
        Assert.Equal("R-STICK DOWN", SlotText(InputAction.Camera, 3));
    }

    /// <summary>
    /// The expected steer is 0 up to and including the dead zone, and (|stick| - zone) / (1 - zone)
    /// with the stick's sign beyond it. For 0.595 and 0.19 that is 0.405 / 0.81 = 0.5; for 0.7 and
    /// 0.4 it is 0.3 / 0.6 = 0.5. A full push still reaches 1.
    /// </summary>
    [Theory]
    [InlineData(0.10f, 0.19f, 0f)]
    [InlineData(0.19f, 0.19f, 0f)]
    [InlineData(0.595f, 0.19f, 0.5f)]
    [InlineData(1f, 0.19f, 1f)]
    [InlineData(0.3f, 0.4f, 0f)]
    [InlineData(0.7f, 0.4f, 0.5f)]
    [InlineData(-0.5f, 0.19f, -0.383f)]
    public void TheGamepadDeadZoneCutsSmallPushesAndRescalesTheRest(float stick, float deadZone, float steer)
    {
        var bindings = GameEngine.Current.Bindings;
        OpenControls();
        var slider = _player.Named(ControlsPanel.DeadZoneName);
        // The click takes a fraction of the width, and dividing by MaxValue gives the right one
        // for a slider whose range starts at 0.
        _player.Click(slider, deadZone / slider.GetComponent<Slider>()!.MaxValue);
        Assert.Equal(deadZone, bindings.DeadZone, 0.05f);
        bindings.SetDeadZone(deadZone); // the pixel grid of the slider is coarser than the table

        _player.Runner.Input.SetGamepadAxis(GamepadAxis.LeftX, stick);
        _player.Runner.Step();

        Assert.Equal(steer, PlayerInput.GetAxisRaw(InputAxes.Horizontal), 0.01f);
    }

    private ControlsPanel Panel => _player.Named(ControlsPanel.PanelName).GetComponent<ControlsPanel>()!;

    private string Prompt => _player.Named(ControlsPanel.PromptName).GetComponent<Label>()!.Text;

    private string SlotText(InputAction action, int slot) => _player.Named(ControlsPanel.SlotName(action, slot)).GetComponentInChildren<Label>()!.Text;

    private void OpenControls()
    {
        // The panel is switched on directly, since this scene has no garage button to open it, and
        // gets a frame before the click.
        _player.Named(SettingsScreen.PanelName).SetActive(true);
        _player.Runner.Step();
        _player.Click(SettingsScreen.ControlsName);
        Assert.True(_player.Named(ControlsPanel.PanelName).ActiveSelf);
    }

    /// <summary>A fresh car held at full key for 3 s; its speed then.</summary>
    private float Drive(KeyCode key)
    {
        // The car starts at a height of 0.75 and gets 50 frames to settle before the key goes
        // down, so the drop is not part of the timed run.
        var car = TestCars.Create("Car" + key, new Vector3(0f, 0.75f, -1500f));
        _player.Runner.Step(50);
        _player.Runner.Input.PressKey(key);
        _player.Runner.Advance(3f);
        _player.Runner.Input.ReleaseKey(key);
        // The speed is read while the car still exists. The next call creates its car at the same
        // spot, so this one is destroyed and two more frames run first.
        var speed = car.Speed;
        GameObject.Destroy(car.GameObject);
        _player.Runner.Step(2);
        return speed;
    }
}
