/*
 * Opens each of the three maps in a headless engine and checks that it carries the objects driving
 * needs and that car, minimap, menus, timers and missions behave. Most tests run once per map
 * through Maps; the rest cover the desert's cactus, dunes and draw order, the track's walls, and
 * arriving from the garage. A test calls Open, reaches objects through Car and Find, then feeds
 * input and advances simulated time. Time scale, volume and quality level are static, so Dispose
 * or a finally block puts them back.
 */
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Development;
using DriftGarage.Driving;
using DriftGarage.Missions;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes.Maps;
using DriftGarage.Settings;
using PhysicsWorld = DriftGarage.Platform.Physics.Physics;

namespace DriftGarage.Tests.Scenes;

/// <summary>The three maps, opened on their own (with the stand-in car) in the headless engine.</summary>
public sealed class MapSceneTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public MapSceneTests()
    {
        // The garage here is a single marker object, enough for the pause menu's garage button to
        // have a scene to load.
        _runner.Scenes.Add("garage", () => new GameObject("Garage Marker"));
        _runner.Scenes.Add(GameNames.Desert, DesertScene.Build);
        _runner.Scenes.Add(GameNames.TheTrack, TheTrackScene.Build);
        _runner.Scenes.Add(GameNames.Airfield, AirfieldScene.Build);
    }

    /// <summary>
    /// Each name becomes one run of every theory that takes its data from here.
    /// </summary>
    public static TheoryData<string> Maps => [GameNames.Desert, GameNames.TheTrack, GameNames.Airfield];

    public void Dispose()
    {
        // Some tests end with the game paused, which leaves time and sound at 0. Without this
        // reset the next test would start frozen.
        Time.TimeScale = 1f;
        AudioListener.Volume = 1f;
        _runner.Dispose();
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void MapCarriesWhatTheDrivingPartsFindByName(string map)
    {
        Open(map);
        Assert.NotNull(Find(GameNames.TorqCamera).GetComponent<VehicleCamera>());
        Assert.NotNull(Find(GameNames.TorqCamera).GetComponent<Camera>());
        Assert.NotNull(Find(GameNames.CustomizedTorqCanvas).GetComponent<VehicleDashboard>());
        // The restart button has to be a child of this object, because the restart test hides and
        // shows the parent.
        Assert.NotNull(Find(GameNames.Quad).Transform.Find(MapKit.RestartName)?.GameObject.GetComponent<Button>());
        Assert.NotNull(Find(MapKit.GarageButtonName).GetComponent<Button>());
        Assert.NotNull(Find(MapKit.SpawnName).GetComponent<Spawn>());
        Assert.NotNull(Find(GameNames.FakeShadow));
        Assert.NotNull(Find(GameNames.DriftScore).GetComponent<Label>());
        Assert.NotNull(GameObject.FindObjectOfType<CheckPointManager>());
        Assert.NotNull(Find(MapKit.MissionsName));

        var minimap = Find(MapKit.MinimapName).GetComponent<map_hero>()!;
        // The minimap divides the car's position by this value, so it may not be 0, and a negative
        // one would mirror the marker.
        Assert.True(minimap.del > 0f);
        Assert.Same(Find(MapKit.HeroIconName).GetComponent<RectTransform>(), minimap.map_hero_icon);
        Assert.NotNull(GameObject.FindObjectOfType<AudioSettngs>()?.max);

        // The panel starts switched off, and Find sees active objects only, so it is picked out of
        // the list of all objects.
        var pause = GameEngine.Current.AllObjects.Single(o => o.Name == MapKit.PausePanelName);
        Assert.False(pause.ActiveSelf);
        Assert.NotNull(pause.GetComponent<Pause>());
        Assert.NotNull(pause.GetComponent<EnableOrDisable>());

        Assert.NotEmpty(GameObject.FindObjectsOfType<BillboardSc>());
        Assert.Single(GameObject.FindObjectsOfType<EnableOrDisalbeBlocker>());

        // The stand-in car came with a holder, and the map put its shadows under it.
        var car = Car();
        Assert.NotNull(car.Transform.Find(GameNames.BlobShadowProjector)?.GameObject.GetComponent<BlobShadowController>());
        Assert.NotNull(car.Transform.Find(GameNames.ShadowProbe)?.GameObject.GetComponent<FakeShadow>());
        Assert.Same(car.Transform, Find(GameNames.TorqCamera).GetComponent<VehicleCamera>()!.PlayerCar);
    }

    /// <summary>
    /// Lets the car drop for two seconds, checks that it rests level with the start on four wheels,
    /// then holds the throttle for three seconds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void CarAtTheStartLandsOnTheGroundAndDrivesOff(string map)
    {
        Open(map);
        var car = Car();
        var spawn = Find(MapKit.SpawnName).Transform;
        _runner.Advance(2f);

        var body = car.GetComponent<Rigidbody>()!;
        var controller = car.GetComponent<VehicleController>()!;
        Assert.True(controller.GroundedWheels == 4, $"{controller.GroundedWheels} wheels on the ground");
        Assert.True(body.Velocity.Length() < 0.3f, $"still moving at {body.Velocity.Length()} m/s");
        // Only the ground distance counts here, as the car drops in height while it settles.
        Assert.True(Vector2.Distance(Flat(car.Transform.Position), Flat(spawn.Position)) < 1f);
        Assert.True(Rotation.Angle(spawn.Rotation, car.Transform.Rotation) < 3f);

        // The shadow disc lies just above the ground under the car (above the painted strips too).
        var disc = car.Transform.Find(GameNames.BlobShadowProjector + "/" + GameNames.BlobShadow)!.GameObject.GetComponent<BlobShadowRenderer>()!;
        Assert.True(disc.Enabled);
        // Casts down from a little below the car's origin to get the ground height that the disc
        // is measured against.
        Assert.True(PhysicsWorld.Raycast(car.Transform.Position - new Vector3(0f, 0.35f, 0f), -Vector3.UnitY, out var below, 20f));
        var lift = disc.Transform.Position.Y - below.Point.Y;
        Assert.True(disc.Transform.Up.Y > 0.999f, $"disc up {disc.Transform.Up}, scale {disc.Transform.LossyScale}");
        // With the ground at 1.00 the disc must lie between 1.05 and 1.20: lower and it could sink
        // into the painted strips, higher and it would float.
        Assert.True(lift is > 0.05f and < 0.2f, $"disc at {disc.Transform.Position.Y}, ground at {below.Point.Y}");

        var start = car.Transform.Position;
        _runner.Input.PressKey(KeyCode.UpArrow);
        _runner.Advance(3f);
        _runner.Input.ReleaseKey(KeyCode.UpArrow);
        var moved = car.Transform.Position - start;
        // The dot product keeps only the movement along the start direction, so sliding sideways
        // or rolling back does not count towards the 8 metres.
        Assert.True(Vector3.Dot(moved, spawn.Forward) > 8f, $"moved {moved}");
        Assert.True(controller.GroundedWheels >= 3);

        // The minimap marker went with it.
        var del = Find(MapKit.MinimapName).GetComponent<map_hero>()!.del;
        var local = car.Transform.LocalPosition;
        var marker = Find(MapKit.HeroIconName).Transform.LocalPosition;
        // The picture is turned a quarter against the world: the car's Z runs along the marker's
        // X, and its X runs down the marker's Y. With a divisor of 2, a car at X 10, Z 40 puts the
        // marker at (20, -5).
        Assert.Equal(local.Z / del, marker.X, 3);
        Assert.Equal(-local.X / del, marker.Y, 3);
    }

    /// <summary>
    /// Checks the marker against the painter's own world-to-pixel mapping, so the picture and the
    /// marker cannot drift apart unnoticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void MarkerSitsOnThePictureWhereTheCarIs(string map)
    {
        Open(map);
        // The last arm stands for the airfield, the only other name in Maps. A new map needs its
        // own arm, or it would be checked against the airfield's frame.
        var frame = map switch
        {
            GameNames.Desert => DesertScene.Frame(null),
            GameNames.TheTrack => TheTrackScene.Frame(null),
            _ => AirfieldScene.Frame(null),
        };
        var painter = new MinimapPainter(frame.MapCentre, frame.MapSize, 256);
        var car = Car();
        // A kinematic body is not moved by gravity or contacts, so the car stays where each step
        // below puts it.
        car.GetComponent<Rigidbody>()!.IsKinematic = true;
        var picture = Find("MinimapPicture").GetComponent<RectTransform>()!;
        // The map reaches half its size from the centre, so 0.4 stays inside: on a map 500 wide
        // the car is moved 200 out of 250.
        var half = frame.MapSize * 0.4f;
        foreach (var offset in new[] { new Vector3(half, 0f, 0f), new Vector3(0f, 0f, half), new Vector3(-half, 0f, -half * 0.5f) })
        {
            // The map centre is a flat vector whose Y holds the world's Z.
            var world = new Vector3(frame.MapCentre.X, 2f, frame.MapCentre.Y) + offset;
            car.Transform.Position = world;
            _runner.Step();
            var rect = picture.ScreenRect;
            // Dividing by the painter's size turns the pixel into a fraction of the picture, which
            // is then scaled to the screen: pixel 64 of 256 is 0.25, or 50 pixels into a picture
            // drawn 200 wide.
            var expected = rect.Min + (painter.ToPixel(world) / painter.Pixels * rect.Size);
            var marker = Find(MapKit.HeroIconName).Transform.Position;
            Assert.True(Vector2.Distance(expected, new Vector2(marker.X, marker.Y)) < 1.5f, $"car at {world}: marker at {marker}, picture says {expected}");
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void TheMapNameSitsOnAnOpaquePlateNotOnTheWorld(string map)
    {
        Open(map);
        // Single also requires that the map name is the only label under the minimap.
        var title = Find(MapKit.MinimapName).GetComponentsInChildren<Label>().Single();
        var text = title.RectTransform.ScreenRect;
        var plate = title.Transform.Parent!.GameObject.GetComponent<Image>();
        Assert.NotNull(plate);
        Assert.True(plate.Enabled && plate.Color.A > 0.8f, $"plate alpha {plate.Color.A}");
        var back = plate.RectTransform.ScreenRect;
        // The far edges get half a pixel of slack for rounding in the layout; the near edges get
        // none.
        Assert.True(text.X >= back.X && text.Y >= back.Y && text.X + text.Width <= back.X + back.Width + 0.5f && text.Y + text.Height <= back.Y + back.Height + 0.5f, $"text {text} runs off its plate {back}");
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void ThePauseMenusControlsListIsWrittenOnAnOpaqueBox(string map)
    {
        Open(map);
        // The key is held for one frame and released in the next, which makes a single press. The
        // other pause tests do the same.
        _runner.Input.PressKey(KeyCode.Escape);
        _runner.Step();
        _runner.Input.ReleaseKey(KeyCode.Escape);
        _runner.Step();

        var box = Find(MapKit.PauseBoxName).GetComponent<Image>()!;
        Assert.True(box.IsActiveAndEnabled, "the pause menu did not open");
        // The box must be fully opaque, unlike the map name's plate, which may let a little
        // through.
        Assert.Equal(1f, box.Color.A);
        var back = box.RectTransform.ScreenRect;
        foreach (var name in new[] { "Controls", "Controls2", "ControlsMinimap" })
        {
            var label = box.Transform.Find(name)!.GameObject.GetComponent<Label>()!;
            Assert.NotEmpty(label.Text);
            var r = label.RectTransform.ScreenRect;
            Assert.True(ScreenRects.Inside(r, back), $"{name} {r} is off the pause box {back}");
        }
    }

    [Fact]
    public void ThePauseMenuLightsTheQualityInUseAndFollowsTheSettingsScreen()
    {
        // The level is shared by the whole process, so it is kept here and restored in the finally
        // block even when an assertion fails.
        var before = QualitySettings.Level;
        QualitySettings.SetQualityLevel(3);
        try
        {
            Open(GameNames.TheTrack);
            _runner.Input.PressKey(KeyCode.Escape);
            _runner.Step();
            _runner.Input.ReleaseKey(KeyCode.Escape);
            _runner.Step();
            // Level 3 was set before the map opened, so the menu has to read the level in use and
            // not only react to its own buttons.
            Assert.Equal("Medium", LitQualityButton());

            ScreenPointer.Click(_runner, Find("QualityHigh"));
            Assert.Equal(6, QualitySettings.Level);
            Assert.Equal("High", LitQualityButton());

            // LOW on the settings screen opened from the pause menu, then back to the menu.
            ScreenPointer.Click(_runner, Find(MapKit.PauseSettingsName));
            var settings = Find(SettingsScreen.PanelName).Transform;
            // Looks under the settings panel, because the pause menu has a low quality button of
            // its own.
            ScreenPointer.Click(_runner, settings.Find("Low")!.GameObject);
            ScreenPointer.Click(_runner, settings.Find(SettingsScreen.CloseName)!.GameObject);
            Assert.Equal(0, QualitySettings.Level);
            // Find throws for inactive objects, so this also proves that closing the settings
            // brought the pause menu back.
            Assert.Equal("Low", LitQualityButton());
        }
        finally
        {
            QualitySettings.SetQualityLevel(before);
        }
    }

    /// <summary>The pause menu's quality buttons drawn in the accent colour, by name.</summary>
    private static string LitQualityButton()
    {
        // All lit names are joined, so two lit buttons give "Low,High" and none gives an empty
        // text; either fails the comparison with one name.
        var lit = new[] { "Low", "Medium", "High" }.Where(q => Find("Quality" + q).GetComponent<Image>()!.Color == UiTheme.Accent).ToArray();
        return string.Join(",", lit);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void TheRunCountdownTheBalanceAndTheCameraButtonDoNotOverlap(string map)
    {
        // The rectangles depend on the window, so the size is fixed before the map lays out its
        // interface.
        Screen.Width = 1280;
        Screen.Height = 720;
        Open(map);
        var run = GameObject.FindObjectOfType<CheckPointManager>()!;
        // The countdown is shown by hand, without driving into a mission, and the step after it
        // lets the layout catch up.
        run.Timer!.SetActive(true);
        _runner.Step();
        var countdown = new[] { run.Timer, run.Timer.Transform.Find("AbandonHint")!.GameObject };
        var others = new[] { Find(MapKit.MoneyPillName), GameEngine.Current.AllObjects.Single(o => o.Name == MapKit.MoneyGainName), Find(GameNames.CustomizedTorqCanvas).Transform.Find(VehicleDashboard.CameraName)!.GameObject };
        foreach (var a in countdown)
        {
            foreach (var b in others)
            {
                var ra = a.GetComponent<RectTransform>()!.ScreenRect;
                var rb = b.GetComponent<RectTransform>()!.ScreenRect;
                // Two rectangles overlap when, on both axes, each starts before the other ends.
                // Spans 100 to 200 and 200 to 260 only touch, which passes.
                var overlap = ra.X < rb.X + rb.Width && rb.X < ra.X + ra.Width && ra.Y < rb.Y + rb.Height && rb.Y < ra.Y + ra.Height;
                Assert.False(overlap, $"{a.Name} {ra} overlaps {b.Name} {rb}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void EscapePausesAndResumesAndTheGarageButtonLeavesRunning(string map)
    {
        Open(map);
        var pause = GameEngine.Current.AllObjects.Single(o => o.Name == MapKit.PausePanelName);
        // The third press leaves the game paused on purpose, because the garage button is tried
        // from that state.
        foreach (var expected in new[] { true, false, true })
        {
            _runner.Input.PressKey(KeyCode.Escape);
            _runner.Step();
            _runner.Input.ReleaseKey(KeyCode.Escape);
            _runner.Step();
            Assert.Equal(expected, pause.ActiveSelf);
            Assert.Equal(expected ? 0f : 1f, Time.TimeScale);
            Assert.Equal(expected ? 0f : 1f, AudioListener.Volume);
        }

        // Paused, the panel's garage button still takes the player back, with time running again.
        Find("PauseGarage").GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(_runner.RunUntil(() => SceneManager.GetActiveScene().Name == "garage", 5f));
        // Both values are static and survive the scene change, so leaving without restoring them
        // would open a frozen, silent garage.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void RestartPutsTheCarBackAndHidesTheButtonForHalfAMinute(string map)
    {
        Open(map);
        var car = Car();
        var spawn = Find(MapKit.SpawnName).Transform;
        _runner.Advance(1f);
        _runner.Input.PressKey(KeyCode.UpArrow);
        _runner.Input.PressKey(KeyCode.RightArrow);
        _runner.Advance(3f);
        _runner.Input.ReleaseKey(KeyCode.UpArrow);
        _runner.Input.ReleaseKey(KeyCode.RightArrow);
        // The car must really have left the start, or finding it there after the restart would
        // prove nothing.
        Assert.True(Vector2.Distance(Flat(car.Transform.Position), Flat(spawn.Position)) > 5f);

        var quad = Find(GameNames.Quad);
        quad.Transform.Find(MapKit.RestartName)!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(quad.ActiveSelf);
        // Two seconds give the car time to be put back and come to rest before its place, speed
        // and heading are compared.
        _runner.Advance(2f);
        Assert.True(Vector2.Distance(Flat(car.Transform.Position), Flat(spawn.Position)) < 1f);
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() < 0.5f);
        Assert.True(Rotation.Angle(spawn.Rotation, car.Transform.Rotation) < 3f);

        // With the 2 seconds above this makes 30.5 since the press, just past the half minute for
        // which the button stays hidden.
        WaitWithTheCarParked(28.5f);
        Assert.True(quad.ActiveSelf);
    }

    /// <summary>
    /// Checks two moments: after about a second the volume has its default and the blocker is off;
    /// after about 30 seconds (1.1 + 29.1) the blocker is on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void VolumeSliderAndBlockerFollowTheirTimers(string map)
    {
        Open(map);
        var slider = GameObject.FindObjectOfType<AudioSettngs>()!.max!;
        // The component's child is what gets switched, so it is reached through its parent and can
        // be read while inactive.
        var blocker = GameObject.FindObjectOfType<EnableOrDisalbeBlocker>()!.Transform.GetChild(0).GameObject;
        _runner.Advance(1.1f);
        Assert.Equal(AudioSettngs.DefaultMax, slider.Value);
        Assert.Equal(AudioSettngs.DefaultMax, Car().GetComponent<VehicleController>()!.MaxEngineSoundVolume);
        Assert.False(blocker.ActiveSelf);
        WaitWithTheCarParked(29.1f);
        Assert.True(blocker.ActiveSelf);
    }

    [Fact]
    public void DesertCactusBreaksOnceWhenTheCarDrivesThroughIt()
    {
        Open(GameNames.Desert);
        _runner.Advance(1f);
        var car = Car();
        // Takes the cactus nearest to the car, so the test does not depend on where the desert
        // places them.
        var cactus = GameObject.FindObjectsOfType<BreakCactus>()
            .OrderBy(c => Vector3.Distance(c.Transform.Position, car.Transform.Position))
            .First().GameObject;
        var broken = cactus.Transform.GetChild(0).GameObject;
        Assert.False(broken.ActiveSelf);

        // Line the car up 12 m short of the cactus, facing it, and drive through.
        var target = cactus.Transform.Position;
        var from = target + new Vector3(-12f, 0f, 0f);
        // The dunes are uneven, so the ground height at the run-up point is measured from 20 above
        // it. If the ray hits nothing, the cactus's own height is used.
        var ground = PhysicsWorld.Raycast(from + new Vector3(0f, 20f, 0f), -Vector3.UnitY, out var hit, 60f) ? hit.Point.Y : target.Y;
        car.Transform.SetPositionAndRotation(new Vector3(from.X, ground + 0.8f, from.Z), Rotation.Euler(0f, 90f, 0f));
        var body = car.GetComponent<Rigidbody>()!;
        // The car is sent along +X, the way it was just turned to face. At 12 m/s the 12 metres
        // take about a second, well within the wait of 4.
        body.Velocity = new Vector3(12f, 0f, 0f);
        body.AngularVelocity = Vector3.Zero;
        Assert.True(_runner.RunUntil(() => broken.ActiveSelf, 4f), "the cactus did not break");
        Assert.False(cactus.GetComponent<MeshRenderer>()!.Enabled);
        // With its collider off the whole cactus can no longer be hit, which is why it breaks only
        // once.
        Assert.False(cactus.GetComponent<BoxCollider>()!.Enabled);

        // The loose pieces get knocked about; driving through again changes nothing.
        var pieces = broken.GetComponentsInChildren<Rigidbody>();
        Assert.NotEmpty(pieces);
        _runner.Advance(1f);
        // One piece that has shifted more than 5 cm or turned is enough; not every piece has to be
        // touched.
        Assert.Contains(pieces, p => Vector3.Distance(p.Transform.Position, target) > 0.05f || p.Transform.Rotation != cactus.Transform.Rotation);
        car.Transform.SetPositionAndRotation(new Vector3(from.X, ground + 0.8f, from.Z), Rotation.Euler(0f, 90f, 0f));
        body.Velocity = new Vector3(12f, 0f, 0f);
        _runner.Advance(2f);
        Assert.True(broken.ActiveSelf);
        Assert.False(cactus.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void SeeThroughMissionPartsBlendEachPixelOnce(string map)
    {
        Open(map);
        var missions = Find(MapKit.MissionsName);
        // Inactive parts are included, since a mission part that is switched off now is still
        // drawn later.
        var glows = missions.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.SharedMaterial is { RenderQueue: >= Material.TransparentQueue } m && m.Name == "Mission Glow")
            .ToList();

        Assert.NotEmpty(glows);
        foreach (var glow in glows)
        {
            // Culling 0 would draw both sides of the closed shape: two blended layers on every pixel.
            var cull = glow.SharedMaterial!.GetFloat(Material.CullProperty);
            var beacon = glow.GameObject.Name == MissionProps.BeaconName;
            // The beacon must use culling mode 1 and every other glow 2. Either mode leaves out
            // one side of the shape, so each pixel is blended once.
            Assert.True(cull == (beacon ? 1f : 2f), $"{glow.GameObject.Name} under {glow.Transform.Parent?.Name} culls {cull}");
        }

        // Without a beacon in the list the special case above would pass untested.
        Assert.Contains(glows, g => g.GameObject.Name == MissionProps.BeaconName);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public void DesertCactiFarFromTheCameraDrawTheirCoarseMeshOnlyWhereTheQualityAsks(int level) =>
        InTheDesertAt(level, () =>
        {
            // A reach of 0 means that this quality level never switches to the coarse mesh.
            var reach = QualityProfile.For(level).FarMeshDistance;
            var camera = Camera.Main!.Transform.Position;
            var cacti = GameObject.FindObjectsOfType<FarMesh>().Where(f => f.GameObject.Name == DesertScene.CactusName).ToList();
            Assert.NotEmpty(cacti);
            foreach (var cactus in cacti)
            {
                AssertDrawnForItsDistance(cactus, reach, camera);
                // The far mesh has to have fewer triangles, or switching to it would save nothing.
                Assert.True(cactus.Far!.Triangles.Length < cactus.Near!.Triangles.Length);
            }

            // At the spawn some cacti stand close and most far off, so both meshes are in use where the quality switches.
            var drawn = cacti.Select(c => c.GetComponent<MeshFilter>()!.SharedMesh).ToList();
            // Both sides must agree: some cactus draws its far mesh if the level has a reach, and
            // none does if it has not.
            Assert.Equal(reach > 0f, drawn.Any(m => cacti.Any(c => ReferenceEquals(c.Far, m))));
            Assert.Contains(drawn, m => cacti.Any(c => ReferenceEquals(c.Near, m)));
        });

    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public void DesertDunesFarFromTheCameraDrawEverySecondGridPointOnlyWhereTheQualityAsks(int level) =>
        InTheDesertAt(level, () =>
        {
            // Dunes use the same quality distance as the cacti, multiplied by a scale of their
            // own.
            var reach = QualityProfile.For(level).FarMeshDistance * DesertScene.TerrainFarScale;
            var camera = Camera.Main!.Transform.Position;
            var dunes = GameObject.FindObjectsOfType<FarMesh>().Where(f => f.GameObject.Name.StartsWith(DesertScene.TerrainName, StringComparison.Ordinal)).ToList();
            // The terrain is a square grid of pieces, so 4 to a side would make 16.
            Assert.Equal(DesertScene.TerrainChunks * DesertScene.TerrainChunks, dunes.Count);
            var coarse = 0;
            foreach (var piece in dunes)
            {
                coarse += AssertDrawnForItsDistance(piece, reach, camera) ? 1 : 0;

                // The ground the car drives on stays the full grid whatever is drawn.
                Assert.Same(piece.Near, piece.GetComponent<MeshCollider>()!.SharedMesh);
            }

            Assert.Equal(reach > 0f, coarse > 0);
        });

    /// <summary>The desert opened at quality <paramref name="level"/>, settled for two frames; the level is put back after.</summary>
    private void InTheDesertAt(int level, Action check)
    {
        var before = QualitySettings.Level;
        // Set before the map opens, so that the scene is built as well as drawn at this level.
        QualitySettings.SetQualityLevel(level);
        try
        {
            Open(GameNames.Desert);
            _runner.Step(2);
            check();
        }
        finally
        {
            QualitySettings.SetQualityLevel(before);
        }
    }

    /// <summary>Asserts the piece draws its coarse mesh exactly when it is beyond <paramref name="reach"/>; says whether it is.</summary>
    private static bool AssertDrawnForItsDistance(FarMesh piece, float reach, Vector3 camera)
    {
        // Squared distances are compared, which saves a square root: with a reach of 60, a piece
        // at 70 is far (4900 > 3600) and one at exactly 60 is still near.
        var far = reach > 0f && piece.DistanceSquared(camera) > reach * reach;
        Assert.Same(far ? piece.Far : piece.Near, piece.GetComponent<MeshFilter>()!.SharedMesh);
        return far;
    }

    [Fact]
    public void DesertDrawsItsDunesAfterTheRoadThePadsAndThePropsOnThem()
    {
        Open(GameNames.Desert);
        Renderer.Registry.Prune();
        var world = Find("Desert World").Transform;
        var pieces = Renderer.Registry.Items.Where(r => r.Transform.IsChildOf(world)).Select(r => r.GameObject.Name).ToList();
        var firstDune = pieces.FindIndex(n => n.StartsWith(DesertScene.TerrainName, StringComparison.Ordinal));

        // FindIndex gives -1 when there is no dune, and 0 would mean that nothing is drawn before
        // them; the lower bound of 1 rejects both.
        Assert.InRange(firstDune, 1, pieces.Count - 1);
        Assert.Contains(DesertScene.RoadName, pieces[..firstDune]);
        Assert.Contains(DesertScene.StartPadName, pieces[..firstDune]);
        // From the first dune on there may be nothing but dunes, so a prop added to the world
        // after them fails here.
        Assert.All(pieces[firstDune..], n => Assert.StartsWith(DesertScene.TerrainName, n, StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a small garage whose holder survives the load, then opens the track from it. The map
    /// must adopt that holder and its car, and straighten the holder.
    /// </summary>
    [Fact]
    public void ComingFromTheGarageKeepsTheSurvivingCarAndAddsNoStandIn()
    {
        _runner.Scenes.Add("FromGarage", () =>
        {
            // The garage's turntable leaves the holder turned.
            var holder = new GameObject(GameNames.PlaceForCar);
            holder.Transform.Rotation = Rotation.Euler(0f, 137f, 0f);
            holder.AddComponent<DontDestroy>();
            var car = TestTrackScene.CarTemplate().Instantiate(holder.Transform);
            car.Name = "GarageCar";
            car.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
            car.GetComponent<Rigidbody>()!.Constraints = (RigidbodyConstraints)106;
        });
        _runner.LoadScene("FromGarage");
        _runner.Step(2);
        SceneManager.LoadScene(GameNames.TheTrack);
        _runner.Step(3);
        var holders = GameEngine.Current.AllObjects.Where(o => o.Name == GameNames.PlaceForCar).ToList();
        var holder = Assert.Single(holders);
        var car = holder.Transform.GetChild(0);
        Assert.Equal("GarageCar", car.Name);
        Assert.Single(GameObject.FindObjectsOfType<VehicleController>());

        // Straightened, so the minimap's reading of the car's local position follows the world.
        var spawn = Find(MapKit.SpawnName).Transform;
        Assert.True(Rotation.Angle(spawn.Rotation, car.Rotation) < 1f);
        _runner.Input.PressKey(KeyCode.UpArrow);
        _runner.Advance(2f);
        var offset = car.Position - holder.Transform.Position;
        // A local position equals the world offset only while the holder is not turned. Under a
        // holder turned by 90 degrees, a drive along the world's Z would show up in the local X
        // and send the minimap marker the wrong way.
        Assert.True(Vector3.Distance(offset, car.LocalPosition) < 0.01f, $"local {car.LocalPosition}, offset {offset}");
        Assert.True(Vector3.Dot(offset, spawn.Forward) > 5f);
    }

    /// <summary>
    /// The car starts 6 metres from the wall and moves at 22 m/s, so it arrives after about 0.27
    /// seconds; the rest of the two seconds would carry it far beyond if the wall gave way.
    /// </summary>
    [Fact]
    public void TrackWallsStopACarSlidingIntoThemSideways()
    {
        Open(GameNames.TheTrack);
        var car = Car();
        var body = car.GetComponent<Rigidbody>()!;
        _runner.Advance(1f);

        // Broadside into the pit wall (x = -44) from the pit lane, fast and tipped towards it.
        car.Transform.SetPositionAndRotation(new Vector3(-50f, 0.8f, 0f), Rotation.Euler(0f, 0f, 8f));
        body.Velocity = new Vector3(22f, 1.5f, 0f);
        body.AngularVelocity = Vector3.Zero;
        _runner.Advance(2f);
        Assert.True(car.Transform.Position.X < -44f, $"the car got past the wall to {car.Transform.Position}");
    }

    /// <summary>
    /// Loads the map and runs three frames, so that the objects have started before a test reads
    /// them.
    /// </summary>
    private void Open(string map)
    {
        _runner.LoadScene(map);
        _runner.Step(3);
    }

    /// <summary>
    /// Lets the map's timers run with the car switched off: the car's physics is nearly all of a
    /// frame's cost on the dunes, and these timers belong to the map, not to the car.
    /// </summary>
    private void WaitWithTheCarParked(float seconds)
    {
        // The reference is kept so that the same car is switched on again afterwards. Nothing on
        // the car advances in between, so use this only for timers that belong to the map.
        var car = Car();
        car.SetActive(false);
        _runner.Advance(seconds);
        car.SetActive(true);
    }

    /// <summary>
    /// Goes through the holder, so the car is found even while it is switched off.
    /// </summary>
    private static GameObject Car() => Find(GameNames.PlaceForCar).Transform.GetChild(0).GameObject;

    /// <summary>
    /// Fails with the missing name in the message instead of a null reference later on. It sees
    /// active objects only.
    /// </summary>
    private static GameObject Find(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active '{name}'");

    /// <summary>
    /// Drops the height, so distances are measured on the ground plane; the result's Y is the
    /// world's Z.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
