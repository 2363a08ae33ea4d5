using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content;

/// <summary>
/// Named materials for the generated content. Each call returns a new material (so a renderer may
/// recolour its own, as the underglow does every frame); the textures inside come from
/// <see cref="ContentLibrary"/> and are shared. Ground materials take a tiling factor on top of
/// the meshes' metre-based UVs.
/// </summary>
public static class Materials
{
    /// <summary>Shader name of the projector (underglow) material.</summary>
    public const string ProjectorShader = "Projector";

    /// <summary>Car paint on the body texture: glossy.</summary>
    public static Material CarPaint(Texture2D bodyTexture) => Lit("CarPaint", Color.White, bodyTexture, 0.85f);

    /// <summary>Dark tinted glass with a strong highlight.</summary>
    public static Material Glass() => Lit("Glass", new Color(0.05f, 0.07f, 0.09f), null, 1f);

    public static Material Chrome() => Lit("Chrome", new Color(0.86f, 0.87f, 0.9f), null, 1f);

    /// <summary>Black plastic trim.</summary>
    public static Material Trim() => Lit("Trim", new Color(0.06f, 0.06f, 0.065f), null, 0.2f);

    public static Material HeadLight() => Unlit("HeadLight", new Color(1f, 0.97f, 0.86f));

    public static Material TailLight() => Unlit("TailLight", new Color(0.85f, 0.05f, 0.04f));

    /// <summary>One material per <see cref="CarSubmesh"/>, in submesh order, painting the body with <paramref name="bodyTexture"/>.</summary>
    public static Material[] ForCar(Texture2D bodyTexture) => [CarPaint(bodyTexture), Glass(), HeadLight(), TailLight(), Trim(), Chrome()];

    public static Material TyreRubber() => Lit("TyreRubber", Color.White, ContentLibrary.Texture(ContentLibrary.TyreTread), 0.05f);

    public static Material Rim() => Lit("Rim", new Color(0.72f, 0.73f, 0.76f), null, 0.9f);

    /// <summary>Materials of a <see cref="WheelBuilder"/> wheel: tyre, rim.</summary>
    public static Material[] ForWheel() => [TyreRubber(), Rim()];

    public static Material Asphalt(float tiling = 1f) => Ground("Asphalt", ContentLibrary.Asphalt, tiling, 0.15f);

    public static Material Sand(float tiling = 1f) => Ground("Sand", ContentLibrary.Sand, tiling, 0.02f);

    public static Material Dirt(float tiling = 1f) => Ground("Dirt", ContentLibrary.Dirt, tiling, 0.02f);

    public static Material Concrete(float tiling = 1f) => Ground("Concrete", ContentLibrary.Concrete, tiling, 0.1f);

    public static Material Grass(float tiling = 1f) => Ground("Grass", ContentLibrary.Grass, tiling, 0.02f);

    /// <summary>Red and white kerb stripes (the kerb meshes count stripes in v).</summary>
    public static Material Kerb() => Lit("Kerb", Color.White, ContentLibrary.Texture(ContentLibrary.KerbStripes), 0.2f);

    public static Material CheckerFlag() => Lit("Checker", Color.White, ContentLibrary.Texture(ContentLibrary.Checker), 0.1f);

    public static Material Cone() => Lit("Cone", Color.White, ContentLibrary.Texture(ContentLibrary.ConeStripes), 0.3f);

    public static Material SignFace() => Lit("SignFace", Color.White, ContentLibrary.Texture(ContentLibrary.SignChevron), 0.2f);

    public static Material Metal() => Lit("Metal", new Color(0.55f, 0.57f, 0.6f), null, 0.5f);

    /// <summary>Bright checkpoint stripes, unlit so they stand out at any time of day.</summary>
    public static Material Checkpoint() => Unlit("Checkpoint", Color.White, ContentLibrary.Texture(ContentLibrary.CheckpointStripes));

    /// <summary>Sandstone for rocks; the rocks' vertex colours vary it per facet.</summary>
    public static Material Rock() => Lit("Rock", new Color(0.74f, 0.6f, 0.45f), null, 0.05f);

    /// <summary>White lit material: the colour comes from the mesh's vertex colours (cacti, tyre walls).</summary>
    public static Material VertexColored() => Lit("VertexColored", Color.White, null, 0.1f);

    public static Material Bark() => Lit("Bark", new Color(0.4f, 0.28f, 0.17f), null, 0.02f);

    public static Material Leaves() => Lit("Leaves", new Color(0.26f, 0.5f, 0.2f), null, 0.05f);

    /// <summary>The billboard tree: alpha cut-out, both faces drawn.</summary>
    public static Material TreeBillboard()
    {
        var m = Lit("TreeBillboard", Color.White, ContentLibrary.Texture(ContentLibrary.TreeBillboard), 0f);
        m.SetFloat(Material.CutoffProperty, 0.5f);
        m.SetFloat(Material.CullProperty, 0f);
        return m;
    }

    /// <summary>Skid marks: transparent black; the marks' vertex alpha sets their strength.</summary>
    public static Material SkidMark()
    {
        var m = new Material(Material.ShaderTransparent) { Name = "SkidMark", Color = new Color(0f, 0f, 0f, 0.8f) };
        m.SetFloat(Material.GlossinessProperty, 0f);
        return m;
    }

    /// <summary>A soft dark blob under a car or prop.</summary>
    public static Material BlobShadow()
    {
        var m = new Material(Material.ShaderTransparent) { Name = "BlobShadow", Color = new Color(0f, 0f, 0f, 0.55f) };
        m.MainTexture = ContentLibrary.Texture(ContentLibrary.RadialBlob);
        return m;
    }

    /// <summary>The underglow projector's light pool; its colour is the light colour the player picks.</summary>
    public static Material Underglow(Color? color = null)
    {
        var m = new Material(ProjectorShader) { Name = "Underglow", Color = color ?? new Color(0.1f, 0.6f, 1f) };
        m.MainTexture = ContentLibrary.Texture(ContentLibrary.RadialBlob);
        return m;
    }

    /// <summary>Materials of a <see cref="GarageRoom"/>, in submesh order.</summary>
    public static Material[] ForGarageRoom() =>
    [
        Ground("GarageFloor", ContentLibrary.Concrete, 0.5f, 0.35f),
        Lit("GarageWall", new Color(0.78f, 0.79f, 0.8f), null, 0.05f),
        Lit("GarageCeiling", new Color(0.35f, 0.36f, 0.38f), null, 0f),
        Unlit("GarageLight", new Color(1f, 0.98f, 0.92f)),
        Lit("GarageDoor", new Color(0.55f, 0.57f, 0.6f), null, 0.3f),
    ];

    /// <summary>Turntable: dark top, chrome rim.</summary>
    public static Material[] ForTurntable() => [Lit("TurntableTop", new Color(0.16f, 0.17f, 0.19f), null, 0.6f), Chrome()];

    private static Material Ground(string name, string texture, float tiling, float gloss)
    {
        var m = Lit(name, Color.White, ContentLibrary.Texture(texture), gloss);
        var t = float.IsFinite(tiling) && tiling > 0f ? tiling : 1f;
        m.MainTextureScale = new Vector2(t, t);
        return m;
    }

    private static Material Lit(string name, Color color, Texture2D? texture, float gloss)
    {
        var m = new Material(Material.ShaderLit) { Name = name, Color = color, MainTexture = texture };
        m.SetFloat(Material.GlossinessProperty, gloss);
        return m;
    }

    private static Material Unlit(string name, Color color, Texture2D? texture = null) =>
        new(Material.ShaderUnlit) { Name = name, Color = color, MainTexture = texture };
}
