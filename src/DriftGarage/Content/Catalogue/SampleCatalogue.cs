using System.Net;
using System.Text.Json;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Content.Catalogue;

/// <summary>
/// A small catalogue of made-up games for trying the "More games" panel: the document, the
/// icons (PNG), the banner (JPEG) and a page per game, all made here. Addresses are relative to
/// the base address the catalogue is served from.
/// </summary>
public static class SampleCatalogue
{
    public const string DocumentPath = "catalogue.json";
    public const string BannerPath = "banner.jpg";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static IReadOnlyList<SampleGame> Games { get; } =
    [
        new("harbour-haul", "Harbour Haul", "HH", "Load the ships before the tide turns.", new Color(0.1f, 0.55f, 0.6f, 1f), new Color(1f, 0.55f, 0.15f, 1f)),
        new("sky-courier", "Sky Courier", "SC", "Fly parcels between floating islands.", new Color(0.2f, 0.42f, 0.85f, 1f), new Color(0.95f, 0.85f, 0.3f, 1f)),
        new("rally-cards", "Rally Cards", "RC", "A card game for the long stage.", new Color(0.75f, 0.16f, 0.18f, 1f), new Color(0.98f, 0.93f, 0.85f, 1f)),
        new("pit-stop-puzzle", "Pit Stop Puzzle", "PS", "Swap the tyres in the fewest moves.", new Color(0.2f, 0.6f, 0.3f, 1f), new Color(0.1f, 0.12f, 0.14f, 1f)),
        new("night-kart", "Night Kart", "NK", "Race the neon circuit after dark.", new Color(0.45f, 0.2f, 0.7f, 1f), new Color(0.2f, 0.95f, 0.85f, 1f)),
    ];

    /// <summary>The game the banner promotes.</summary>
    public static SampleGame BannerGame => Games[^1];

    public static string IconPath(SampleGame game) => "icons/" + game.Id + ".png";

    public static string PagePath(SampleGame game) => "games/" + game.Id;

    /// <summary>The catalogue document with every address under <paramref name="baseAddress"/> (ending in "/").</summary>
    public static string Document(string baseAddress)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        var root = baseAddress.EndsWith('/') ? baseAddress : baseAddress + "/";
        var document = new
        {
            games = Games.Select(g => new { title = g.Title, link = root + PagePath(g), image = root + IconPath(g) }).ToArray(),
            ads = new[] { new { type = "1", image_link = root + BannerPath, goto_link = root + PagePath(BannerGame) } },
        };
        return JsonSerializer.Serialize(document, Indented);
    }

    public static byte[] IconPng(SampleGame game) => CatalogueArt.Icon(game).EncodeToPNG();

    public static byte[] BannerJpeg() => CatalogueArt.Banner(BannerGame).EncodeToJPG(88);

    /// <summary>A plain page about the game, where its link leads.</summary>
    public static string Page(SampleGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var title = WebUtility.HtmlEncode(game.Title);
        var pitch = WebUtility.HtmlEncode(game.Pitch);
        return $"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>{title}</title></head>
            <body style="font-family: sans-serif; max-width: 40em; margin: 3em auto;">
            <h1>{title}</h1>
            <p>{pitch}</p>
            <p>A sample entry of the DriftGarage game catalogue.</p>
            </body></html>
            """;
    }

    /// <summary>Finds a game by its id, or null.</summary>
    public static SampleGame? Find(string id) => Games.FirstOrDefault(g => g.Id == id);
}
