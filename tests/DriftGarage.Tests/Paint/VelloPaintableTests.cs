/*
 * Checks what a stroke does once it meets a paintable object: which surface takes it, which
 * texture slots accept it, and how slots get their textures at start-up. Most tests put a panel in
 * a fresh PaintWorld, add a pointer painter, hold the pointer on the panel and read the canvas
 * pixel under it, where red means painted and white untouched. Slot settings are applied in the
 * configure callback, because set-up has already happened when the panel is returned. Others check
 * start-up alone, or paint straight at a UV without a ray.
 */
using System.Numerics;
using DriftGarage.Paint;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Paint;

/// <summary>Paintable objects under the pointer painter: which surface a stroke lands on, which slots it paints.</summary>
public sealed class VelloPaintableTests : IDisposable
{
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    /// <summary>
    /// xUnit makes a new instance for each test case, so panels and walls from one row cannot stop
    /// or catch a stroke in the next.
    /// </summary>
    private readonly PaintWorld _world = new();

    public void Dispose() => _world.Dispose();

    public static TheoryData<string, bool, bool, NearestOrAll, bool, bool> Segments() => new()
    {
        // case, far panel enabled first, wall between, mode → near painted, far painted
        { "nearer of two wins", false, false, NearestOrAll.Nearest, true, false },
        { "nearer wins when the farther was found first", true, false, NearestOrAll.Nearest, true, false },
        { "a collider in front stops the stroke", false, true, NearestOrAll.Nearest, false, false },
        { "All paints every surface crossed", false, false, NearestOrAll.All, true, true },
        { "All takes no physics ray, so the wall does not stop it", false, true, NearestOrAll.All, true, true },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void APointerStrokeLandsOnTheSurfacesItShould(string what, bool farFirst, bool wall, NearestOrAll mode, bool nearPainted, bool farPainted)
    {
        var near = PaintWorld.Canvas("near", White);
        var far = PaintWorld.Canvas("far", White);
        // Creation order sets the order in which the panels are found. Nearest must go by
        // distance, so swapping the order may not change which panel is painted.
        if (farFirst)
        {
            PaintWorld.PaintablePanel("Far", 6f, far);
            PaintWorld.PaintablePanel("Near", 4f, near);
        }
        else
        {
            PaintWorld.PaintablePanel("Near", 4f, near);
            PaintWorld.PaintablePanel("Far", 6f, far);
        }

        if (wall)
        {
            // Depth 2 puts the wall in front of both panels, at 4 and 6.
            PaintWorld.Wall(2f);
        }

        PaintWorld.Pointer(mode);
        _world.Hold(PaintWorld.Centre);

        // The screen centre is UV (0.5, 0.5) on both panels: pixel (32, 32) of 64.
        Assert.True(nearPainted == ((Color32)near.GetPixel(32, 32) == Red), what + ": near panel");
        Assert.True(farPainted == ((Color32)far.GetPixel(32, 32) == Red), what + ": far panel");
    }

    [Fact]
    public void AStrokeThroughAClosedShapeWithAllPaintsItsNearAndFarSide()
    {
        var texture = PaintWorld.Canvas("cube", White);
        var cube = new GameObject("Cube");
        cube.Transform.Position = new Vector3(0f, 0f, 5f);
        cube.AddComponent<MeshFilter>(f => f.SharedMesh = PaintMeshes.Cube(0.5f));
        cube.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material { MainTexture = texture });
        // The cube gets no collider: with All the painter takes no physics ray, so the mesh alone
        // is enough to be hit.
        cube.AddComponent<Vello_Paintable>(p => p.Textures = [new Vello_PaintableTexture()]);
        PaintWorld.Pointer(NearestOrAll.All);
        using var stamps = PaintWorld.CountStamps(texture);

        // Off the faces' diagonals, where a ray would meet both triangles of a face.
        _world.Hold(PaintWorld.Centre + new Vector2(13f, 7f));

        // The front (−z) and back (+z) faces are both crossed: two stamps.
        Assert.Equal(2, stamps.Count);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void ACollidersStopHoldsForAScaledPaintableToo(float scale)
    {
        // The wall at 4 stops the stroke; the panel behind it at 6 stays clean whatever its scale.
        var texture = PaintWorld.Canvas("scaled", White);
        // At scale 2, a distance measured in the panel's own space is half the world distance, so
        // the panel at 6 could seem nearer than the wall at 4. The two have to be compared in
        // world units.
        PaintWorld.PaintablePanel("Panel", 6f, texture).Transform.LocalScale = new Vector3(scale, scale, scale);
        PaintWorld.Wall(4f);
        PaintWorld.Pointer();
        using var stamps = PaintWorld.CountStamps(texture);

        _world.Hold(PaintWorld.Centre + new Vector2(13f, 7f));

        Assert.Equal(0, stamps.Count);
    }

    /// <summary>
    /// Group 3 answers to bit 3, whose value is 8. −1 has all bits set and includes it; 7 covers
    /// only groups 0 to 2, and 1 &lt;&lt; 4 only group 4.
    /// </summary>
    public static TheoryData<int, bool> GroupMasks() => new()
    {
        { -1, true },
        { 8, true },
        { 7, false },
        { 1 << 4, false },
    };

    [Theory]
    [MemberData(nameof(GroupMasks))]
    public void ASlotInGroup3IsPaintedOnlyByMasksWithBit3(int mask, bool painted)
    {
        var texture = PaintWorld.Canvas("group 3", White);
        PaintWorld.PaintablePanel("Panel", 4f, texture, configure: p => p.Textures![0]!.Group = 3);
        PaintWorld.Pointer(groupMask: mask);

        _world.Hold(PaintWorld.Centre);

        Assert.Equal(painted, (Color32)texture.GetPixel(32, 32) == Red);
    }

    /// <summary>
    /// A group picks one bit of a 32-bit mask, so it has to stay within 0..31. C# takes an int
    /// shift count modulo 32, so an unclamped 40 would select bit 8 and −5 bit 27.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(3, 3)]
    [InlineData(40, 31)]
    public void AGroupFromAnIntegerIsClampedTo0Through31(int given, int index) => Assert.Equal(index, (int)new Vello_Group(given));

    /// <summary>
    /// Formats with one byte per channel, in any channel order, can be written. Float and
    /// block-compressed formats are refused.
    /// </summary>
    public static TheoryData<TextureFormat, bool> SlotFormats() => new()
    {
        { TextureFormat.RGBA32, true },
        { TextureFormat.RGB24, true },
        { TextureFormat.Alpha8, true },
        { TextureFormat.ARGB32, true },
        { TextureFormat.BGRA32, true },
        { TextureFormat.RGBAFloat, false },
        { TextureFormat.DXT1, false },
        { TextureFormat.DXT5, false },
        { TextureFormat.ETC2_RGBA8, false },
    };

    [Theory]
    [MemberData(nameof(SlotFormats))]
    public void ASlotTextureThatCannotBeWrittenStopsTheStartUp(TextureFormat format, bool accepted)
    {
        // Capture starts before the panel is built, because the error is logged during its set-up.
        using var log = Log.Capture();
        var paintable = PaintWorld.PaintablePanel("Panel", 4f, PaintWorld.Canvas("slot", White, format));

        Assert.Equal(accepted, paintable.IsSetUp);
        Assert.Equal(accepted, paintable.IsReady);
        // A refused texture leaves the component without its renderer as well, so carRenderer can
        // be null on a paintable that exists.
        Assert.Equal(accepted, paintable.carRenderer is not null);
        Assert.Equal(!accepted, log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.StartsWith("Trying to paint a non-writable texture", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0, 512, false)]
    [InlineData(512, 0, false)]
    [InlineData(16, 8, true)]
    public void CreateOnAwakeMakesATextureOnlyOfAPositiveSize(int width, int height, bool created)
    {
        // The panel starts without a texture, so whatever the material holds afterwards was made
        // by the slot. The size and colour are set in the callback, before start-up reads them.
        var paintable = PaintWorld.PaintablePanel("Panel", 4f, null!, configure: p =>
        {
            var slot = p.Textures![0]!;
            slot.CreateOnAwake = true;
            slot.CreateWidth = width;
            slot.CreateHeight = height;
            slot.CreateColor = new Color(0f, 0f, 1f, 1f);
        });

        var texture = paintable.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture;
        Assert.Equal(created, texture is not null);
        // The painter exists even when no texture could be made; only its canvas is null.
        Assert.Equal(created, paintable.Textures![0]!.Painter!.Canvas is not null);
        if (texture is not null)
        {
            Assert.Equal((width, height), (texture.Width, texture.Height));
            Assert.Equal(new Color32(0, 0, 255, 255), (Color32)texture.GetPixel(3, 3));
        }
    }

    [Fact]
    public void DuplicateOnAwakeGivesTheObjectItsOwnMaterialAndTextureUnderTheSameNames()
    {
        var shared = PaintWorld.Canvas("shared", White);
        // Built as a plain panel so the material can be renamed before the paintable is added. The
        // copy takes its name at that moment.
        var panel = PaintWorld.Panel("Panel", 4f, shared);
        var material = panel.GetComponent<MeshRenderer>()!.SharedMaterial!;
        material.Name = "Livery";
        var paintable = panel.AddComponent<Vello_Paintable>(p => p.Textures = [new Vello_PaintableTexture { DuplicateOnAwake = true }]);
        PaintWorld.Pointer();

        _world.Hold(PaintWorld.Centre);

        var own = panel.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The copy keeps the name; start-up then takes the renderer's own instance of it.
        Assert.NotSame(material, own);
        Assert.Equal("Livery (Instance)", own.Name);
        // The shared material and texture must stay as they were: other objects using them would
        // otherwise show this object's paint.
        Assert.Same(shared, material.MainTexture);
        Assert.NotSame(shared, own.MainTexture);
        Assert.Equal("shared", own.MainTexture!.Name);
        Assert.Equal(Red, (Color32)own.MainTexture.GetPixel(32, 32));
        Assert.Equal(White, (Color32)shared.GetPixel(32, 32));
        // The painter has to draw into the same copy that the material shows, or the strokes would
        // not be visible.
        Assert.Same(own.MainTexture, paintable.Textures![0]!.Painter!.Canvas);
    }

    [Fact]
    public void PaintingAtAUvPaintsEverySelectedSlotThereWhateverItsUvSet()
    {
        var first = PaintWorld.Canvas("first", White);
        var second = PaintWorld.Canvas("second", White);
        var panel = PaintWorld.Panel("Panel", 4f, first);
        // The second texture is in place before the paintable is added, so its slot finds a canvas
        // under that name at start-up.
        panel.GetComponent<MeshRenderer>()!.SharedMaterial!.SetTexture("_Detail", second);
        var paintable = panel.AddComponent<Vello_Paintable>(p => p.Textures =
        [
            new Vello_PaintableTexture(),
            new Vello_PaintableTexture { TextureName = "_Detail", Coord = Vello_CoordType.UV2 },
        ]);

        // The UV is given directly, so no mesh coordinates are looked up and the second slot's UV2
        // setting has no effect. (0.25, 0.75) of 64 pixels is (16, 48) on both canvases, and mask
        // −1 selects all groups.
        paintable.Paint(PaintWorld.RedBrush(), new Vector2(0.25f, 0.75f), -1);

        Assert.Equal(Red, (Color32)first.GetPixel(16, 48));
        Assert.Equal(Red, (Color32)second.GetPixel(16, 48));
    }

    [Fact]
    public void WithAnUpdateIntervalTheTreeFollowsAnEditedMeshOnlyAtTheNextPaintAfterTheCountdown()
    {
        var texture = PaintWorld.Canvas("moving", White);
        // Without a collider, the search tree alone decides whether a stroke meets the panel.
        var paintable = PaintWorld.PaintablePanel("Panel", 4f, texture, collider: false, configure: p => p.UpdateInterval = 0.5f);
        var mesh = paintable.GetComponent<MeshFilter>()!.SharedMesh!;
        PaintWorld.Pointer();
        _world.Hold(PaintWorld.Centre);
        Assert.Equal(Red, (Color32)texture.GetPixel(32, 32));

        // Slide the panel's vertices 3 units to the right: its centre leaves the pointer ray.
        mesh.Vertices = [.. mesh.Vertices.Select(v => v + new Vector3(3f, 0f, 0f))];
        // Wiping the canvas makes any red found below the work of the next stroke. That stroke
        // still hits, because the tree holds the vertices from before the edit.
        texture.Fill(White);
        _world.Hold(PaintWorld.Centre);
        Assert.Equal(Red, (Color32)texture.GetPixel(32, 32));

        // Lets the 0.5 s countdown run out. The next paint then sees the panel at x from 2 to 4,
        // so the centre ray passes it and the canvas stays white.
        _world.Runner.Advance(0.5f);
        texture.Fill(White);
        _world.Hold(PaintWorld.Centre);
        Assert.Equal(White, (Color32)texture.GetPixel(32, 32));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStrokeQueuesOnlyItsRectangleForUpload_UnlessAWholeUploadIsPending(bool wholePending)
    {
        var texture = PaintWorld.Canvas("upload", White);
        PaintWorld.PaintablePanel("Panel", 4f, texture);
        PaintWorld.Pointer();
        // Clears what filling the canvas left pending, so the region read below comes from the
        // stroke alone.
        texture.MarkUploaded();
        if (wholePending)
        {
            // Marks the whole texture for upload. A stroke must not narrow that to its own
            // rectangle, or the rest of the canvas would miss its upload.
            texture.Apply();
        }

        _world.Hold(PaintWorld.Centre);

        Assert.True(texture.IsDirtySinceUpload);
        // False here does not mean there is nothing to upload: with a whole upload pending no
        // region is reported, though the texture is still dirty.
        Assert.Equal(!wholePending, texture.TryGetPendingRegion(out var x, out var y, out var width, out var height));
        if (!wholePending)
        {
            // The 4-pixel stamp centred on pixel (32, 32).
            Assert.Equal((30, 30, 4, 4), (x, y, width, height));
        }
    }
}
