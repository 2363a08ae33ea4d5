using System.Collections;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Net;
using DriftGarage.Platform.UI;

namespace DriftGarage.Rewards;

/// <summary>
/// The list view of promoted apps: when it starts it fetches the catalogue again, refreshes the
/// banner values and builds one entry per game in document order, each entry only once the one
/// before it has its icon. The next few icons are already downloading meanwhile, so a slow icon
/// delays the list without reordering it.
/// </summary>
public sealed class HouseAds_Controller : Behaviour
{
    /// <summary>How many icons download ahead of the entry being built.</summary>
    public const int IconsAhead = 4;

    public string json_link = "";

    /// <summary>Template of one entry: a raw image (icon), a text label (title) and a child <see cref="GameNames.CatalogueEntryButton"/> carrying a <see cref="HouseAds_OpenURL"/>.</summary>
    public Prefab? game_obj;

    /// <summary>The scrolling list's content; entries go under it.</summary>
    public GameObject? spawn_slider_content;

    /// <summary>Tells the player what the list is waiting for, or that it stays empty.</summary>
    public Label? status;

    public string string_to_json = "";

    public HouseAds_Game? house_ads_game_data;

    public HouseAds_Ads? house_ads_ads_data;

    /// <summary>The entry being built.</summary>
    public GameObject? Instance;

    private readonly List<WebRequest> _requests = new();
    private readonly List<GameObject> _entries = new();
    private bool _started;
    private bool _finished;

    protected override void Start()
    {
        _started = true;
        json_link = HouseAds_Data.main_link;
        if (string.IsNullOrWhiteSpace(json_link))
        {
            _finished = true;
            SetStatus("No game catalogue is set.");
            return;
        }

        Begin();
    }

    protected override void OnEnable()
    {
        // Hiding the list stops its routine; a list left unfinished starts over when shown again.
        if (_started && !_finished)
        {
            Begin();
        }
    }

    protected override void OnDestroy() => AbortAll();

    private void Begin()
    {
        AbortAll();
        foreach (var entry in _entries)
        {
            Destroy(entry);
        }

        _entries.Clear();
        SetStatus("Loading games…");
        StartCoroutine(Build());
    }

    private void AbortAll()
    {
        foreach (var request in _requests)
        {
            request.Abort();
        }

        _requests.Clear();
    }

    private IEnumerator Build()
    {
        var document = Track(WebRequest.GetText(json_link));
        yield return document;
        if (!document.Succeeded)
        {
            Log.Warning($"Catalogue {json_link} could not be fetched: {document.Error}");
            SetStatus("No games to show right now.");
            yield break;
        }

        string_to_json = document.Text;
        if (!CatalogueDocument.TryRead(string_to_json, json_link, out house_ads_game_data, out house_ads_ads_data))
        {
            SetStatus("No games to show right now.");
            yield break;
        }

        if (CatalogueDocument.Banner(house_ads_ads_data) is { } banner)
        {
            CatalogueDocument.StoreBanner(banner);
        }

        var games = CatalogueDocument.Games(house_ads_game_data);
        if (games.Count == 0 || game_obj is null || spawn_slider_content is null)
        {
            SetStatus("No games to show right now.");
            yield break;
        }

        SetStatus(null);
        var icons = new WebRequest?[games.Count];
        for (var n = 0; n < games.Count; n++)
        {
            for (var ahead = n; ahead < games.Count && ahead <= n + IconsAhead; ahead++)
            {
                icons[ahead] ??= Track(WebRequest.GetTexture(games[ahead].image ?? ""));
            }

            var game = games[n];
            var content = spawn_slider_content.Transform;
            Instance = game_obj.Instantiate(content.Position, content.Rotation, content);
            _entries.Add(Instance);
            var icon = icons[n]!;
            yield return icon;
            if (Instance.IsDestroyed)
            {
                yield break;
            }

            if (icon.Succeeded)
            {
                if (Instance.GetComponentInChildren<RawImage>(includeInactive: true) is { } picture)
                {
                    picture.Texture = icon.Texture;
                }
            }
            else
            {
                Log.Warning($"Catalogue: icon {game.image} of \"{game.title}\" not shown: {icon.Error}");
            }

            if (Instance.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            {
                label.Text = game.title ?? "";
            }

            if (Instance.Transform.Find(GameNames.CatalogueEntryButton)?.GameObject.GetComponent<HouseAds_OpenURL>() is { } opener)
            {
                opener.OpenURL = game.link ?? "";
            }

            if (n == 0)
            {
                CatalogueDocument.StoreFirstApp(game);
            }
        }

        _finished = true;
    }

    private WebRequest Track(WebRequest request)
    {
        _requests.Add(request);
        return request;
    }

    private void SetStatus(string? text)
    {
        if (status == null)
        {
            return;
        }

        status.Text = text ?? "";
        status.GameObject.SetActive(text != null);
    }
}
