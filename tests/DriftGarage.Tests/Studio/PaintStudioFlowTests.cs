/*
 * Plays the paint studio from the garage and checks the money, the stored settings, the car's
 * texture and its materials. Each test opens the garage with a balance and clicks "Paint", which
 * takes 1000, so 5000 becomes 4000 inside. Paint is judged by snapshots: PaintedTexture fetches
 * the texture on the car, GetPixels records it, and ChangedUvs lists the points that differ later.
 * Some tests then leave and reload the garage, to show that the result came from storage and not
 * from the running scene.
 */
using System.Numerics;
using DriftGarage.Content.Cars;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Storage;
using DriftGarage.Platform.UI;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Garage;
using DriftGarage.Studio;

namespace DriftGarage.Tests.Studio;

/// <summary>The paint studio played through the garage: its buttons, palettes and the pointer on the car.</summary>
public sealed class PaintStudioFlowTests : IDisposable
{
    private readonly StudioGarage _garage = new();

    public void Dispose() => _garage.Dispose();

    [Fact]
    public void PaintingTheLeftDoorWithADecalColourAndSavingKeepsThePaintAcrossAReload_AndTheFeeIsTakenOnce()
    {
        _garage.Open(5000);
        var carName = StudioGarage.Car.Name;
        // Read before anything is saved, so the length check after SaveAndExit shows that the save
        // wrote it.
        Assert.Equal("", Prefs.GetString(carName));

        Assert.NotNull(GameObject.Find(DriftGarage.Rewards.GarageRewards.TrayName));
        _garage.Click("Paint");
        Assert.Equal("4000", Prefs.GetString(PrefKeys.Money));
        Assert.Null(GameObject.Find(DriftGarage.Rewards.GarageRewards.TrayName)); // the rewards' tray makes way for the tool strip
        Assert.True(StudioGarage.Named(GarageStudioScreen.PaintPaletteName).ActiveInHierarchy);

        // A decal, then a strong blue from the palette's lower half.
        _garage.Click("ToolDecal");
        _garage.Click("NextShape");
        var palette = StudioGarage.Named(GarageStudioScreen.PaintPaletteName).GetComponent<RectTransform>()!.ScreenRect;
        _garage.Press(new Vector2(palette.X + (palette.Width * 0.62f), palette.Y + (palette.Height * 0.45f)));
        var picked = StudioGarage.Named(GarageStudioScreen.PaintPaletteName).GetComponent<ColorPickerUI>()!.value;
        Assert.Equal(1f, picked.A);
        // Makes sure the press hit a strong blue, since a pale colour might hardly show on the
        // car.
        Assert.True(picked.B > 0.5f && picked.R < 0.3f, $"picked {picked}");

        // Turn the camera with the arrow key until it looks at the car's left flank.
        _garage.TurnToLeftFlank();
        var door = StudioGarage.LeftDoorOnScreen();
        // Taken before the first stamp and used twice: to find the fresh paint, and to show after
        // the reload that it is still there.
        var before = PaintedTexture().GetPixels();

        // The stamp lands with one press; then freehand strokes across the door.
        _garage.Press(door);
        _garage.Click("ToolBrush");
        // The stroke runs 80 pixels, centred on the door.
        _garage.Drag(door - new Vector2(40f, 0f), door + new Vector2(40f, 0f));

        var changed = ChangedUvs(before, PaintedTexture());
        Assert.NotEmpty(changed);
        var left = CarUvLayout.RegionOf(CarChart.Left);
        // Every changed texel must belong to the left flank, so paint that spilled onto another
        // panel would fail here.
        Assert.All(changed, uv => Assert.True(left.Contains(uv, 0.01f), $"paint at {uv} is off the left flank"));
        // Recorded before leaving, as the picture the reloaded car has to match.
        var after = PaintedTexture().GetPixels();

        _garage.Click("SaveAndExit");
        Assert.True(GameObject.Find("Main Camera")!.ActiveSelf);
        Assert.NotNull(GameObject.Find(DriftGarage.Rewards.GarageRewards.TrayName));
        Assert.Null(GameObject.Find("PaintCamera"));
        Assert.True(Prefs.GetString(carName).Length > 0);

        _garage.Reload();
        // Still 4000: neither saving on the way out nor the reload takes the entry fee again.
        Assert.Equal("4000", Prefs.GetString(PrefKeys.Money));
        var reloaded = PaintedTexture().GetPixels();
        // The loop below uses one index for both arrays, so their lengths must agree first.
        Assert.Equal(after.Length, reloaded.Length);
        var differences = 0;
        for (var i = 0; i < after.Length; i++)
        {
            // Compared with a small tolerance, so slight rounding in saving and loading is
            // accepted.
            if (!Close(after[i], reloaded[i]))
            {
                differences++;
            }
        }

        Assert.Equal(0, differences);
        Assert.NotEmpty(ChangedUvs(before, PaintedTexture()));
    }

    /// <summary>
    /// The price is 1000: exactly that much leaves 0 and stores the paint, while 999 is one short
    /// and must leave both the money and the store as they were.
    /// </summary>
    [Theory]
    [InlineData(1000, true, "0")]
    [InlineData(999, false, "999")]
    public void SavePaintChargesTheWalletAndTheStoreTogether_OrNothing(int balanceInStudio, bool applied, string left)
    {
        // Entering the studio takes 1000, so that much is added to arrive with the balance in the
        // table.
        _garage.Open(balanceInStudio + 1000);
        _garage.Click("Paint");
        var car = StudioGarage.Car.Name;
        // Cleared first, so anything found under the key afterwards was written by ApplyColor.
        Prefs.DeleteKey(car);

        _garage.Click("ApplyColor");

        var selector = StudioGarage.Holder.GetComponent<DriftGarage.Garage.CarSelector>()!;
        Assert.Equal(left, Prefs.GetString(PrefKeys.Money));
        // The stored balance, the selector's own value and its label must agree, or the player
        // would see a sum that is not the saved one.
        Assert.Equal(left, selector.Money.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(left, selector.MoneyLabel!.Text);
        Assert.Equal(applied, Prefs.GetString(car).Length > 0);
    }

    [Fact]
    public void APressThatStartsOnThePaletteNeverPaintsTheCarBehindIt()
    {
        _garage.Open(5000);
        _garage.Click("Paint");
        var before = PaintedTexture().GetPixels();
        var palette = StudioGarage.Named(GarageStudioScreen.PaintPaletteName).GetComponent<RectTransform>()!.ScreenRect;

        // Drag from the palette out over the car.
        _garage.Drag(palette.Center, new Vector2(Screen.Width * 0.5f, Screen.Height * 0.45f), steps: 20);

        Assert.Empty(ChangedUvs(before, PaintedTexture()));
    }

    [Fact]
    public void TheUnderglowDiscLightsTheProjectorAndItsSaveKeepsTheColourForTheCar()
    {
        _garage.Open(5000);
        _garage.Click("Paint");
        // Inactive objects are searched too, since the projector may still be off before a glow is
        // picked.
        var projector = StudioGarage.Car.GetComponentInChildren<Projector>(includeInactive: true)!;
        var brush = StudioGarage.Named("PaintCamera").GetComponent<DriftGarage.Paint.Vello_ClickToPaint>()!.Brush.Color;
        var disc = StudioGarage.Named(GarageStudioScreen.GlowPaletteName).GetComponent<RectTransform>()!.ScreenRect;

        // Stays 6 pixels inside the right edge, so the press still lands on the disc.
        _garage.Press(new Vector2(disc.XMax - 6f, disc.Center.Y)); // the rim at +u: red
        var glow = projector.Material!.Color;
        Assert.True(glow.R > 0.9f && glow.G < 0.3f && glow.B < 0.3f, $"glow {glow}");
        Assert.True(projector.GameObject.ActiveInHierarchy, "the picked glow lights the floor at once");

        _garage.Click("SaveLightColor");
        var stored = ArrayPrefs.GetColor(StudioGarage.Car.Name + "_lightColor");
        // The stored colour must equal the one on the projector exactly, as the last check
        // compares it with the reloaded car.
        Assert.Equal(glow, stored);
        Assert.NotEqual(brush, glow);

        // Back in the studio after a reload, the saved glow is what the car shows there.
        _garage.Click("SaveAndExit");
        _garage.Reload();
        _garage.Click("Paint");
        // The projector is looked up again, because the reload sets up the garage anew.
        Assert.Equal(stored, StudioGarage.Car.GetComponentInChildren<Projector>(includeInactive: true)!.Material!.Color);
    }

    /// <summary>
    /// The child is the part whose renderer is checked, and slot is the index in its material list.
    /// The rim rows look at a different wheel each, and the body rows at the finish in slot 0 and
    /// the glass in slot 1.
    /// </summary>
    [Theory]
    [InlineData("PartRims", "GOLD", "FL Model", 1, "RimGold")]
    [InlineData("PartRims", "BLACK", "RR Model", 1, "RimBlack")]
    [InlineData("PartBody", "MATTE", "Body", 0, "FinishMatte")]
    [InlineData("PartBody", "DARK TINT", "Body", 1, "GlassDark")]
    public void APartButtonShowsItsOptionsAndAnOptionButtonPutsItsMaterialOnTheCar(string part, string option, string child, int slot, string material)
    {
        _garage.Open(5000);
        _garage.Click("Paint");
        _garage.Click("ToolParts");
        _garage.Click(part);

        var row = StudioGarage.Named(GarageStudioScreen.OptionsRowName).Transform;
        // Finds the button by its visible label. Single throws when the label is missing or
        // appears twice, so a changed row fails here and not at the material check.
        var button = Enumerable.Range(0, row.ChildCount).Select(i => row.GetChild(i).GameObject)
            .Single(b => b.GetComponentInChildren<Label>()!.Text == option);
        _garage.Click(button);

        var renderer = StudioGarage.Car.Transform.Find(child)!.GameObject.GetComponent<Renderer>()!;
        Assert.Equal(material, renderer.SharedMaterials[slot]!.Name);
    }

    [Fact]
    public void AFinishKeepsThePaintVisibleAndPaintable()
    {
        _garage.Open(5000);
        _garage.Click("Paint");
        _garage.Click("ToolParts");
        _garage.Click("PartBody");
        var row = StudioGarage.Named(GarageStudioScreen.OptionsRowName).Transform;
        _garage.Click(Enumerable.Range(0, row.ChildCount).Select(i => row.GetChild(i).GameObject).First(b => b.GetComponentInChildren<Label>()!.Text == "METALLIC"));

        var body = StudioGarage.Car.Transform.Find("Body")!.GameObject.GetComponent<Renderer>()!;
        // It must be the very same texture object, not an equal copy: strokes go into that one,
        // and only then do they show under the new finish.
        Assert.Same(PaintedTexture(), body.SharedMaterials[0]!.MainTexture);
    }

    /// <summary>
    /// Fetched anew on each call, so after a reload it gives the new car's texture.
    /// </summary>
    private static Texture2D PaintedTexture() =>
        StudioGarage.Car.GetComponentInChildren<DriftGarage.Paint.Vello_Paintable>()!.carRenderer!.Material!.MainTexture!;

    /// <summary>
    /// Allows each channel to be off by just under 0.01, about two and a half steps of 255. Alpha
    /// is ignored.
    /// </summary>
    private static bool Close(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f;

    private static List<Vector2> ChangedUvs(Color[] before, Texture2D now)
    {
        var pixels = now.GetPixels();
        var list = new List<Vector2>();
        for (var i = 0; i < pixels.Length; i++)
        {
            if (!Close(before[i], pixels[i]))
            {
                // The index is split into column and row and moved to the texel's centre: in a 4
                // by 4 texture, index 6 is column 2, row 1, which gives (0.625, 0.375).
                list.Add(new Vector2(((i % now.Width) + 0.5f) / now.Width, ((i / now.Width) + 0.5f) / now.Height));
            }
        }

        return list;
    }
}
