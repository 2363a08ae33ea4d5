using System.Collections;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Net;
using DriftGarage.Platform.UI;

namespace DriftGarage.Rewards;

/// <summary>The featured app's tile: the first game of the catalogue with its icon, name and link.</summary>
public sealed class HouseAds_SingleApp : Behaviour
{
    public RawImage? icon;

    /// <summary>The tile's click area; it carries the <see cref="HouseAds_OpenURL"/> that opens the app's link.</summary>
    public Button? link;

    public Label? title;

    /// <summary>Fill the tile as soon as it starts.</summary>
    public bool start_load;

    private WebRequest? _request;
    private string? _pendingIcon;

    protected override void Start()
    {
        if (start_load)
        {
            load_one_app();
        }
    }

    protected override void OnEnable()
    {
        // Hiding the tile stops its routine; an icon still on its way is asked for again.
        if (_pendingIcon is { } address)
        {
            StartCoroutine(LoadIcon(address));
        }
    }

    protected override void OnDestroy() => _request?.Abort();

    public void load_one_app()
    {
        if (HouseAds_Data.firstapp_title.Length == 0 && HouseAds_Data.firstapp_link.Length == 0 && HouseAds_Data.firstapp_image.Length == 0)
        {
            // No featured app was read: an empty tile would only be a blank box.
            GameObject.SetActive(false);
            return;
        }

        StartCoroutine(LoadIcon(HouseAds_Data.firstapp_image));
        if (link?.GetComponent<HouseAds_OpenURL>() is { } opener)
        {
            opener.OpenURL = HouseAds_Data.firstapp_link;
        }

        if (title != null)
        {
            title.Text = HouseAds_Data.firstapp_title;
        }
    }

    private IEnumerator LoadIcon(string address)
    {
        _request?.Abort();
        _pendingIcon = address;
        var request = _request = WebRequest.GetTexture(address);
        yield return request;
        _pendingIcon = null;
        if (!request.Succeeded)
        {
            // The tile keeps the picture it has (the placeholder).
            Log.Warning($"Catalogue: featured icon {address} not shown: {request.Error}");
        }
        else if (icon != null)
        {
            icon.Texture = request.Texture;
        }
    }
}
