/*
 * Assembles the screen in one call: Build makes the dimmed backdrop and its card, fills the card
 * with the list, the featured tile and the banner, then creates the loader and returns the closed
 * screen. The helpers lay out widgets and hand references to the HouseAds components, which supply
 * the catalogue's texts, pictures and links at run time. Clicks on a game or on the banner go to a
 * HouseAds_OpenURL on the clicked object, which has no address yet when it is built. Callers work
 * with the result through Panel, Close and Loader.
 */
using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Content.Catalogue;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;

namespace DriftGarage.Rewards;

/// <summary>
/// The "More games" screen at the 1920×1080 reference: the scrolling list of the catalogue's
/// games on the left, the featured game and the banner on the right, and the loader that
/// fetches the catalogue when the scene starts. The featured tile and the banner stay hidden
/// until the loader has read the catalogue; without a catalogue address the screen says so.
/// </summary>
internal sealed class MoreGamesPanel
{
    public const string OpenButtonName = "MoreGamesButton";
    public const string PanelName = "MoreGames";
    public const string LoaderName = "HouseAds";
    public const string ListName = "GameList";
    public const string TileName = "FeaturedApp";
    public const string BannerName = "Banner";
    public const string BannerImageName = "BannerImage";
    public const string CloseBannerName = "CloseBanner";
    public const string CloseName = "CloseMoreGames";
    public const string EntryName = "GameEntry";

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so an offset into the card is
    /// negative in y from a top anchor and negative in x from a right one: CLOSE at (-30, -26) lies
    /// 30 in from the right edge and 26 below the top.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>
    /// Private because the properties start as null and are filled by Build, so an instance made
    /// any other way would break its promise of non-null members.
    /// </summary>
    private MoreGamesPanel()
    {
    }

    /// <summary>
    /// The full-screen backdrop, parent of the card; switching it on or off opens or closes the
    /// whole screen.
    /// </summary>
    public GameObject Panel { get; private set; } = null!;

    public Button Close { get; private set; } = null!;

    public HouseAds_Loader Loader { get; private set; } = null!;

    /// <summary>Builds the screen (closed) under <paramref name="overlay"/> for the catalogue at <paramref name="address"/> (empty: none).</summary>
    public static MoreGamesPanel Build(Transform overlay, string address)
    {
        var screen = new MoreGamesPanel();
        var dim = UiFactory.CreateImage(overlay, PanelName, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f));
        dim.RectTransform.Stretch();
        var card = UiFactory.CreatePanel(dim.Transform, "Card", new Vector2(1640f, 900f));
        card.Color = new Color(0.08f, 0.09f, 0.12f, 0.98f);
        var t = card.Transform;
        var title = UiFactory.CreateLabel(t, "Title", "MORE GAMES", new Vector2(800f, 64f), UiTheme.TitleSize, new Vector2(40f, -30f), TopLeft, TextAnchor.MiddleLeft);
        title.Bold = true;
        screen.Close = UiFactory.CreateButton(t, CloseName, "CLOSE", new Vector2(220f, 84f), new Vector2(-30f, -26f), TopRight, fontSize: 32);
        screen.Close.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
        // Panel is still unset here; the lambda reads it at click time, after Build has assigned
        // it.
        screen.Close.OnClick.AddListener(() => screen.Panel.SetActive(false));

        var list = UiFactory.CreateScrollView(t, ListName, new Vector2(900f, 720f), new Vector2(40f, -140f), TopLeft, spacing: 14f);
        // Parented to the viewport and not to the content, so the message is not one of the list's
        // scrolling entries.
        var status = UiFactory.CreateLabel(list.Viewport.Transform, "Status", "", new Vector2(820f, 60f), UiTheme.BodySize);
        status.Color = UiTheme.TextMuted;
        list.GameObject.AddComponent<HouseAds_Controller>(c =>
        {
            c.game_obj = EntryTemplate();
            c.spawn_slider_content = list.Content!.GameObject;
            c.status = status;
        });

        // A blank address adds the hint but does not stop the build; the loader below is still
        // created and receives that address.
        if (string.IsNullOrWhiteSpace(address))
        {
            var hint = UiFactory.CreateLabel(list.Viewport.Transform, "Hint", "Start the game with --catalogue and the catalogue's address.", new Vector2(820f, 40f), UiTheme.SmallSize, new Vector2(0f, -56f));
            hint.Color = UiTheme.TextMuted;
        }

        var tile = BuildTile(t);
        var banner = BuildBanner(t);

        // Created outside the panel's hierarchy, so closing the panel does not deactivate the
        // loader and stop its work.
        screen.Loader = new GameObject(LoaderName).AddComponent<HouseAds_Loader>(l =>
        {
            l.json_link = address ?? "";
            l.components = [tile, banner];
        });

        screen.Panel = dim.GameObject;
        screen.Panel.SetActive(false);
        return screen;
    }

    private static Texture2D Placeholder => ContentCache.Shared.Get("catalogue/placeholder", () => CatalogueArt.Placeholder());

    private static GameObject BuildTile(Transform card)
    {
        // Card layout: the list ends at 40 + 900 = 940, a gap of 40 gives x = 980, and 980 + 620 =
        // 1600 leaves 40 at the right of the 1640 card. The caption, 46 above the tile, starts at
        // 186 - 46 = 140, level with the list's top.
        var tile = UiFactory.CreatePanel(card, TileName, new Vector2(620f, 500f), new Vector2(980f, -186f), TopLeft);
        tile.Color = UiTheme.PanelRaised;

        // Above the tile and shown with it.
        var featured = UiFactory.CreateLabel(tile.Transform, "FeaturedCaption", "FEATURED", new Vector2(620f, 36f), 24, new Vector2(0f, 46f), TopLeft, TextAnchor.MiddleLeft);
        featured.Color = UiTheme.TextMuted;
        var top = new Vector2(0.5f, 1f);
        var icon = UiFactory.CreateRawImage(tile.Transform, "Icon", new Vector2(250f, 250f), Placeholder, new Vector2(0f, -30f), top);
        var name = UiFactory.CreateLabel(tile.Transform, "Title", "", new Vector2(560f, 64f), UiTheme.HeadingSize, new Vector2(0f, -292f), top);
        name.Bold = true;
        name.BestFit = true;
        name.MinFontSize = 24;
        var open = OpenButton(tile.Transform, "Open", new Vector2(0f, -378f), top);
        tile.GameObject.AddComponent<HouseAds_SingleApp>(s =>
        {
            s.icon = icon;
            s.title = name;
            s.link = open;
            s.start_load = true;
        });
        // Inactive until the catalogue is read, which holds back the tile's Start; with start_load
        // set, an earlier Start would find no featured app and hide the tile again.
        tile.GameObject.SetActive(false);
        return tile.GameObject;
    }

    private static GameObject BuildBanner(Transform card)
    {
        // 4:1, the banner pictures' shape.
        var root = UiFactory.CreateElement(card, BannerName, new Vector2(620f, 155f), new Vector2(980f, -705f), TopLeft);
        var picture = UiFactory.CreateRawImage(root.Transform, BannerImageName, Vector2.Zero, ContentCache.Shared.Get("catalogue/banner-placeholder", CatalogueArt.BannerPlaceholder));
        picture.RectTransform.Stretch();
        var opener = picture.GameObject.AddComponent<HouseAds_OpenURL>();
        var click = picture.GameObject.AddComponent<Button>(b => b.TargetGraphic = picture);
        click.OnClick.AddListener(opener.OpenInBrowser);
        picture.GameObject.SetActive(false);

        var close = UiFactory.CreateButton(root.Transform, CloseBannerName, "X", new Vector2(52f, 52f), new Vector2(-6f, -6f), TopRight, fontSize: 26);
        close.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0.7f);
        // Half of the 52 side, which turns the square into a circle.
        close.GetComponent<Image>()!.CornerRadius = 26f;
        // Hides the picture and this button but leaves the root active, so the banner component on
        // it is not deactivated.
        close.OnClick.AddListener(() =>
        {
            picture.GameObject.SetActive(false);
            close.GameObject.SetActive(false);
        });
        close.GameObject.SetActive(false);

        root.GameObject.AddComponent<HouseAds_BannerSystem>(b =>
        {
            b.banner = picture;
            b.button = click;
            b.close_banner_button = close.GameObject;
        });
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    /// <summary>One list entry: icon, title, and the "Button" that opens the game's link.</summary>
    private static Prefab EntryTemplate() => new(EntryName, root =>
    {
        var rt = root.AddComponent<RectTransform>();
        // The width of 0 is no usable size: title (156 + 480) and button (190 + 20) need 846 side
        // by side, so the entry relies on the list to widen it.
        UiFactory.Place(rt, new Vector2(0f, 150f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        root.AddComponent<Image>(i =>
        {
            i.Color = UiTheme.PanelRaised;
            i.CornerRadius = UiTheme.CornerRadius;
        });
        var icon = UiFactory.CreateRawImage(root.Transform, "Icon", new Vector2(122f, 122f), Placeholder, new Vector2(14f, 0f), Left);
        // Lets pointer input pass through the icon to the entry behind it.
        icon.RaycastTarget = false;
        var title = UiFactory.CreateLabel(root.Transform, "Title", "", new Vector2(480f, 70f), UiTheme.BodySize, new Vector2(156f, 0f), Left, TextAnchor.MiddleLeft);
        // Long names shrink to fit the fixed box, down to size 20.
        title.Bold = true;
        title.BestFit = true;
        title.MinFontSize = 20;
        OpenButton(root.Transform, GameNames.CatalogueEntryButton, new Vector2(-20f, 0f), Right);
    });

    /// <summary>
    /// Button and opener must share one object: HouseAds_SingleApp finds the opener with
    /// GetComponent on the button and sets its link there. The listener is bound to the opener
    /// itself, so a link set later is used by the next click.
    /// </summary>
    private static Button OpenButton(Transform parent, string name, Vector2 position, Vector2 anchor)
    {
        var button = UiFactory.CreateButton(parent, name, "OPEN", new Vector2(190f, 84f), position, anchor, fontSize: 32);
        var opener = button.GameObject.AddComponent<HouseAds_OpenURL>();
        button.OnClick.AddListener(opener.OpenInBrowser);
        return button;
    }
}
