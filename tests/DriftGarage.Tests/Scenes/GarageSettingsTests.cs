/*
 * Opens the garage's settings card in a headless engine and presses its buttons with the pointer.
 * Each test checks a choice in three places: the live engine state, the stored preference and the
 * text on the card. The constructor must register the garage before a test loads it.
 */
using System.Numerics;
using DriftGarage.Core;
using DriftGarage.Driving;
using DriftGarage.Platform.Diagnostics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.UI;
using DriftGarage.Platform.Vehicle;
using DriftGarage.Scenes;
using DriftGarage.Scenes.Garage;

namespace DriftGarage.Tests.Scenes;

/// <summary>The garage's settings card, played through its buttons.</summary>
public sealed class GarageSettingsTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public GarageSettingsTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        SkidmarksTemplate.Register();
        _runner.Scenes.Add(GameNames.Garage, GarageScene.Build);
    }

    public void Dispose()
    {
        VehicleSettings.SkidmarksManager = null;
        _runner.Dispose();
    }

    /// <summary>
    /// Presses the button twice, since both directions have to change the overlay, the stored value
    /// and the caption together.
    /// </summary>
    [Fact]
    public void TheFrameTimingButtonShowsTheOverlay_SaysSo_AndKeepsTheSetting()
    {
        _runner.LoadScene(GameNames.Garage);
        _runner.Step(3);
        Click(Named("Settings"));
        var button = Named("FrameTiming");
        Assert.Equal("FRAME TIMING: OFF", button.GetComponentInChildren<Label>()!.Text);

        Click(button);

        var overlay = _runner.Engine.GetModule<PerfOverlay>();
        Assert.NotNull(overlay);
        Assert.True(overlay.Visible);
        Assert.Equal(1, _runner.Engine.Prefs.GetInt(PerfOverlay.SettingKey));
        Assert.Equal("FRAME TIMING: ON", button.GetComponentInChildren<Label>()!.Text);

        Click(button);
        Assert.False(overlay.Visible);
        // The default of -1 tells a stored 0 from a missing key, so switching off must write the
        // value and not just drop it.
        Assert.Equal(0, _runner.Engine.Prefs.GetInt(PerfOverlay.SettingKey, -1));
        Assert.Equal("FRAME TIMING: OFF", button.GetComponentInChildren<Label>()!.Text);
    }

    /// <summary>
    /// The three buttons stand for levels 0, 3 and 6 of the quality scale.
    /// </summary>
    [Theory]
    [InlineData("Low", 0)]
    [InlineData("Medium", 3)]
    [InlineData("High", 6)]
    public void AQualityButtonSetsTheLevelAndKeepsItAheadOfTheGamesOwnPick(string button, int level)
    {
        _runner.LoadScene(GameNames.Garage);
        _runner.Step(3);
        Click(Named("Settings"));

        Click(Named(button));

        Assert.Equal(level, QualitySettings.Level);
        Assert.Equal(level, _runner.Engine.Prefs.GetInt(QualityPreference.PlayerLevelKey));
        // The second argument names a software renderer. The player's stored level must win
        // whatever that name would lead to, so High still resolves to 6.
        Assert.Equal(level, QualityPreference.Resolve(_runner.Engine.Prefs, "llvmpipe (LLVM 15.0.6, 256 bits)"));
        Assert.Contains("(level " + level, Named("Current").GetComponent<Label>()!.Text, StringComparison.Ordinal);
    }

    private static GameObject Named(string name) => GameEngine.Current.AllObjects.Single(o => o.Name == name && !o.IsDestroyed);

    private void Click(GameObject element) => ScreenPointer.Click(_runner, element);
}
