using System.Numerics;
using DriftGarage.Content.Textures;
using DriftGarage.Driving;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Scenes.Maps;

/// <summary>
/// Photo mode's canvas: the vignette over the whole screen, the message line, and the strip at
/// the bottom with the controls, BACK, the field-of-view slider, VIGNETTE and the shutter.
/// </summary>
public static class PhotoStrip
{
    public const string CanvasName = "PhotoCanvas";
    public const string StripName = "PhotoStrip";
    public const string HintsName = "PhotoHints";
    public const string MessageName = "PhotoMessage";
    public const string VignetteName = "PhotoVignette";
    public const string BackName = "PhotoBack";
    public const string ShutterName = "PhotoShutter";
    public const string VignetteButtonName = "PhotoVignetteButton";
    public const string FieldOfViewName = "PhotoFieldOfView";

    private static readonly Vector2 BottomCentre = new(0.5f, 0f);

    /// <summary>Builds the canvas (above every other) and returns its photo mode, closed.</summary>
    public static PhotoMode Build()
    {
        var canvas = UiFactory.CreateCanvas(CanvasName, sortingOrder: 60);
        var root = canvas.RectTransform.Transform;

        var vignette = UiFactory.CreateRawImage(root, VignetteName, Vector2.Zero, PhotoTextures.Vignette());
        vignette.RectTransform.Stretch();
        vignette.RaycastTarget = false;
        vignette.GameObject.SetActive(false);

        var message = UiFactory.CreateLabel(root, MessageName, "", new Vector2(1800f, 50f), UiTheme.SmallSize, new Vector2(0f, 190f), BottomCentre);
        message.Bold = true;
        message.WordWrap = false;
        message.BestFit = true;
        message.MinFontSize = 14;
        message.ShadowColor = new Color(0f, 0f, 0f, 0.8f);
        message.RaycastTarget = false;
        message.GameObject.SetActive(false);

        var strip = UiFactory.CreatePanel(root, StripName, new Vector2(1840f, 150f), new Vector2(0f, 20f), BottomCentre);
        var t = strip.Transform;
        var hints = UiFactory.CreateLabel(t, HintsName, "", new Vector2(1800f, 40f), 22, new Vector2(0f, -10f), new Vector2(0.5f, 1f));
        hints.Color = UiTheme.TextMuted;
        hints.WordWrap = false;
        hints.BestFit = true;
        hints.MinFontSize = 12;
        hints.RaycastTarget = false;

        var row = new Vector2(0f, 18f);
        var back = UiFactory.CreateButton(t, BackName, "BACK", new Vector2(220f, 70f), row + new Vector2(20f, 0f), Vector2.Zero, null, UiTheme.SmallSize);
        back.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
        UiFactory.CreateLabel(t, "FieldOfViewLabel", "Field of view", new Vector2(220f, 70f), UiTheme.SmallSize, row + new Vector2(270f, 0f), Vector2.Zero, TextAnchor.MiddleLeft);
        var fov = UiFactory.CreateSlider(t, FieldOfViewName, new Vector2(560f, 56f), PhotoMode.MinFieldOfView, PhotoMode.MaxFieldOfView, 60f, position: row + new Vector2(490f, 7f), anchor: Vector2.Zero);
        var vignetteButton = UiFactory.CreateButton(t, VignetteButtonName, "VIGNETTE", new Vector2(240f, 70f), row + new Vector2(1100f, 0f), Vector2.Zero, null, UiTheme.SmallSize);
        vignetteButton.GetComponent<Image>()!.Color = UiTheme.PanelRaised;
        var shutter = UiFactory.CreateButton(t, ShutterName, "TAKE PHOTO", new Vector2(440f, 70f), row + new Vector2(1380f, 0f), Vector2.Zero, null, UiTheme.SmallSize);

        var mode = canvas.GameObject.AddComponent<PhotoMode>(m =>
        {
            m.Strip = strip.GameObject;
            m.Message = message;
            m.Hints = hints;
            m.FieldOfView = fov;
            m.Vignette = vignette.GameObject;
        });
        back.OnClick.AddListener(mode.Leave);
        shutter.OnClick.AddListener(mode.Shoot);
        vignetteButton.OnClick.AddListener(mode.ToggleVignette);
        fov.OnValueChanged.AddListener(mode.SetFieldOfView);
        return mode;
    }
}
