/*
 * Pins how Material stores and copies its properties, which defaults a new one has, and how a
 * MaterialPropertyBlock carries overrides. The copy test changes the copy in many ways and then
 * reads the source, so leaked state shows up there. The block test checks that overrides live in
 * the block alone and leave the material's own texture in place.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void CopyOwnsItsPropertiesButSharesTextures()
    {
        var texture = new Texture2D(2, 2) { Name = "paint" };
        var source = new Material(Material.ShaderLit) { Name = "Body", Color = Color.Red, MainTexture = texture };
        source.SetFloat("_Glossiness", 0.5f);
        source.SetTextureScale("_MainTex", new Vector2(2, 3));
        source.EnableKeyword("_EMISSION");

        // Everything after this line writes to the copy, and the asserts on source then prove that
        // floats, colours, texture scales and keywords are held separately. The texture itself
        // stays the same object.
        var copy = source.Copy();
        copy.Color = Color.Blue;
        copy.SetFloat("_Glossiness", 1f);
        copy.MainTextureScale = Vector2.One;
        copy.MainTextureOffset = new Vector2(0.5f, 0);
        copy.DisableKeyword("_EMISSION");
        copy.SetTexture("_DetailTex", texture);

        Assert.Equal("Body(Clone)", copy.Name);
        // Copy appends "(Clone)" to the name, while the copying constructor keeps it as it was.
        Assert.Equal("Body", new Material(source).Name);
        Assert.Same(texture, copy.MainTexture);
        Assert.Equal(Color.Red, source.Color);
        Assert.Equal(0.5f, source.GetFloat("_Glossiness"));
        Assert.Equal(new Vector2(2, 3), source.MainTextureScale);
        Assert.Equal(Vector2.Zero, source.MainTextureOffset);
        Assert.True(source.IsKeywordEnabled("_EMISSION"));
        Assert.False(source.HasProperty("_DetailTex"));
    }

    [Fact]
    public void DefaultsMatchAFreshEngineMaterial()
    {
        var m = new Material();

        Assert.Equal(Color.White, m.Color);
        Assert.Null(m.MainTexture);
        // The property exists although its texture is null, so HasProperty tells a known slot from
        // an unknown one, not a filled slot from an empty one.
        Assert.True(m.HasProperty("_MainTex"));
        Assert.Equal(Vector2.One, m.GetTextureScale("_BumpMap"));
        Assert.Equal(Color.Clear, m.GetColor("_EmissionColor"));
        Assert.Equal(Material.GeometryQueue, m.RenderQueue);
        Assert.Equal(Material.TransparentQueue, new Material(Material.ShaderTransparent).RenderQueue);

        m.RenderQueue = 2450;
        Assert.Equal(2450, m.RenderQueue);
        // Setting -1 removes the explicit queue, and the getter falls back to the default, here
        // the geometry queue.
        m.RenderQueue = -1;
        Assert.Equal(Material.GeometryQueue, m.RenderQueue);
    }

    [Fact]
    public void PropertyBlockOverridesMainTextureWithoutTouchingTheMaterial()
    {
        var own = new Texture2D(2, 2) { Name = "own" };
        var stored = new Texture2D(4, 4) { Name = "stored" };
        var material = new Material { MainTexture = own };
        var block = new MaterialPropertyBlock();
        Assert.True(block.IsEmpty);

        block.SetTexture("_MainTex", stored);
        block.SetColor("_Color", Color.Green);

        Assert.False(block.IsEmpty);
        Assert.True(block.TryGetTexture("_MainTex", out var shown));
        Assert.Same(stored, shown);
        Assert.True(block.TryGetColor("_Color", out var tint));
        Assert.Equal(Color.Green, tint);
        Assert.False(block.TryGetTexture("_DetailTex", out _));
        Assert.Same(own, material.MainTexture);

        // Setting null drops the texture override instead of storing an empty one. The colour
        // override is still there, so Clear is what empties the block.
        block.SetTexture("_MainTex", null);
        Assert.False(block.TryGetTexture("_MainTex", out _));
        block.Clear();
        Assert.True(block.IsEmpty);
    }
}
