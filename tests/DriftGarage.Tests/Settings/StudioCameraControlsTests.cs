/*
 * Drives the garage's settings screens and the paint studio through simulated input, checking that
 * rebound camera keys turn the camera, that key clashes are judged by group and that the on-screen
 * stick works. The constructor hands SettingsPlayer a callback that prepares global state and
 * loads the garage; the tests then click objects by name, tap or hold keys, and read the outcome
 * from components. Lookups see active objects only, so a test has to open a screen before it can
 * find anything on it.
 */
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes.Garage;
using DriftGarage.Settings;
using DriftGarage.Studio;
using DriftGarage.Tests.Studio;

namespace DriftGarage.Tests.Settings;

/// <summary>The paint studio's camera keys rebound in the garage's controls list, then used in the studio after a restart.</summary>
public sealed class StudioCameraControlsTests : IDisposable
{
    private readonly SettingsPlayer _player;

    public StudioCameraControlsTests()
    {
        _player = new SettingsPlayer(runner =>
        {
            Screen.Width = 1280;
            Screen.Height = 720;
            SkidmarksTemplate.Register();
            DriftGarage.Paint.Vello_Paintable.AllPaintables.Clear();
            runner.Scenes.Add(GameNames.Garage, GarageScene.Build);
            // Money already in the store is left alone, so 5000 is only the starting sum of a
            // store without one.
            if (!Prefs.HasKey(PrefKeys.Money))
            {
                Prefs.SetString(PrefKeys.Money, "5000");
            }

            runner.LoadScene(GameNames.Garage);
            runner.Step(3);
        });
    }

    public void Dispose()
    {
        // Both this reference and the paintables list are static and outlive the player, so they
        // are reset here to keep one test's scene out of the next.
        VehicleSettings.SkidmarksManager = null;
        _player.Dispose();
        DriftGarage.Paint.Vello_Paintable.AllPaintables.Clear();
    }

    /// <summary>
    /// The flag picks the angle to watch, yDeg for pitch and xDeg for yaw, and the last number is
    /// the sign of the expected change. Turning right lowers xDeg, hence -1: a move from 10 to 7
    /// gives (7 - 10) * -1 = 3, which passes the limit of 1.
    /// </summary>
    [Theory]
    [InlineData(InputAction.StudioCameraLeft, KeyCode.J, KeyCode.LeftArrow, false, 1)]
    [InlineData(InputAction.StudioCameraRight, KeyCode.L, KeyCode.RightArrow, false, -1)]
    [InlineData(InputAction.StudioCameraUp, KeyCode.I, KeyCode.UpArrow, true, 1)]
    [InlineData(InputAction.StudioCameraDown, KeyCode.K, KeyCode.DownArrow, true, -1)]
    public void AReboundStudioKeyTurnsTheStudioCameraAfterARestart_AndTheOldKeyNoLongerDoes(InputAction action, KeyCode key, KeyCode old, bool pitch, int direction)
    {
        Click(Active("Settings"));
        Click(Active(SettingsScreen.ControlsName));
        Assert.True(Active(ControlsPanel.StudioGroupName).ActiveInHierarchy);
        // Clicking a slot makes it wait for a key, so the tap that follows is taken as the new
        // binding.
        Click(Active(ControlsPanel.SlotName(action, 0)));
        _player.Tap(key);
        Assert.Equal(InputBindings.KeyName(key), Active(ControlsPanel.SlotName(action, 0)).GetComponentInChildren<Label>()!.Text);

        _player.Restart();
        Click(Active("Paint"));
        // Looked up only after the restart, because the camera of the earlier run is gone by then.
        var cam = Active(GarageScene.PaintCameraName).GetComponent<PaintCam>()!;
        float Angle() => pitch ? cam.yDeg : cam.xDeg;

        var before = Angle();
        // The replaced key goes first and must leave the angle exactly equal, so the turn measured
        // below can come only from the new key.
        Hold(old);
        Assert.Equal(before, Angle());

        Hold(key);
        Assert.True((Angle() - before) * direction > 1f, $"{key} turned the camera from {before} to {Angle()}");
    }

    [Theory]
    [InlineData(InputAction.StudioCameraUp, KeyCode.DownArrow, InputAction.StudioCameraDown)] // within the studio's group
    [InlineData(InputAction.StudioCameraUp, KeyCode.W, null)] // a driving key: the two never run at once
    [InlineData(InputAction.Handbrake, KeyCode.LeftArrow, InputAction.SteerLeft)] // the driving clash, not the studio's
    public void AStudioKeyClashesOnlyWithTheStudiosOtherKeys(InputAction action, KeyCode key, InputAction? clash)
    {
        Click(Active("Settings"));
        Click(Active(SettingsScreen.ControlsName));
        // Slot 1 is the action's second key, so its first key stays bound during the test.
        Click(Active(ControlsPanel.SlotName(action, 1)));
        _player.Tap(key);

        var panel = Active(ControlsPanel.PanelName).GetComponent<ControlsPanel>()!;
        var bindings = GameEngine.Current.Bindings;
        Assert.Equal(clash, panel.ClashWith);
        // A clashing key is held back: the slot stays None until the player confirms the move,
        // which then takes the key away from the other action.
        Assert.Equal(clash == null ? key : KeyCode.None, bindings[action].Keys[1]);
        if (clash is { } other)
        {
            Assert.Contains(InputBindings.DisplayName(other), Active(ControlsPanel.PromptName).GetComponent<Label>()!.Text, StringComparison.Ordinal);
            Click(Active(ControlsPanel.MoveName));
            Assert.Equal(key, bindings[action].Keys[1]);
            Assert.DoesNotContain(key, bindings[other].Keys);
        }
        else
        {
            // Without a clash both actions share the key, so W has to remain on the throttle too.
            Assert.Contains(key, bindings[InputAction.Throttle].Keys);
        }
    }

    [Fact]
    public void TheStudiosOnScreenStickTurnsItsCamera()
    {
        Click(Active("Paint"));
        var cam = Active(GarageScene.PaintCameraName).GetComponent<PaintCam>()!;
        var centre = Active("CameraStick").GetComponent<RectTransform>()!.ScreenRect.Center;
        var yaw = cam.xDeg;
        var input = _player.Runner.Input;

        input.SetPointer(centre);
        input.PressButton(0);
        // This step lets the press register at the stick's centre before the pointer moves, so the
        // 200 pixels count as a drag from there.
        _player.Runner.Step();
        input.SetPointer(centre + new System.Numerics.Vector2(200f, 0f));
        _player.Runner.Step(10);
        input.ReleaseButton(0);
        _player.Runner.Step();

        Assert.True(cam.xDeg < yaw - 1f, $"the stick pushed right turned the camera from {yaw} to {cam.xDeg}");
    }

    /// <summary>
    /// Single throws when no active object has the name, or when several do, so a lookup also
    /// proves that the element is showing.
    /// </summary>
    private static GameObject Active(string name) => GameEngine.Current.AllObjects.Single(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy);

    private void Click(GameObject element) => _player.Click(element, 0.5f);

    /// <summary>Holds the key for a third of a second, then lets the camera's axis settle.</summary>
    private void Hold(KeyCode key)
    {
        _player.Runner.Input.PressKey(key);
        _player.Runner.Step(20);
        _player.Runner.Input.ReleaseKey(key);
        _player.Runner.Step(30);
    }
}
