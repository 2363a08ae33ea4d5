using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Studio;

namespace DriftGarage.Content.Cars;

/// <summary>
/// The material options the paint studio offers on every car: rims on the wheels (all four take
/// the choice, by their shared tag), and body finish and window tint on the body. A finish keeps
/// the body's own livery texture, so paint stays on the car whatever the finish.
/// </summary>
public static class CarOptions
{
    /// <summary>Tag of the four wheel models: a rim choice applies to all of them.</summary>
    public const string RimTag = "CarRim";

    /// <summary>The slot of the rim material on a wheel model.</summary>
    public const int RimSlot = 1;

    /// <summary>The slots of the paint and the glass on a car body.</summary>
    public const int FinishSlot = 0;
    public const int GlassSlot = 1;

    public static List<ComplexMaterial> Rims() =>
    [
        Option("CHROME", Lit("RimChrome", new Color(0.86f, 0.87f, 0.9f), null, 0.95f), RimSlot),
        Option("BLACK", Lit("RimBlack", new Color(0.05f, 0.05f, 0.055f), null, 0.6f), RimSlot),
        Option("GOLD", Lit("RimGold", new Color(0.83f, 0.64f, 0.2f), null, 0.85f), RimSlot),
        Option("WHITE", Lit("RimWhite", new Color(0.94f, 0.94f, 0.92f), null, 0.5f), RimSlot),
    ];

    /// <summary>Body finishes on <paramref name="livery"/> (the car's painted texture) and window tints.</summary>
    public static List<ComplexMaterial> Body(Texture2D livery) =>
    [
        Option("GLOSS", Lit("FinishGloss", Color.White, livery, 0.85f), FinishSlot),
        Option("MATTE", Lit("FinishMatte", new Color(0.92f, 0.92f, 0.92f), livery, 0.02f), FinishSlot),
        Option("METALLIC", Lit("FinishMetallic", new Color(1f, 1f, 1.04f), livery, 1f), FinishSlot),
        Option("CLEAR GLASS", Lit("GlassClear", new Color(0.32f, 0.4f, 0.46f), null, 1f), GlassSlot),
        Option("DARK TINT", Lit("GlassDark", new Color(0.01f, 0.01f, 0.012f), null, 1f), GlassSlot),
        Option("BLUE TINT", Lit("GlassBlue", new Color(0.04f, 0.1f, 0.22f), null, 1f), GlassSlot),
    ];

    private static ComplexMaterial Option(string label, Material material, int slot) =>
        new() { Label = label, _Material = material, MaterialIndex = slot };

    private static Material Lit(string name, Color color, Texture2D? texture, float gloss)
    {
        var m = new Material(Material.ShaderLit) { Name = name, Color = color, MainTexture = texture };
        m.SetFloat(Material.GlossinessProperty, gloss);
        return m;
    }
}
