using DriftGarage.Content.Cars;
using DriftGarage.Content.Props;
using DriftGarage.Content.Textures;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content;

/// <summary>
/// The one place scenes get generated content from: every item is built on first use and kept in
/// <see cref="ContentCache.Shared"/>, so loading a map again costs nothing. Cached items are
/// shared — a caller that changes one (paints a body texture, recolours a material) takes its own
/// copy first (<see cref="NewCarTexture"/> does that for the paintable body).
/// </summary>
public static class ContentLibrary
{
    public const string Asphalt = "Asphalt";
    public const string Sand = "Sand";
    public const string Dirt = "Dirt";
    public const string Concrete = "Concrete";
    public const string Grass = "Grass";
    public const string KerbStripes = "KerbStripes";
    public const string Checker = "Checker";
    public const string TyreTread = "TyreTread";
    public const string RadialBlob = "RadialBlob";
    public const string ConeStripes = "ConeStripes";
    public const string TreeBillboard = "TreeBillboard";
    public const string SignChevron = "SignChevron";
    public const string ColorSpectrum = "ColorSpectrum";
    public const string ColorDisc = "ColorDisc";
    public const string CheckpointStripes = "CheckpointStripes";

    private static readonly Dictionary<string, Func<Texture2D>> TextureFactories = new(StringComparer.Ordinal)
    {
        [Asphalt] = () => SurfaceTextures.Asphalt(),
        [Sand] = () => SurfaceTextures.Sand(),
        [Dirt] = () => SurfaceTextures.Dirt(),
        [Concrete] = () => SurfaceTextures.Concrete(),
        [Grass] = () => SurfaceTextures.Grass(),
        [KerbStripes] = () => SurfaceTextures.KerbStripes(),
        [Checker] = () => SurfaceTextures.Checker(),
        [TyreTread] = () => SurfaceTextures.TyreTread(),
        [RadialBlob] = () => SurfaceTextures.RadialBlob(),
        [ConeStripes] = () => SurfaceTextures.ConeStripes(),
        [TreeBillboard] = () => SurfaceTextures.TreeBillboard(),
        [SignChevron] = () => SurfaceTextures.SignChevron(),
        [ColorSpectrum] = () => PaletteTextures.Spectrum(),
        [ColorDisc] = () => PaletteTextures.Disc(),
        [CheckpointStripes] = () => SurfaceTextures.Stripes(new Color(1f, 0.75f, 0.05f), new Color(0.08f, 0.08f, 0.08f)),
    };

    public static ContentCache Cache => ContentCache.Shared;

    /// <summary>Names <see cref="Texture(string)"/> knows, besides brushes, decals and icons.</summary>
    public static IReadOnlyCollection<string> TextureNames => TextureFactories.Keys;

    /// <summary>
    /// A shared texture by name. An unknown name is logged and answered with a small magenta
    /// placeholder, so a typo shows on screen instead of stopping the scene.
    /// </summary>
    public static Texture2D Texture(string name)
    {
        if (TextureFactories.TryGetValue(name, out var factory))
        {
            return Cache.Get("tex/" + name, factory);
        }

        Log.Error($"Content: no texture called '{name}'; using the placeholder");
        return Cache.Get("tex/missing", () =>
        {
            var t = new Texture2D(4, 4) { Name = "Missing" };
            t.Fill(new Color(1f, 0f, 1f));
            t.Apply();
            return t;
        });
    }

    /// <summary>A brush mask (<see cref="BrushShapes.Names"/>).</summary>
    public static Texture2D Brush(string name) => Cache.Get("brush/" + name, () => BrushShapes.Create(name));

    /// <summary>All brush masks in selector order.</summary>
    public static List<Texture2D> Brushes()
    {
        var list = new List<Texture2D>();
        foreach (var name in BrushShapes.Names)
        {
            list.Add(Brush(name));
        }

        return list;
    }

    /// <summary>A decal stamp (<see cref="DecalStamps.Names"/>).</summary>
    public static Texture2D Decal(string name) => Cache.Get("decal/" + name, () => DecalStamps.Create(name));

    /// <summary>An interface icon (<see cref="IconTextures.Names"/>).</summary>
    public static Texture2D Icon(string name) => Cache.Get("icon/" + name, () => IconTextures.Create(name));

    public static CarBody CarBody(CarShape shape) => Cache.Get("car/" + shape.Name, () => CarBodyBuilder.Build(shape));

    /// <summary>The model's default livery, shared: read it, do not paint it.</summary>
    public static Texture2D CarTexture(CarShape shape) =>
        Cache.Get("car/" + shape.Name + "/livery", () => CarLivery.Paint(CarBody(shape), CarPalette.For(shape)));

    /// <summary>A fresh copy of the model's default livery for one car to own and paint.</summary>
    public static Texture2D NewCarTexture(CarShape shape)
    {
        var copy = CarTexture(shape).Copy();
        copy.Name = shape.Name + "Body";
        copy.Apply();
        return copy;
    }

    public static Mesh Wheel(WheelSpec wheel) =>
        Cache.Get(FormattableString.Invariant($"wheel/{wheel.Radius:F3}/{wheel.Width:F3}/{wheel.RimFraction:F2}/{wheel.Spokes}"), () => WheelBuilder.Build(wheel));

    public static CactusModel Cactus(int seed) => Cache.Get("cactus/" + seed, () => CactusBuilder.Build(seed));

    public static Mesh Rock(int seed) => Cache.Get("rock/" + seed, () => PropMeshes.Rock(seed));

    public static Mesh Tree(int seed, bool pine = false) => Cache.Get($"tree/{seed}/{pine}", () => PropMeshes.Tree(seed, pine: pine));

    public static Mesh Cone() => Cache.Get("prop/cone", () => PropMeshes.Cone());

    public static Mesh Turntable() => Cache.Get("prop/turntable", () => PropMeshes.Turntable());

    public static GarageRoom Garage() => Cache.Get("prop/garage", () => GarageRoom.Build());
}
