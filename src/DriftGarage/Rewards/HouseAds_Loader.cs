using System.Collections;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Net;

namespace DriftGarage.Rewards;

/// <summary>
/// Downloads the catalogue when its scene starts, fills <see cref="HouseAds_Data"/>, then
/// activates the objects that show it (the banner, the featured tile), which read the values
/// when they start. A failed download or a text that is no catalogue activates nothing.
/// </summary>
public sealed class HouseAds_Loader : Behaviour
{
    /// <summary>Address of the catalogue document; empty when none is set, and then nothing is fetched.</summary>
    public string json_link = "";

    /// <summary>Activated in this order once the catalogue is read.</summary>
    public GameObject[] components = [];

    public string string_to_json = "";

    public HouseAds_Game? house_ads_game_data;

    public HouseAds_Ads? house_ads_ads_data;

    private WebRequest? _request;

    protected override void Start()
    {
        HouseAds_Data.main_link = json_link;
        if (string.IsNullOrWhiteSpace(json_link))
        {
            Log.Info("Catalogue: no catalogue address is set, so none is fetched");
            return;
        }

        StartCoroutine(Load());
    }

    protected override void OnDestroy() => _request?.Abort();

    private IEnumerator Load()
    {
        _request = WebRequest.GetText(json_link);
        yield return _request;
        if (!_request.Succeeded)
        {
            Log.Warning($"Catalogue {json_link} could not be fetched: {_request.Error}");
            yield break;
        }

        string_to_json = _request.Text;
        if (!CatalogueDocument.TryRead(string_to_json, json_link, out house_ads_game_data, out house_ads_ads_data))
        {
            yield break;
        }

        if (CatalogueDocument.Banner(house_ads_ads_data) is { } banner)
        {
            CatalogueDocument.StoreBanner(banner);
        }

        var games = CatalogueDocument.Games(house_ads_game_data);
        if (games.Count > 0)
        {
            CatalogueDocument.StoreFirstApp(games[0]);
        }

        foreach (var component in components)
        {
            if (component is { IsDestroyed: false })
            {
                component.SetActive(true);
            }
        }
    }
}
