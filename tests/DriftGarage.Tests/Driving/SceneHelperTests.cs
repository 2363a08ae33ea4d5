/*
 * Checks small driving helpers by running them in a headless engine: a pause panel, two kinds of
 * shadow, a breakable cactus, a delayed blocker and an on/off toggle. Each test builds its objects
 * by hand, lets the runner advance frames where the helper needs them, and then reads the
 * resulting transforms, active flags or global settings. The Body helper supplies the moving
 * bodies for the cactus test.
 */
using System.Numerics;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Physics;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Driving;

public sealed class SceneHelperTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own runner
    /// and disposes it afterwards.
    /// </summary>
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void PausingTwiceLeavesTimeAndSoundRunning()
    {
        var panel = new GameObject("PausePanel");
        // Switched off before Pause is added, so the component first wakes when the loop activates
        // the panel.
        panel.SetActive(false);
        panel.AddComponent<Pause>();
        // The second round catches state left over from the first, such as a saved time scale of 0
        // being restored on closing.
        for (var i = 0; i < 2; i++)
        {
            panel.SetActive(true);
            Assert.Equal(0f, Time.TimeScale);
            Assert.Equal(0f, AudioListener.Volume);
            panel.SetActive(false);
        }

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void ShadowMovesToTheObjectBelowAndStaysWhenNothingIsHit()
    {
        var shadow = new GameObject("FakeShadow");
        shadow.Transform.Position = new Vector3(7, 7, 7);
        var rock = new GameObject("rock");
        rock.Transform.Position = new Vector3(0, -50, 3);
        // Spans x −10 to 10 and z −7 to 13, so it lies under the car at the origin. Its top is at
        // y = −49.5, which tells a hit point apart from the expected y of −50.
        rock.AddComponent<BoxCollider>(b => b.Size = new Vector3(20, 1, 20));
        var caster = new GameObject("car");
        caster.AddComponent<FakeShadow>();
        _runner.Step(2);
        Assert.Equal(new Vector3(0, -50, 3), shadow.Transform.Position); // the hit object's origin

        caster.Transform.Position = new Vector3(500, 0, 0); // nothing below within 128
        // A fresh position, so that writing the earlier result again would be noticed.
        shadow.Transform.Position = new Vector3(1, 2, 3);
        _runner.Step(2);
        Assert.Equal(new Vector3(1, 2, 3), shadow.Transform.Position);
    }

    [Fact]
    public void BlobShadowHoversAboveItsParentLookingDown()
    {
        var car = new GameObject("car");
        car.Transform.Position = new Vector3(3, 1, 4);
        // The quarter turn makes the car's heading differ from the default, so the last check can
        // tell whether the blob follows it.
        car.Transform.Rotation = Rotation.Euler(0, 90, 0);
        var blob = new GameObject("blob");
        blob.Transform.SetParent(car.Transform);
        blob.AddComponent<BlobShadowController>();
        _runner.Step(2);
        Assert.True(Vector3.Distance(new Vector3(3, 1 + 8.246965f, 4), blob.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitY, blob.Transform.Forward) < 1e-4f);
        // Looking straight down leaves the roll open; the up vector pins it to the car's heading.
        Assert.True(Vector3.Distance(car.Transform.Forward, blob.Transform.Up) < 1e-4f);
    }

    [Fact]
    public void CactusBreaksOnceWhenThePlayerHitsIt()
    {
        var cactus = new GameObject("Cactus");
        cactus.AddComponent<MeshRenderer>();
        cactus.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(1, 3, 1); });
        var broken = new GameObject("Broken");
        broken.Transform.SetParent(cactus.Transform);
        broken.SetActive(false);
        cactus.AddComponent<BreakCactus>();

        var stranger = Body("stranger", new Vector3(0, 0.5f, 0));
        _runner.Step(3);
        Assert.False(broken.ActiveSelf); // only the player breaks it
        // Destruction waits for the end of the frame, hence the extra step before the car arrives.
        EngineObject.Destroy(stranger);
        _runner.Step();

        var car = Body("car", new Vector3(-5, 0.5f, 0));
        car.Tag = "Player";
        // Both boxes are 1 wide, so they overlap at x = −0.5, 0 and 0.5. The car then leaves, and
        // the cactus must stay broken.
        for (var x = -5f; x <= 5f; x += 0.5f)
        {
            car.Transform.Position = new Vector3(x, 0.5f, 0); // drives through
            _runner.Step();
        }

        Assert.True(broken.ActiveSelf);
        Assert.False(cactus.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(cactus.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void BlockerAppearsThirtySecondsAfterTheStart()
    {
        var blocker = new GameObject("Blocker");
        var child = new GameObject("Wall");
        child.Transform.SetParent(blocker.Transform);
        blocker.AddComponent<EnableOrDisalbeBlocker>();
        _runner.Step();
        Assert.False(child.ActiveSelf);
        // One frame plus 29.9 s is still short of 30 s; another 0.2 s passes it.
        _runner.Advance(29.9f);
        Assert.False(child.ActiveSelf);
        _runner.Advance(0.2f);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void ToggleInvertsItsObject()
    {
        var toggle = new GameObject("Panel").AddComponent<EnableOrDisable>();
        toggle.Turn();
        Assert.False(toggle.GameObject.ActiveSelf);
        // This call reaches an inactive object: a direct method call does not depend on the active
        // flag.
        toggle.Turn();
        Assert.True(toggle.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Makes a unit cube that is kinematic and free of gravity, so it stays where the test puts it.
    /// </summary>
    private static GameObject Body(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        go.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        return go;
    }
}
