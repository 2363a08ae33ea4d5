/*
 * Loads the real paint lab scene in a headless runner and checks, through raw texture bytes, which
 * objects a pointer stroke reaches. The constructor builds a fresh scene for each test case; Find
 * then locates a target, its screen position goes to Stroke, and the texture is compared with a
 * copy taken beforehand. The paintable list and the screen size are static, so they are set before
 * the scene loads, and the list is emptied again afterwards.
 */
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Development;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Scenes;

namespace DriftGarage.Tests.Paint;

/// <summary>The paint lab as a player meets it: everything in it takes paint from the pointer, the glass pane stops it.</summary>
public sealed class PaintLabSceneTests : IDisposable
{
    private readonly HeadlessRunner _runner;

    public PaintLabSceneTests()
    {
        Vello_Paintable.AllPaintables.Clear();
        Screen.Width = PaintWorld.ScreenWidth;
        Screen.Height = PaintWorld.ScreenHeight;
        _runner = new HeadlessRunner();
        _runner.Scenes.Add(GameNames.PaintLab, PaintLabScene.Build);
        _runner.LoadScene(GameNames.PaintLab);
        _runner.Step(3);
    }

    public void Dispose()
    {
        _runner.Dispose();
        Vello_Paintable.AllPaintables.Clear();
    }

    [Theory]
    [InlineData(GameNames.PaintLabCar + "/Body", 0.93f, 0.6f, 1.2f)]
    [InlineData(PaintLabScene.PanelName, 0.3f, 0f, 0.35f)]
    [InlineData(PaintLabScene.SphereName, 0.1f, 0.2f, -0.87f)]
    [InlineData(PaintLabScene.PillarName, 0.05f, 0.6f, -0.5f)]
    public void APointerStrokePaintsWhatIsUnderThePointer(string path, float x, float y, float z)
    {
        // A point on the object's surface, in its own space (the car's flank that faces the camera).
        var target = Find(path);
        var renderer = target.GetComponent<MeshRenderer>()!;
        var texture = renderer.Material!.MainTexture!;
        // The raw data is a live view of the texture, so without ToArray the later comparison
        // would hold the texture against itself.
        var before = texture.GetRawTextureData().ToArray();

        // Past the moment the car shows its stored paint through an override.
        _runner.Advance(0.5f);
        Stroke(Camera.Main!.WorldToScreenPoint(target.Transform.TransformPoint(new Vector3(x, y, z))));

        Assert.False(before.AsSpan().SequenceEqual(texture.GetRawTextureData()), path + " took no paint");
        Assert.False(renderer.HasPropertyBlock, path + " hides its strokes behind a stored copy");
    }

    [Fact]
    public void TheGlassPaneStopsStrokesAimedThroughIt()
    {
        var pillar = Find(PaintLabScene.PillarName);
        var texture = pillar.GetComponent<MeshRenderer>()!.Material!.MainTexture!;
        var before = texture.GetRawTextureData().ToArray();
        var pane = Find(PaintLabScene.PaneName).Transform.Position;

        Stroke(Camera.Main!.WorldToScreenPoint(pane));

        Assert.True(before.AsSpan().SequenceEqual(texture.GetRawTextureData()));
    }

    private static GameObject Find(string path)
    {
        // Handles a root name or "root/child"; segments after the second are ignored. Destroyed
        // roots are skipped, and a missing one throws.
        var parts = path.Split('/');
        var root = GameEngine.Current.AllObjects.First(o => o.Name == parts[0] && !o.IsDestroyed);
        return parts.Length == 1 ? root : root.Transform.Find(parts[1])!.GameObject;
    }

    private void Stroke(Vector3 screen)
    {
        // The pointer is in place before the press, so the stroke starts at the target. The last
        // step lets a frame see the release.
        _runner.Input.SetPointer(new Vector2(screen.X, screen.Y));
        _runner.Input.PressButton();
        _runner.Step(3);
        _runner.Input.ReleaseButton();
        _runner.Step();
    }
}
