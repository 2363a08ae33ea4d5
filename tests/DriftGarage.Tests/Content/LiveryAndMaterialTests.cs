/*
 * Checks the painted car livery and the materials that put textures on meshes. The livery test
 * paints a real body, then reads colours back through the body's chart layout, which turns
 * positions in metres into texture coordinates. The material tests hold the arrays to the submesh
 * order and make sure that materials are separate objects while their textures are shared.
 */
using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Content.Cars;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Content;

public class LiveryAndMaterialTests
{
    [Theory]
    [InlineData("Hatchback")]
    [InlineData("Pickup")]
    [InlineData("Rally")]
    public void LiveryIsOpaqueRepeatableAndMirroredAcrossTheFlanks(string model)
    {
        var body = CarBodyTests.Body(model);
        var palette = CarPalette.For(body.Shape);
        var texture = CarLivery.Paint(body, palette);
        Assert.Equal(CarLivery.DefaultSize, texture.Width);
        Assert.Equal(TextureWrapMode.Clamp, texture.WrapMode);
        Assert.All(texture.GetPixels32(), p => Assert.Equal(255, p.A));
        // Painting the same body again must give the same bytes, so the painter may not depend on
        // the clock or on unseeded randomness.
        Assert.Equal(texture.GetRawTextureData().ToArray(), CarLivery.Paint(body, palette).GetRawTextureData().ToArray());

        // Both flanks carry the same picture in chart metres (the left one is seen from its back).
        var left = body.Layout[CarChart.Left];
        var right = body.Layout[CarChart.Right];
        var same = 0;
        var total = 0;
        // Samples lie on a grid of 0.2 m along the car and 0.1 m up, starting just inside the
        // edge. The x offset is added to each chart's own minimum, so both lookups mean the same
        // distance along the flank; the left chart's height range serves for both.
        for (var x = 0.1f; x < left.LocalSize.X; x += 0.2f)
        {
            for (var y = left.LocalMin.Y + 0.05f; y < left.LocalMin.Y + left.LocalSize.Y; y += 0.1f)
            {
                var a = texture.GetPixelBilinear(left.ToUv(new Vector2(left.LocalMin.X + x, y)).X, left.ToUv(new Vector2(left.LocalMin.X + x, y)).Y);
                var b = texture.GetPixelBilinear(right.ToUv(new Vector2(right.LocalMin.X + x, y)).X, right.ToUv(new Vector2(right.LocalMin.X + x, y)).Y);
                total++;
                // The three channel differences are summed: 0.01 off in each gives 0.03 and
                // matches, 0.03 off in each gives 0.09 and does not.
                if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.06f)
                {
                    same++;
                }
            }
        }

        // Just under a tenth of the samples may differ. The strict comparison also fails when the
        // grid is empty, since 0 > 0 is false.
        Assert.True(same > total * 0.9f, $"{model}: {same} of {total} flank samples match");

        // Up the middle of the flank, clear of stripes and lower-body colour, the paint is the palette's body colour.
        var shape = body.Shape;
        // 65% of the way from the sill up to the middle deck point: with a sill at 0.3 and a deck
        // at 0.9 this is 0.3 + 0.65 × 0.6 = 0.69.
        var height = shape.SillHeight + (0.65f * (shape.Deck[shape.Deck.Length / 2].Y - shape.SillHeight));
        var uv = right.ToUv(new Vector2(shape.Length * 0.5f, height));
        var door = texture.GetPixelBilinear(uv.X, uv.Y);
        Assert.True(MathF.Abs(door.R - palette.Body.R) + MathF.Abs(door.G - palette.Body.G) + MathF.Abs(door.B - palette.Body.B) < 0.3f, $"{model}: {door} is not the body colour {palette.Body}");
    }

    [Fact]
    public void CarMaterialsFollowTheSubmeshes()
    {
        var texture = new Texture2D(8, 8);
        var materials = Materials.ForCar(texture);
        // The array is indexed by the enum's value and handed to a mesh by submesh, so the enum,
        // the array and the mesh must agree in length.
        Assert.Equal(Enum.GetValues<CarSubmesh>().Length, materials.Length);
        Assert.Equal(CarBodyTests.Body("Coupe").Mesh.SubMeshCount, materials.Length);
        Assert.Same(texture, materials[(int)CarSubmesh.Body].MainTexture);
        Assert.Equal(Material.ShaderUnlit, materials[(int)CarSubmesh.HeadLights].ShaderName);
        Assert.True(materials[(int)CarSubmesh.Glass].Color.MaxColorComponent < 0.2f);
        Assert.Equal(2, Materials.ForWheel().Length);
        Assert.Equal(5, Materials.ForGarageRoom().Length);
    }

    [Fact]
    public void NamedMaterialsAreFreshInstancesOverSharedTextures()
    {
        Assert.Equal(Material.ShaderTransparent, Materials.SkidMark().ShaderName);
        Assert.True(Materials.SkidMark().Color.A > 0f);
        Assert.Equal(new Vector2(4f, 4f), Materials.Asphalt(4f).MainTextureScale);
        // A NaN tiling falls back to 1 instead of reaching the texture scale.
        Assert.Equal(Vector2.One, Materials.Sand(float.NaN).MainTextureScale);
        // Tiling belongs to the material, so different tilings can share one texture.
        Assert.Same(Materials.Asphalt().MainTexture, Materials.Asphalt(2f).MainTexture);

        var glowA = Materials.Underglow();
        var glowB = Materials.Underglow();
        glowA.Color = Color.Red;
        // Recolouring one car's glow must not recolour another's, even though both use the same
        // texture.
        Assert.NotEqual(Color.Red, glowB.Color);
        Assert.Equal(Materials.ProjectorShader, glowA.ShaderName);
        Assert.Same(glowA.MainTexture, glowB.MainTexture);
        Assert.Equal(0.5f, Materials.TreeBillboard().GetFloat(Material.CutoffProperty));
    }
}
