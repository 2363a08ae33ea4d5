using System.Numerics;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;
using DriftGarage.Settings;
using KeyCode = DriftGarage.Platform.Input.KeyCode;
using PlayerInput = DriftGarage.Platform.Input.Input;

namespace DriftGarage.Scenes.Garage;

/// <summary>
/// Esc in the garage: a small menu with the settings and a way to quit. Quitting ends the main loop,
/// which runs every component's quit callback (what must be stored is stored) before the store closes.
/// </summary>
public sealed class GarageMenu : Behaviour
{
    public const string PanelName = "GarageMenu";
    public const string SettingsName = "MenuSettings";
    public const string QuitName = "MenuQuit";
    public const string ResumeName = "MenuResume";

    private GameObject _panel = null!;

    public bool IsOpen => _panel.ActiveSelf;

    public static GarageMenu Build(Transform overlay, SettingsScreen settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var dim = UiFactory.CreateImage(overlay, PanelName, Vector2.Zero, new Color(0f, 0f, 0f, 0.5f));
        dim.RectTransform.Stretch();
        var t = dim.Transform;
        UiFactory.CreatePanel(t, "Card", new Vector2(520f, 470f)).Color = new Color(0.08f, 0.09f, 0.12f, 0.97f);
        UiFactory.CreateLabel(t, "Title", "MENU", new Vector2(440f, 60f), UiTheme.HeadingSize, new Vector2(0f, 170f)).Bold = true;
        var panel = dim.GameObject;
        UiFactory.CreateButton(t, ResumeName, "BACK TO THE GARAGE", new Vector2(420f, 84f), new Vector2(0f, 70f), null, () => panel.SetActive(false), 28)
            .GetComponent<Image>()!.Color = UiTheme.PanelRaised;
        UiFactory.CreateButton(t, SettingsName, "SETTINGS", new Vector2(420f, 84f), new Vector2(0f, -35f), null, () =>
        {
            panel.SetActive(false);
            settings.GameObject.SetActive(true);
        }, 28);
        UiFactory.CreateButton(t, QuitName, "QUIT", new Vector2(420f, 84f), new Vector2(0f, -140f), null, Quit, 28)
            .GetComponent<Image>()!.Color = UiTheme.Danger;
        panel.SetActive(false);

        // The key watcher sits beside the panel so it keeps listening while the panel is hidden.
        var menu = overlay.GameObject.AddComponent<GarageMenu>();
        menu._panel = panel;
        return menu;
    }

    public static void Quit()
    {
        Log.Info("Quit asked from the garage menu.");
        Application.Quit();
    }

    protected override void Update()
    {
        if (!PlayerInput.GetKeyDown(KeyCode.Escape) || SettingsScreen.OwnsEscape || RecordsPanel.OwnsEscape)
        {
            return;
        }

        _panel.SetActive(!_panel.ActiveSelf);
    }
}
