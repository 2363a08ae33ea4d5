/*
 * Drives photo mode through simulated keys, pointer and scroll on the real maps, and checks the
 * frozen car, the camera's limits, the saved pictures, the field of view, the vignette and the
 * strip's layout. Each test opens a map, pauses with Escape and then clicks the photo button, in
 * that order, because Click demands that the button is on screen. Click, Tap, Drag and Fire step
 * the runner themselves, so calling them also moves the game on by some frames. Named finds
 * objects by name, and Snapshot copies the state that is compared before and after.
 */
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes.Maps;
using PhysicsWorld = DriftGarage.Platform.Physics.Physics;

namespace DriftGarage.Tests.Driving;

/// <summary>Photo mode on the real maps, opened from the pause menu with the pause key and the PHOTO button.</summary>
public sealed class PhotoModeTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public PhotoModeTests()
    {
        // The screen size is static and one test changes it, so every test starts by setting it
        // again.
        Screen.Width = 1280;
        Screen.Height = 720;
        _runner.Engine.AddModule(new RenderModule());
        _runner.Scenes.Add(GameNames.Garage, () => new GameObject("Garage Marker"));
        _runner.Scenes.Add(GameNames.Desert, DesertScene.Build);
        _runner.Scenes.Add(GameNames.TheTrack, TheTrackScene.Build);
        _runner.Scenes.Add(GameNames.Airfield, AirfieldScene.Build);
    }

    public void Dispose()
    {
        // Tests may end while the game is still paused. The time scale is static, so a zero left
        // behind would freeze whichever test runs next.
        Time.TimeScale = 1f;
        AudioListener.Volume = 1f;
        _runner.Dispose();
    }

    [Theory]
    [InlineData(GameNames.Desert, false)]
    [InlineData(GameNames.TheTrack, true)]
    [InlineData(GameNames.Airfield, false)]
    public void PhotoModeFreezesTheRunningCarAndLeavingPutsThePauseMenuBackAsItWas(string map, bool leaveWithTheBackButton)
    {
        Open(map);
        var car = Car();
        var body = car.GetComponent<Rigidbody>()!;
        var run = GameObject.FindObjectOfType<CheckPointManager>()!;
        // The countdown is started so that there is a running timer whose freezing and resuming
        // can be checked.
        run.StartGame();
        _runner.Input.PressKey(KeyCode.UpArrow);
        _runner.Advance(1.5f);
        // This guards the rest of the test: a car that never moved would pass the freeze checks
        // without proving anything.
        Assert.True(body.Velocity.Length() > 3f, $"the car should be under way, at {body.Velocity.Length()} m/s");

        // Paused at speed, with the key still held: the menu as the player left it.
        Tap(KeyCode.Escape);
        var camera = Named(GameNames.TorqCamera);
        // Taken after the pause and before photo mode opens, this is the state that leaving has to
        // restore exactly.
        var before = Snapshot(car, body, run, camera);
        var canvases = EnabledCanvases();
        Click(Named(MapKit.PausePhotoName));

        var photo = Photo();
        Assert.True(photo.IsOn);
        Assert.Equal(0f, Time.TimeScale);
        // The strip's canvas must be the only root canvas left enabled, so neither the HUD nor the
        // pause menu can show in a picture.
        Assert.Equal([PhotoStrip.CanvasName], EnabledCanvases());

        // Orbit, zoom and move the camera for a while.
        var gameTime = Time.TimeSinceStart;
        _runner.Input.PressKey(KeyCode.W);
        _runner.Input.PressKey(KeyCode.E);
        Drag(new Vector2(300f, 80f), frames: 30);
        _runner.Input.Scroll(-3f);
        _runner.Step(30);
        _runner.Input.ReleaseKey(KeyCode.W);
        _runner.Input.ReleaseKey(KeyCode.E);
        Assert.True(Vector3.Distance(camera.Transform.Position, before.CameraPosition) > 2f, "the photo camera did not move");
        // Game time stands still although dozens of frames have run, so the camera has to move
        // without relying on scaled time.
        Assert.Equal(gameTime, Time.TimeSinceStart);
        // The camera is meant to have moved, so its pose is blanked on both sides; record equality
        // then compares only the car, its velocities and the countdown, with no tolerance.
        Assert.Equal(before with { CameraPosition = default, CameraRotation = default }, Snapshot(car, body, run, camera) with { CameraPosition = default, CameraRotation = default });

        if (leaveWithTheBackButton)
        {
            Click(Named(PhotoStrip.BackName));
        }
        else
        {
            Tap(KeyCode.Escape);
        }

        Assert.False(photo.IsOn);
        Assert.True(Named(MapKit.PausePanelName).ActiveSelf, "the pause menu is back");
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(canvases, EnabledCanvases());
        // This time the camera's pose is compared as well, so it must be back exactly where it was
        // when the game was paused.
        Assert.Equal(before, Snapshot(car, body, run, camera));
        Assert.True(camera.GetComponent<VehicleCamera>()!.Enabled);
        Assert.True(car.GetComponent<VehicleController>()!.CanControl);

        // RESUME: the car carries on at the speed it was frozen at, the countdown runs again.
        Tap(KeyCode.Escape);
        Assert.Equal(1f, Time.TimeScale);
        _runner.Step(10);
        // Half a metre in 10 frames needs the frozen velocity to be back; a car starting again
        // from rest would hardly get that far.
        Assert.True(Vector3.Distance(car.Transform.Position, before.CarPosition) > 0.5f, "the car did not move on");
        Assert.True(run.timer < before.Countdown, "the countdown did not run on");
    }

    /// <summary>
    /// The rows push the camera with single keys and with combinations, so both limits are tried
    /// from different directions.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.W)]
    [InlineData(KeyCode.S, KeyCode.Q)]
    [InlineData(KeyCode.D, KeyCode.E)]
    [InlineData(KeyCode.Q)]
    [InlineData(KeyCode.A, KeyCode.E, KeyCode.W)]
    public void TheCameraStaysWithinTheRadiusOfTheCarAndAboveTheGround(params KeyCode[] keys)
    {
        Open(GameNames.Desert);
        _runner.Step(20);
        Tap(KeyCode.Escape);
        Click(Named(MapKit.PausePhotoName));
        // The position is read once, since the paused car does not move during the push.
        var car = Car().Transform.Position;
        var camera = Named(GameNames.TorqCamera).Transform;

        // Zoomed right out and tipped down towards the ground, then pushed on for 6 s at 8 m/s.
        _runner.Input.Scroll(-20f);
        Drag(new Vector2(0f, 400f), frames: 10);
        foreach (var key in keys)
        {
            _runner.Input.PressKey(key);
        }

        // Remembers whether the camera ever came within 5 cm of a limit. Without it, a camera that
        // ignored the keys would satisfy both limits and the test would still pass.
        var pressed = false;
        // 300 frames make up the 6 s, at 0.02 s a frame.
        for (var frame = 0; frame < 300; frame++)
        {
            _runner.Step();
            var at = camera.Position;
            Assert.True(Vector3.Distance(at, car) <= PhotoMode.Radius + 1e-3f, $"frame {frame}: the camera is {Vector3.Distance(at, car)} m from the car");
            // The ground is looked up under the camera in every frame, as it may rise or fall away
            // from the car. The ray starts 60 m above the car's height and reaches 140 m below it,
            // and it ignores triggers, which are not ground.
            Assert.True(PhysicsWorld.Raycast(new Vector3(at.X, car.Y + 60f, at.Z), -Vector3.UnitY, out var ground, 200f, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
            // The millimetre of slack here and in the radius check absorbs floating-point
            // rounding.
            Assert.True(at.Y >= ground.Point.Y + PhotoMode.Clearance - 1e-3f, $"frame {frame}: the camera at {at} is under the ground at {ground.Point.Y}");
            pressed |= Vector3.Distance(at, car) > PhotoMode.Radius - 0.05f || at.Y < ground.Point.Y + PhotoMode.Clearance + 0.05f;
        }

        Assert.True(pressed, "the push never took the camera to the edge of the sphere or down to the ground");
    }

    [Theory]
    [InlineData("P")]
    [InlineData("Enter")]
    [InlineData("button")]
    public void TheShutterWritesAPngOfTheWindowsSizeIntoPhotosWithoutTheStrip(string shutter)
    {
        Open(GameNames.Desert);
        Tap(KeyCode.Escape);
        Click(Named(MapKit.PausePhotoName));
        var photo = Photo();
        var strip = Named(PhotoStrip.StripName);
        var message = Named(PhotoStrip.MessageName).GetComponent<Label>()!;
        var folder = Path.Combine(_runner.DataFolder, PhotoFiles.FolderName);

        // Two shots, one straight after the other, land in two files.
        var written = new List<string>();
        for (var shot = 0; shot < 2; shot++)
        {
            // Fire returns right after the frame in which the strip is hidden for the picture. The
            // next step finishes the shot, so the strip, the message and the path are checked only
            // after it.
            Fire(shutter);
            Assert.False(strip.ActiveSelf, "the strip is drawn in the frame of the picture");
            _runner.Step();
            Assert.True(strip.ActiveSelf);
            Assert.NotNull(photo.LastPhoto);
            Assert.Equal("Photo saved: " + photo.LastPhoto, message.Text);
            Assert.True(message.GameObject.ActiveSelf);
            // The path is kept per shot because LastPhoto holds only one, and the second shot
            // replaces it.
            written.Add(photo.LastPhoto);
        }

        Assert.Equal(2, written.Distinct().Count());
        // Both sides are sorted, as the order of GetFiles is not guaranteed. Equality also shows
        // that no other file was left in the folder.
        Assert.Equal(written.Order(), Directory.GetFiles(folder).Order());
        foreach (var file in written)
        {
            Assert.Equal(folder, Path.GetDirectoryName(file));
            // The 1 by 1 size is only a start: loading the PNG gives the texture the picture's own
            // size, which is compared with the screen below.
            var picture = new Texture2D(1, 1);
            Assert.True(picture.LoadImage(File.ReadAllBytes(file)), file + " is not a readable PNG");
            Assert.Equal((Screen.Width, Screen.Height), (picture.Width, picture.Height));
        }
    }

    /// <summary>
    /// KeyCode.None marks the rows that click the slider instead of holding a key. A click 1% in
    /// from the left end must already give the minimum, one at 99% the maximum, and one in the
    /// middle the mean of the two.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.RightBracket, 0f, PhotoMode.MaxFieldOfView)]
    [InlineData(KeyCode.LeftBracket, 0f, PhotoMode.MinFieldOfView)]
    [InlineData(KeyCode.None, 0.01f, PhotoMode.MinFieldOfView)]
    [InlineData(KeyCode.None, 0.99f, PhotoMode.MaxFieldOfView)]
    [InlineData(KeyCode.None, 0.5f, (PhotoMode.MinFieldOfView + PhotoMode.MaxFieldOfView) / 2f)]
    public void TheFieldOfViewFollowsTheKeysAndTheSliderWithinItsRange(KeyCode key, float along, float expected)
    {
        Open(GameNames.TheTrack);
        Tap(KeyCode.Escape);
        var camera = Named(GameNames.TorqCamera).GetComponent<Camera>()!;
        // Read before photo mode opens, so that the map camera's own value can be checked after
        // leaving.
        var own = camera.FieldOfView;
        Click(Named(MapKit.PausePhotoName));
        var slider = Named(PhotoStrip.FieldOfViewName).GetComponent<Slider>()!;
        if (key == KeyCode.None)
        {
            Click(slider.GameObject, along);
        }
        else
        {
            _runner.Input.PressKey(key);
            // Holding the key for 5 s is long enough to reach the end of the range, where the
            // value has to stop instead of running on.
            _runner.Advance(5f);
            _runner.Input.ReleaseKey(key);
            _runner.Step();
        }

        Assert.Equal(expected, camera.FieldOfView, 1);
        // The slider must show the same value as the camera, also when the keys made the change.
        Assert.Equal(expected, slider.Value, 1);

        // Back in the pause menu the map camera has its own field of view again.
        Tap(KeyCode.Escape);
        Assert.Equal(own, camera.FieldOfView);
    }

    [Fact]
    public void TheVignetteTurnsOnWithVAndOffWithItsButtonAndStaysInThePhoto()
    {
        Open(GameNames.TheTrack);
        Tap(KeyCode.Escape);
        Click(Named(MapKit.PausePhotoName));
        var vignette = Named(PhotoStrip.VignetteName);
        Assert.False(vignette.ActiveSelf);
        Tap(KeyCode.V);
        Assert.True(vignette.ActiveSelf);
        // Tap would step a second time and miss the frame of the picture, so the key is pressed
        // and released by hand around a single step.
        _runner.Input.PressKey(KeyCode.P);
        _runner.Step();
        _runner.Input.ReleaseKey(KeyCode.P);
        Assert.True(vignette.ActiveInHierarchy, "the vignette is part of the picture");
        // Lets the shot finish and the strip come back, since the button clicked next has to be on
        // screen.
        _runner.Step();
        Click(Named(PhotoStrip.VignetteButtonName));
        Assert.False(vignette.ActiveSelf);
    }

    /// <summary>The switch is lit while the vignette is on, whichever way it was turned on or off.</summary>
    [Theory]
    [InlineData("V", "V")]
    [InlineData("button", "button")]
    [InlineData("V", "button")]
    [InlineData("button", "V")]
    public void TheVignetteSwitchIsLitExactlyWhileTheVignetteIsOn(string on, string off)
    {
        Open(GameNames.Desert);
        Tap(KeyCode.Escape);
        Click(Named(MapKit.PausePhotoName));
        var vignette = Named(PhotoStrip.VignetteName);
        var face = Named(PhotoStrip.VignetteButtonName).GetComponent<Image>()!;
        Assert.False(vignette.ActiveSelf);
        // The face colour is the only sign of the switch's state: the raised panel colour when
        // off, the accent colour when on.
        Assert.Equal(UiTheme.PanelRaised, face.Color);

        ToggleVignette(on);
        Assert.True(vignette.ActiveSelf);
        Assert.Equal(UiTheme.Accent, face.Color);

        ToggleVignette(off);
        Assert.False(vignette.ActiveSelf);
        Assert.Equal(UiTheme.PanelRaised, face.Color);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 700)]
    [InlineData(1920, 1080)]
    public void TheStripsControlsAreOnScreenAndClearOfEachOther(int width, int height)
    {
        // The size is set before the map is opened, so the interface is laid out for it from the
        // start.
        Screen.Width = width;
        Screen.Height = height;
        Open(GameNames.Airfield);
        Tap(KeyCode.Escape);
        Click(Named(MapKit.PausePhotoName));
        string[] names = [PhotoStrip.BackName, "FieldOfViewLabel", PhotoStrip.FieldOfViewName, PhotoStrip.VignetteButtonName, PhotoStrip.ShutterName];
        var rects = names.Select(n => Named(n).GetComponent<RectTransform>()!.ScreenRect).ToArray();
        var hints = Named(PhotoStrip.HintsName).GetComponent<RectTransform>()!.ScreenRect;
        for (var a = 0; a < rects.Length; a++)
        {
            var r = rects[a];
            Assert.True(r.X >= 0f && r.Y >= 0f && r.X + r.Width <= width && r.Y + r.Height <= height, $"{names[a]} {r} is off the {width}x{height} screen");
            Assert.False(Overlap(r, hints), $"{names[a]} {r} runs into the hints {hints}");
            // Starting at a + 1 compares each pair once and never a control with itself.
            for (var b = a + 1; b < rects.Length; b++)
            {
                Assert.False(Overlap(r, rects[b]), $"{names[a]} {r} overlaps {names[b]} {rects[b]}");
            }
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at x =
    /// 10 and another starting there are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private void Open(string map)
    {
        _runner.LoadScene(map);
        // A few frames let the new scene's objects start before a test looks them up or sends
        // input.
        _runner.Step(3);
    }

    private PhotoMode Photo() => Named(PhotoStrip.CanvasName).GetComponent<PhotoMode>()!;

    /// <summary>
    /// Fires the shutter and stops in the frame of the picture. A key acts when pressed, so one
    /// step is enough; the button acts when released and needs a second step. Any further step
    /// would bring the strip back before the caller can see that it was hidden.
    /// </summary>
    private void Fire(string shutter)
    {
        switch (shutter)
        {
            case "button":
                var rect = Named(PhotoStrip.ShutterName).GetComponent<RectTransform>()!.ScreenRect;
                _runner.Input.SetPointer(new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f)));
                _runner.Input.PressButton(0);
                _runner.Step();
                _runner.Input.ReleaseButton(0);
                _runner.Step();
                break;
            default:
                var key = shutter == "P" ? KeyCode.P : KeyCode.Return;
                _runner.Input.PressKey(key);
                _runner.Step();
                _runner.Input.ReleaseKey(key);
                break;
        }
    }

    private void ToggleVignette(string how)
    {
        if (how == "V")
        {
            Tap(KeyCode.V);
        }
        else
        {
            Click(Named(PhotoStrip.VignetteButtonName));
        }
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so that a second tap of the same
    /// key counts as a new press.
    /// </summary>
    private void Tap(KeyCode key)
    {
        _runner.Input.PressKey(key);
        _runner.Step();
        _runner.Input.ReleaseKey(key);
        _runner.Step();
    }

    /// <summary>
    /// Clicks at a fraction of the element's width, halfway up its height. On a slider 200 wide
    /// starting at x = 100, 0.01 puts the pointer at x = 102. The element must be active, because
    /// the click goes through the screen position and not to the object itself.
    /// </summary>
    private void Click(GameObject element, float along = 0.5f)
    {
        Assert.True(element.ActiveInHierarchy, element.Name + " is on screen");
        var rect = element.GetComponent<RectTransform>()!.ScreenRect;
        _runner.Input.SetPointer(new Vector2(rect.X + (rect.Width * along), rect.Y + (rect.Height / 2f)));
        _runner.Input.PressButton(0);
        _runner.Step();
        _runner.Input.ReleaseButton(0);
        _runner.Step();
    }

    /// <summary>Drags across empty sky (the middle of the screen) by <paramref name="by"/> pixels over some frames.</summary>
    private void Drag(Vector2 by, int frames)
    {
        var at = new Vector2(Screen.Width / 2f, Screen.Height * 0.6f);
        _runner.Input.SetPointer(at);
        _runner.Input.PressButton(0);
        _runner.Step();
        for (var i = 1; i <= frames; i++)
        {
            // Each position is worked out from the starting point, so rounding does not add up and
            // the last frame lands exactly on the full distance. A drag of 300 pixels over 30
            // frames moves 10 a frame.
            _runner.Input.SetPointer(at + (by * i / frames));
            _runner.Step();
        }

        _runner.Input.ReleaseButton(0);
        _runner.Step();
    }

    /// <summary>
    /// The names are sorted so that two lists can be compared whatever order the engine returns the
    /// canvases in. Nested canvases are left out.
    /// </summary>
    private static string[] EnabledCanvases() =>
        GameObject.FindObjectsOfType<Canvas>().Where(c => c.IsActiveAndEnabled && c.IsRootCanvas).Select(c => c.GameObject.Name).Order().ToArray();

    /// <summary>
    /// The positions, rotations, velocities and timer are copied as values, so a snapshot does not
    /// change when the objects move later.
    /// </summary>
    private static FrozenState Snapshot(GameObject car, Rigidbody body, CheckPointManager run, GameObject camera) => new(
        car.Transform.Position,
        car.Transform.Rotation,
        body.Velocity,
        body.AngularVelocity,
        run.timer,
        camera.Transform.Position,
        camera.Transform.Rotation);

    private static GameObject Car() => Named(GameNames.PlaceForCar).Transform.GetChild(0).GameObject;

    /// <summary>
    /// Inactive objects are found too, which the tests need for the hidden vignette and strip.
    /// Single throws when the name is missing or used twice, so a test cannot go on with the wrong
    /// object.
    /// </summary>
    private static GameObject Named(string name) => GameEngine.Current.AllObjects.Single(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// Being a record, it compares field by field, which lets a single assertion cover the whole
    /// state.
    /// </summary>
    private sealed record FrozenState(
        Vector3 CarPosition,
        Quaternion CarRotation,
        Vector3 Velocity,
        Vector3 Spin,
        float Countdown,
        Vector3 CameraPosition,
        Quaternion CameraRotation);
}
