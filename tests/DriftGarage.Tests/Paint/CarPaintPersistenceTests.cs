/*
 * Checks that paint made in the garage studio is stored in Prefs under the car's object name and
 * is back on the car after a restart. Start builds a runner on the test's own folder and loads the
 * garage, Close quits and disposes it, and Restart does both, so one test can span several engine
 * runs on the same saved data. Paint comes either from PaintStroke, which works through pointer
 * input, or from a value written straight into Prefs. Static state outlives a runner, so Start and
 * Close clear it by hand.
 */
using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Content.Cars;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Garage;
using DriftGarage.Tests.Storage;

namespace DriftGarage.Tests.Paint;

/// <summary>
/// The car's paint in the real garage, across restarts of the engine on one saved game: painted
/// through the paint camera with the studio's pointer painter, saved by closing the studio.
/// </summary>
public sealed class CarPaintPersistenceTests : IDisposable
{
    /// <summary>
    /// The name of the car object in the scene is also its Prefs key; the value is a PNG as Base64
    /// text.
    /// </summary>
    private const string CarKey = "Hatchback(Clone)";
    private readonly TempFolder _folder = new();
    private HeadlessRunner? _runner;

    public void Dispose()
    {
        // The engine keeps its data in the folder, so it has to be shut down before the folder is
        // removed.
        Close();
        _folder.Dispose();
    }

    [Fact]
    public void PaintSavedInTheStudioIsOnTheCarAfterARestart_AndASecondStrokeKeepsTheFirst()
    {
        Start();
        Prefs.SetString(PrefKeys.Money, "100000");
        var first = PaintStroke(PaintWorld.Centre);
        // Makes sure the stroke hit the car; otherwise the comparison after the restart would pass
        // with no paint at all.
        Assert.NotEmpty(Changed(ContentLibrary.CarTexture(CarShapes.Hatchback), first));
        Restart();

        // PNG is lossless, so the restored texture must match byte for byte.
        Assert.Equal(first.GetRawTextureData().ToArray(), CarTexture().GetRawTextureData().ToArray());

        var second = PaintStroke(PaintWorld.Centre + new Vector2(-140f, 60f));
        var added = Changed(first, second);
        Assert.NotEmpty(added);
        Restart();

        var restored = CarTexture();
        Assert.Equal(second.GetRawTextureData().ToArray(), restored.GetRawTextureData().ToArray());
        Assert.Empty(Changed(first, restored).Except(added));
    }

    /// <summary>
    /// Each row fails at a later stage: the Base64 decoding, the recognition as a picture, and the
    /// size the header claims.
    /// </summary>
    public static TheoryData<string, string> Garbage() => new()
    {
        { "not Base64", "this is %% not base64" },
        { "Base64 of text", Convert.ToBase64String("not a picture"u8.ToArray()) },
        { "an image too large", Convert.ToBase64String(PngClaiming(5000, 5000)) },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void StoredPaintThatCannotBeReadLeavesTheCarItsOwnTexture_OneLogLine_AndTheValueKept(string what, string stored)
    {
        Start();
        Prefs.SetString(CarKey, stored);
        // The last assert covers this quit as well: it must not overwrite the stored text with the
        // car's current texture.
        Close();

        // Opened before the second Start, because the stored value may be read, and complained
        // about, while the scene is loading.
        using var log = Log.Capture();
        Start();
        _runner!.Advance(0.5f);

        var car = Car();
        Assert.NotNull(car.GetComponent<VehicleController>());
        Assert.Equal(ContentLibrary.CarTexture(CarShapes.Hatchback).GetRawTextureData().ToArray(), CarTexture().GetRawTextureData().ToArray());
        Assert.False(car.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!.HasPropertyBlock, what);
        Assert.Single(log.Entries, e => e.Message.Contains(CarKey, StringComparison.Ordinal) && e.Level >= LogLevel.Warning);
        Assert.Equal(stored, Prefs.GetString(CarKey));
    }

    [Fact]
    public void PaintStoredAtAnotherSizeIsScaledOntoTheCar()
    {
        // One solid colour stays exactly the same under scaling, so the pixels can be compared
        // without a tolerance.
        var small = new Texture2D(256, 256);
        small.Fill(new Color(0f, 0f, 1f, 1f));
        Start();
        Prefs.SetString(CarKey, Convert.ToBase64String(small.EncodeToPNG()));
        Close();

        Start();

        var texture = CarTexture();
        Assert.Equal((CarPaint.LiverySize, CarPaint.LiverySize), (texture.Width, texture.Height));
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)texture.GetPixel(0, 0));
        // This point lies outside 256 x 256, so it is blue only if the picture was stretched and
        // not copied into a corner.
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)texture.GetPixel(700, 300));
    }

    [Fact]
    public void WithoutStoredPaintTheShowingStepChangesAndLogsNothing()
    {
        using var log = Log.Capture();
        Start();
        _runner!.Advance(0.5f);

        Assert.False(Prefs.HasKey(CarKey));
        Assert.DoesNotContain(log.Messages, m => m.Contains("pantableTexture", StringComparison.Ordinal) || m.Contains("texture readed", StringComparison.Ordinal));
        Assert.False(Car().Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!.HasPropertyBlock);
    }

    [Fact]
    public void ASaveStoresAPngOfTheTexturesSize_AndTwoSavesInARowStoreTheSameText()
    {
        Start();
        var paintable = Car().GetComponentInChildren<Vello_Paintable>()!;

        paintable.Exit();
        var once = Prefs.GetString(CarKey);
        // Nothing was painted between the two saves, so the stored text must not change.
        paintable.Exit();

        Assert.Equal(once, Prefs.GetString(CarKey));
        // The 2 x 2 size is only a start; LoadImage gives the texture the size of the picture.
        var decoded = new Texture2D(2, 2);
        Assert.True(decoded.LoadImage(Convert.FromBase64String(once)));
        Assert.Equal((CarPaint.LiverySize, CarPaint.LiverySize), (decoded.Width, decoded.Height));
        Assert.Equal(CarTexture().GetRawTextureData().ToArray(), decoded.GetRawTextureData().ToArray());
    }

    [Fact]
    public void ASaveThatCannotEncodeLeavesTheStoredPaintAndSaysWhy()
    {
        Start();
        Prefs.SetString(CarKey, "kept");
        var body = Car().Transform.Find("Body")!.GameObject;
        // A block-compressed texture makes the encoding fail, while "kept" marks the earlier value
        // that must survive.
        body.GetComponent<MeshRenderer>()!.Material!.MainTexture = new Texture2D(64, 64, TextureFormat.DXT5);
        using var log = Log.Capture();

        body.GetComponent<Vello_Paintable>()!.Exit();

        Assert.Equal("kept", Prefs.GetString(CarKey));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith($"The paint of '{CarKey}' was not saved", StringComparison.Ordinal));
    }

    [Fact]
    public void AfterTheCarIsSwitchedTheStudiosSavePointsSaveTheCarNowShown()
    {
        Start();
        Prefs.SetString(PrefKeys.Money, "100000");
        Click(Named("Paint"));
        Click(Named("SaveAndExit"));
        // The studio's visit has just saved the hatchback. With the key gone, its return after the
        // quit would show that a save point still held the old car.
        Prefs.DeleteKey(CarKey);

        Click(Named("ArrowRight"));
        _runner!.Step(2);
        Assert.Equal("Coupe(Clone)", Car().Name);
        // The quit is itself a save point, so the car now shown is stored without opening the
        // studio again.
        _runner.Engine.NotifyApplicationQuit();

        Assert.True(Prefs.HasKey("Coupe(Clone)"));
        Assert.False(Prefs.HasKey(CarKey));
    }

    /// <summary>A PNG whose header claims the given size, with no pixel data behind it.</summary>
    private static byte[] PngClaiming(int width, int height)
    {
        var png = new Texture2D(1, 1).EncodeToPNG();
        // Width is at byte 16, after the 8-byte signature, the 4-byte chunk length and the 4-byte
        // chunk type; height follows at 20.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>
    /// Returns indices into the pixel arrays, so both textures need the same size for an index to
    /// mean the same pixel.
    /// </summary>
    private static HashSet<int> Changed(Texture2D before, Texture2D after)
    {
        var a = before.GetPixels32();
        var b = after.GetPixels32();
        var changed = new HashSet<int>();
        for (var i = 0; i < a.Length; i++)
        {
            if (!a[i].Equals(b[i]))
            {
                changed.Add(i);
            }
        }

        return changed;
    }

    /// <summary>
    /// Single throws if no object or more than one has the name, so a test cannot go on with the
    /// wrong one. Destroyed objects are left out because they may still be listed.
    /// </summary>
    private static GameObject Named(string name) => GameEngine.Current.AllObjects.Single(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// Looked up afresh on each call, so after a switch it gives the new car.
    /// </summary>
    private static GameObject Car() => Named(GameNames.PlaceForCar).Transform.GetChild(0).GameObject;

    private static Texture2D CarTexture() => Car().Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!.Material!.MainTexture!;

    private void Start()
    {
        Screen.Width = PaintWorld.ScreenWidth;
        Screen.Height = PaintWorld.ScreenHeight;
        Vello_Paintable.AllPaintables.Clear();
        SkidmarksTemplate.Register();
        _runner = new HeadlessRunner(dataFolder: _folder.Path);
        _runner.Scenes.Add(GameNames.Garage, GarageScene.Build);
        _runner.LoadScene(GameNames.Garage);
        _runner.Step(3);
    }

    private void Close()
    {
        // Lets Dispose run after a test that has already closed its engine.
        if (_runner is null)
        {
            return;
        }

        // Must come while the scene is still alive, because saving on quit reads the car's
        // texture.
        _runner.Engine.NotifyApplicationQuit();
        VehicleSettings.SkidmarksManager = null;
        _runner.Dispose();
        _runner = null;
        Vello_Paintable.AllPaintables.Clear();
    }

    private void Restart()
    {
        Close();
        Start();
    }

    /// <summary>Opens the studio with its button, switches the pointer painter on as the studio does, drags a short stroke, closes the studio.</summary>
    private Texture2D PaintStroke(Vector2 at)
    {
        Click(Named("Paint"));
        var tool = Named(GarageScene.PaintCameraName).GetComponent<Vello_ClickToPaint>()!;
        tool.Enabled = true;
        _runner!.Step();
        var input = _runner.Input;
        input.SetPointer(at);
        input.PressButton();
        // Eight moves of (4, 1) drag the pointer 32 pixels across and 8 along the other axis, one
        // move per frame.
        for (var i = 0; i < 8; i++)
        {
            input.MovePointer(new Vector2(4f, 1f));
            _runner.Step();
        }

        input.ReleaseButton();
        _runner.Step(2);
        Click(Named("SaveAndExit"));
        // A copy, because later strokes change the live texture and the caller compares this one
        // after a restart.
        return CarTexture().Copy();
    }

    private void Click(GameObject element)
    {
        // Stops at a hidden element, where the press would otherwise land on whatever lies at that
        // point.
        Assert.True(element.ActiveInHierarchy, element.Name + " is on screen");
        _runner!.Input.SetPointer(element.GetComponent<RectTransform>()!.ScreenRect.Center);
        _runner.Input.PressButton(0);
        _runner.Step();
        _runner.Input.ReleaseButton(0);
        _runner.Step();
    }
}
