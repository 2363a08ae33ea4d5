using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Net;

namespace DriftGarage.Rewards;

/// <summary>
/// Reads the catalogue text into both records and says, one log line each, what is wrong with
/// it: a text that is no document, a missing or empty array, an entry that lacks a key. What
/// is usable is kept, so the rest of the catalogue still shows.
/// </summary>
internal static class CatalogueDocument
{
    public static bool TryRead(string text, string address, out HouseAds_Game? games, out HouseAds_Ads? ads)
    {
        var gamesRead = JsonRecords.TryRead(text, out games, out var gamesError);
        var adsRead = JsonRecords.TryRead(text, out ads, out var adsError);
        if (!gamesRead && !adsRead)
        {
            Log.Warning($"Catalogue {address} is not a catalogue document: {gamesError}");
            return false;
        }

        if (!gamesRead)
        {
            Log.Warning($"Catalogue {address}: \"games\" could not be read: {gamesError}");
        }
        else if (games!.games is not { Count: > 0 })
        {
            Log.Warning($"Catalogue {address} has no \"games\" entries");
        }
        else
        {
            for (var i = 0; i < games.games.Count; i++)
            {
                var entry = games.games[i];
                Report(address, "games", i, entry is null ? null : Missing(("title", entry.title), ("link", entry.link), ("image", entry.image)));
            }
        }

        if (!adsRead)
        {
            Log.Warning($"Catalogue {address}: \"ads\" could not be read: {adsError}");
        }
        else if (ads!.ads is not { Count: > 0 })
        {
            Log.Warning($"Catalogue {address} has no \"ads\" entries");
        }
        else
        {
            var banner = ads.ads[0];
            Report(address, "ads", 0, banner is null ? null : Missing(("type", banner.type), ("image_link", banner.image_link), ("goto_link", banner.goto_link)));
        }

        return true;
    }

    /// <summary>The entries that are objects, in document order.</summary>
    public static List<HouseAds_GameEntry> Games(HouseAds_Game? games)
    {
        var list = new List<HouseAds_GameEntry>();
        if (games?.games is { } all)
        {
            foreach (var entry in all)
            {
                if (entry is not null)
                {
                    list.Add(entry);
                }
            }
        }

        return list;
    }

    /// <summary>"ads"[0] when it is an object.</summary>
    public static HouseAds_AdsEntry? Banner(HouseAds_Ads? ads) => ads?.ads is { Count: > 0 } all ? all[0] : null;

    /// <summary>Copies "ads"[0] into the shared banner values.</summary>
    public static void StoreBanner(HouseAds_AdsEntry banner)
    {
        HouseAds_Data.type = banner.type ?? "";
        HouseAds_Data.image_link = banner.image_link ?? "";
        HouseAds_Data.goto_link = banner.goto_link ?? "";
    }

    /// <summary>Copies the featured app into the shared values.</summary>
    public static void StoreFirstApp(HouseAds_GameEntry game)
    {
        HouseAds_Data.firstapp_image = game.image ?? "";
        HouseAds_Data.firstapp_link = game.link ?? "";
        HouseAds_Data.firstapp_title = game.title ?? "";
    }

    private static string? Missing(params (string Key, string? Value)[] keys)
    {
        var missing = keys.Where(k => k.Value is null).Select(k => "\"" + k.Key + "\"").ToArray();
        return missing.Length == 0 ? "" : string.Join(", ", missing);
    }

    private static void Report(string address, string array, int index, string? missing)
    {
        if (missing is null)
        {
            Log.Warning($"Catalogue {address}: \"{array}\"[{index}] is not an object and is skipped");
        }
        else if (missing.Length > 0)
        {
            Log.Warning($"Catalogue {address}: \"{array}\"[{index}] has no {missing}");
        }
    }
}
