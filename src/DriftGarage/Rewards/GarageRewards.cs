/*
 * Builds the garage's reward objects in code and wires them together. Build makes the objects that
 * belong to the current garage visit, then the helper with its tray, which can stay from one visit
 * to the next. The tray's buttons therefore hold no references: each press looks its target up by
 * name through Find. Object names are thus part of the wiring and must match between Build and the
 * click handlers.
 */
using System.Numerics;
using DriftGarage.Content;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Rewards;

/// <summary>
/// The garage's rewards: the offer wall's host and its connector, the rewarded video, the kept
/// helper whose tray (the video and offers buttons) shows only in the garage, and the message line.
/// </summary>
public static class GarageRewards
{
    public const string ConnectorName = "OfrixGo";
    public const string HelperName = "ADS_helper";
    public const string TrayName = "RewardsTray";
    public const string VideoButtonName = "WatchVideo";
    public const string OffersButtonName = "Offers";
    public const string MessageName = "RewardMessage";

    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 Left = new(0f, 0.5f);

    /// <summary>Builds them in the scene being built; the video starter is returned for the garage's own video button.</summary>
    public static RewardedVideoStarter Build()
    {
        // Must keep the name that the offers button searches for when pressed.
        new GameObject(GameNames.OfferWall).AddComponent<OfrixTest>();

        var messages = UiFactory.CreateCanvas("RewardMessages", sortingOrder: 2);
        var message = UiFactory.CreateLabel(messages.RectTransform.Transform, MessageName, "", new Vector2(1000f, 50f), UiTheme.BodySize, new Vector2(0f, -250f), new Vector2(0.5f, 1f));
        message.Bold = true;
        message.Color = new Color(1f, 0.82f, 0.3f, 1f);
        message.ShadowColor = new Color(0f, 0f, 0f, 0.7f);
        message.GameObject.AddComponent<RewardMessageLine>(m => m.Line = message);
        // The connector's Error is the same label that the message line drives, so both share one
        // line of text.
        new GameObject(ConnectorName).AddComponent<OfrixGo>(g => g.Error = message);

        var starter = new GameObject(GameNames.RewardedVideo).AddComponent<RewardedVideoStarter>();

        var helper = new GameObject(HelperName);
        helper.AddComponent<ADS_helper>();
        helper.AddComponent<OfferProgressReporter>();
        // On a later visit this helper and its tray are built again, and ADS_helper removes the
        // new copy if one is already kept.
        BuildTray(helper.Transform);
        return starter;
    }

    /// <summary>The helper's first child. Its buttons reach the current garage's components by name, as the helper outlives each garage.</summary>
    private static void BuildTray(Transform helper)
    {
        var tray = UiFactory.CreateCanvas(TrayName, sortingOrder: 1);
        // This makes the tray the helper's child 0, the one ADS_helper switches on and off by
        // scene; a child added before it would be toggled instead.
        tray.GameObject.Transform.SetParent(helper, worldPositionStays: false);
        var root = tray.RectTransform.Transform;

        var video = UiFactory.CreateButton(root, VideoButtonName, "VIDEO", new Vector2(250f, 88f), new Vector2(28f, -132f), TopLeft, fontSize: 32);
        video.GetComponent<Image>()!.Color = new Color(0.2f, 0.55f, 0.9f, 1f);
        video.Transform.GetChild(0).GameObject.GetComponent<Label>()!.RectTransform.Stretch(78f, 6f, 8f, 6f);
        Icon(video.Transform, ContentLibrary.Icon("Coin"));
        video.OnClick.AddListener(static () => Find<RewardedVideoStarter>(GameNames.RewardedVideo)?.ShowVideoToReward());

        // Starts at x = 294: the video button's 28 plus its width of 250 ends at 278, leaving a
        // gap of 16.
        var offers = UiFactory.CreateButton(root, OffersButtonName, "OFFERS", new Vector2(250f, 88f), new Vector2(294f, -132f), TopLeft, fontSize: 32);
        offers.GetComponent<Image>()!.Color = new Color(0.62f, 0.45f, 0.08f, 1f);
        offers.Transform.GetChild(0).GameObject.GetComponent<Label>()!.RectTransform.Stretch(78f, 6f, 8f, 6f);
        Icon(offers.Transform, ContentLibrary.Icon("GoldBar"));
        offers.OnClick.AddListener(static () => Find<OfrixTest>(GameNames.OfferWall)?.ShowOfferWall());
    }

    /// <summary>
    /// Null when no object has the name or it lacks the component; the callers' ?. then turns the
    /// press into a logged no-op.
    /// </summary>
    private static T? Find<T>(string name) where T : class
    {
        var found = GameObject.Find(name)?.GetComponent<T>();
        if (found == null)
        {
            Log.Warning($"Rewards: there is no \"{name}\" in this scene.");
        }

        return found;
    }

    private static void Icon(Transform button, Platform.Rendering.Texture2D sprite)
    {
        var image = UiFactory.CreateImage(button, "Icon", new Vector2(56f, 56f), Color.White, sprite, new Vector2(14f, 0f), Left);
        // Keeps the icon from taking presses meant for the button beneath it.
        image.RaycastTarget = false;
        image.PreserveAspect = true;
    }
}
