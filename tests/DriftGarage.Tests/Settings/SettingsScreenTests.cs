/*
 * Plays the settings screen, the Esc menu, the records and the controls list in the real garage
 * scene, using SettingsPlayer for clicks, key taps and restarts. Describe flattens the current
 * settings and bindings into one string, and tests compare such strings taken before and after a
 * change or a restart. A restart builds a new engine on the same data folder, so what still
 * matches afterwards came from the store. It also returns to a freshly loaded garage, so panels
 * have to be opened again.
 */
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Garage;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Input;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Settings;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Garage;
using DriftGarage.Settings;
using DriftGarage.Tests.Scenes;

namespace DriftGarage.Tests.Settings;

/// <summary>The garage's settings screen and Esc menu, played through their buttons, across restarts of the game.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private readonly SettingsPlayer _player;

    public SettingsScreenTests()
    {
        _player = new SettingsPlayer(runner =>
        {
            Screen.Width = 1280;
            Screen.Height = 720;
            SkidmarksTemplate.Register();
            runner.Scenes.Add(GameNames.Garage, GarageScene.Build);
            runner.LoadScene(GameNames.Garage);
            runner.Step(3);
        });
    }

    /// <summary>
    /// Each row pairs a control's name with the point along its width to press. The point matters
    /// for sliders: it has to land on a value other than the starting one, or the test fails for
    /// lack of a change.
    /// </summary>
    public static TheoryData<string, float> Settings => new()
    {
        { SettingsScreen.FullscreenName, 0.5f },
        { SettingsScreen.WindowSizeName, 0.5f },
        { SettingsScreen.MasterVolumeName, 0.25f },
        { SettingsScreen.EngineVolumeName, 0.7f },
        { SettingsScreen.UnitsName, 0.5f },
        { SettingsScreen.CameraName, 0.5f },
        { SettingsScreen.OnScreenName, 0.5f },
        { "Low", 0.5f },
        { "High", 0.5f },
    };

    public void Dispose()
    {
        VehicleSettings.SkidmarksManager = null;
        _player.Dispose();
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void ASettingChangedOnTheScreenIsStoredAndComesBackAfterARestart(string control, float along)
    {
        var before = Describe();
        OpenSettings();

        _player.Click(_player.Named(control), along);
        var changed = Describe();
        // Without this check a click that did nothing would pass, because unchanged settings also
        // survive a restart.
        Assert.NotEqual(before, changed);

        _player.Restart();
        Assert.Equal(changed, Describe());
        // Opening the screen fills its controls from the settings, and this second comparison
        // makes sure that doing so writes nothing back.
        OpenSettings();
        Assert.Equal(changed, Describe());
    }

    [Fact]
    public void TheQualityPickIsHighlightedAndNamed()
    {
        OpenSettings();
        _player.Click("Medium");

        Assert.Equal(3, QualitySettings.Level);
        Assert.Equal(UiTheme.Accent, _player.Named("Medium").GetComponent<Image>()!.Color);
        Assert.Equal(UiTheme.PanelRaised, _player.Named("Low").GetComponent<Image>()!.Color);
        Assert.Contains("Medium", _player.Named(SettingsScreen.QualityNowName).GetComponent<Label>()!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last column tells how the damaged value is stored: true as text, false as a number. The
    /// false rows hold numbers of a plausible type but an unacceptable value, such as a dead zone
    /// of 3.
    /// </summary>
    [Theory]
    [InlineData(PlayerSettings.UnitsKey, "furlongs", true)]
    [InlineData(PlayerSettings.CameraKey, "7", true)]
    [InlineData(PlayerSettings.OnScreenControlsKey, "sometimes", true)]
    [InlineData(PlayerSettings.MasterVolumeKey, "7", false)]
    [InlineData(PlayerSettings.FullscreenKey, "2", false)]
    [InlineData(PlayerSettings.WindowWidthKey, "-5", false)]
    [InlineData("settings.bind.Throttle", "UpArrow,Banana|,", true)]
    [InlineData("settings.bind.Brake", "nonsense", true)]
    [InlineData(InputBindings.DeadZoneKey, "3", false)]
    public void ADamagedStoredValueFallsBackToTheDefaultWithALogLine_AndLeavesTheOtherKeysAlone(string key, string damaged, bool asText)
    {
        var defaults = Describe();
        var prefs = _player.Runner.Engine.Prefs;
        // Money and the mph choice are the healthy neighbours, which must come through the restart
        // untouched.
        prefs.SetString("Money", "4321");
        prefs.SetString(PlayerSettings.UnitsKey, "mph");
        // In this row the units key is itself the damaged one, so the valid mph must not remain
        // under it.
        if (key == PlayerSettings.UnitsKey)
        {
            prefs.DeleteKey(PlayerSettings.UnitsKey);
        }

        if (asText)
        {
            // Numbers are stored as float or int. No numeric row contains a decimal point, so the
            // key's spelling decides: one containing "volume" or "dead" becomes a float, any other
            // an int. The match is case-sensitive, so renaming a key can change the stored type.
            prefs.SetString(key, damaged);
        }
        else if (damaged.Contains('.', StringComparison.Ordinal) || key.Contains("volume", StringComparison.Ordinal) || key.Contains("dead", StringComparison.Ordinal))
        {
            prefs.SetFloat(key, float.Parse(damaged, System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            prefs.SetInt(key, int.Parse(damaged, System.Globalization.CultureInfo.InvariantCulture));
        }

        // Capturing starts before the restart because the stored values are read, and the warnings
        // logged, while the new engine starts.
        using var log = Log.Capture();
        _player.Restart();

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Settings:", StringComparison.Ordinal));
        var now = _player.Runner.Engine;
        Assert.Equal("4321", now.Prefs.GetString("Money"));
        Assert.True(now.Prefs.HasKey(key), "the damaged value is left where it was");
        if (key != PlayerSettings.UnitsKey)
        {
            Assert.Equal(SpeedUnits.Mph, now.Settings.Units); // the sound setting beside it is still read
        }

        var fallback = Describe();
        if (key == PlayerSettings.UnitsKey)
        {
            // With the units damaged nothing else was changed, so the whole description must equal
            // the defaults. In the other rows mph was stored on purpose, so "Kmh" becomes "Mph" in
            // the expected text and everything else, the damaged setting included, must be at its
            // default.
            Assert.Equal(defaults, fallback);
        }
        else
        {
            Assert.Equal(defaults.Replace("Kmh", "Mph", StringComparison.Ordinal), fallback);
        }
    }

    [Fact]
    public void EscInTheGarageOpensTheMenu_QuitStoresAndEndsTheRunWithTheQuitCallbacks()
    {
        OpenSettings();
        _player.Click(SettingsScreen.UnitsName);
        _player.Tap(KeyCode.Escape);
        Assert.False(_player.Named(SettingsScreen.PanelName).ActiveSelf);
        Assert.False(_player.Named(GarageMenu.PanelName).ActiveSelf); // the Esc that closed the settings opened nothing

        _player.Tap(KeyCode.Escape);
        Assert.True(_player.Named(GarageMenu.PanelName).ActiveSelf);
        _player.Click(GarageMenu.SettingsName);
        Assert.True(_player.Named(SettingsScreen.PanelName).ActiveSelf);
        // The click on Quit below fails unless the button is on screen, so the menu has to be open
        // after these two presses.
        _player.Tap(KeyCode.Escape);
        _player.Tap(KeyCode.Escape);

        // The probe must be in the scene before the quit, as its callback runs on the engine that
        // is ending.
        new GameObject("QuitProbe").AddComponent<QuitProbe>();
        _player.Click(GarageMenu.QuitName);

        // The click only raises a request; the engine keeps running until Restart sends the quit
        // callbacks and disposes of it.
        Assert.True(Application.IsQuitRequested);
        _player.Restart(); // the main loop ends as the window's does: the quit callbacks, then the store closes
        Assert.Equal(SpeedUnits.Mph, _player.Runner.Engine.Settings.Units);
        // The mark is read by the new engine, which shows that the callback ran while the old
        // store could still be written.
        Assert.Equal(1, _player.Runner.Engine.Prefs.GetInt(QuitProbe.Key));
    }

    [Fact]
    public void EscClosesTheRecordsAndOpensNothingBehindThem()
    {
        _player.Click(RecordsPanel.OpenButtonName);
        Assert.True(_player.Named(RecordsPanel.PanelName).ActiveSelf);

        _player.Tap(KeyCode.Escape);
        Assert.False(_player.Named(RecordsPanel.PanelName).ActiveSelf);
        Assert.False(_player.Named(GarageMenu.PanelName).ActiveSelf);

        _player.Tap(KeyCode.Escape); // with the records gone, Esc is the menu's again
        Assert.True(_player.Named(GarageMenu.PanelName).ActiveSelf);
    }

    private static string Describe()
    {
        // Both are fetched from the current engine on each call, because a restart replaces them.
        var s = GameEngine.Current.Settings;
        var b = GameEngine.Current.Bindings;
        // Fixed two-decimal, culture-independent numbers keep the strings comparable, but smaller
        // differences vanish: 0.251 and 0.254 both read "0.25". An unset window size is written as
        // "default".
        return string.Join(
            " ",
            s.Fullscreen,
            s.WindowSize?.ToString() ?? "default",
            s.MasterVolume.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
            s.EngineVolume.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
            s.Units,
            s.CameraMode,
            s.OnScreenControls,
            QualityPreference.Stored(GameEngine.Current.Prefs),
            b.DeadZone.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
            string.Join(";", InputBindings.Actions.Select(a => b[a].Code)));
    }

    [Theory]
    [InlineData(RecordsPanel.PanelName)]
    [InlineData(ControlsPanel.PanelName)]
    public void TheRecordsAndTheControlsListAreWrittenOnAnOpaqueCard(string panelName)
    {
        // The records open straight from the garage, while the controls list is reached through
        // the settings screen.
        if (panelName == RecordsPanel.PanelName)
        {
            _player.Click(RecordsPanel.OpenButtonName);
        }
        else
        {
            OpenSettings();
            _player.Click(SettingsScreen.ControlsName);
        }

        var panel = _player.Named(panelName);
        Assert.True(panel.ActiveInHierarchy, panelName + " did not open");
        var card = panel.Transform.Find(panelName == RecordsPanel.PanelName ? RecordsPanel.CardName : ControlsPanel.CardName)!.GameObject.GetComponent<Image>()!;
        Assert.Equal(1f, card.Color.A);
        var back = card.RectTransform.ScreenRect;
        // Hidden or empty labels show no text, so their rectangles are left out of the check.
        var texts = panel.GetComponentsInChildren<Label>().Where(l => l.IsActiveAndEnabled && l.Text.Length > 0).ToArray();
        // Assert.All passes on an empty array, so finding no labels has to fail here.
        Assert.NotEmpty(texts);
        Assert.All(texts, label =>
        {
            var r = label.RectTransform.ScreenRect;
            Assert.True(ScreenRects.Inside(r, back), $"'{label.Text}' {r} is off its card {back}");
        });
    }

    private void OpenSettings()
    {
        // Clicking only when the panel is closed lets a test call this whatever state the screen
        // is in.
        if (!_player.Named(SettingsScreen.PanelName).ActiveSelf)
        {
            _player.Click("Settings");
        }
    }

    /// <summary>Stores a mark when the application quits, as the components that store on quit do.</summary>
    private sealed class QuitProbe : Behaviour
    {
        public const string Key = "test.quit-callback";

        /// <summary>
        /// Restart notifies the engine before disposing of it, so the current engine here is still
        /// the one quitting.
        /// </summary>
        protected internal override void OnApplicationQuit() => GameEngine.Current.Prefs.SetInt(Key, 1);
    }
}
