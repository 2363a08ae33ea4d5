/*
 * Checks how the quality level is chosen from the preferences and the renderer's name. A level the
 * player set wins; otherwise a stored pick is kept as long as it is valid and was made for the
 * same renderer, and a new pick is made and stored when it is not. The tests fill the runner's
 * preferences first, then call Resolve and read back both its result and the keys it left behind.
 */
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Rendering;

public sealed class QualityPreferenceTests : IDisposable
{
    private const string Llvmpipe = "llvmpipe (LLVM 15.0.6, 256 bits)";
    private const string Gpu = "NVIDIA GeForce RTX 3060/PCIe/SSE2";

    private readonly HeadlessRunner _runner = new();

    private Platform.Storage.PrefsStore Prefs => _runner.Engine.Prefs;

    public void Dispose() => _runner.Dispose();

    [Theory]
    [InlineData(Llvmpipe, true)]
    [InlineData("softpipe", true)]
    [InlineData("SwiftShader Device (Subzero)", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData(Gpu, false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData(null, false)]
    public void SoftwareRasterisersAreToldApart(string? renderer, bool software)
    {
        // A null name counts as hardware, so an unknown renderer gets the hardware level.
        Assert.Equal(software, GlRenderer.IsSoftware(renderer));
        Assert.Equal(software ? QualityPreference.SoftwareLevel : QualityPreference.HardwareLevel, QualityPreference.PickFor(renderer));
    }

    [Fact]
    public void ThePickForASoftwareRasteriserHasNoAntiAliasing_TheOneForAGpuHasShadows()
    {
        Assert.False(QualityProfile.For(QualityPreference.SoftwareLevel).Msaa);
        Assert.True(QualityProfile.For(QualityPreference.HardwareLevel).ShadowMapSize > 0);
    }

    [Theory]
    [InlineData(null, null, Llvmpipe, QualityPreference.SoftwareLevel)] // first start
    [InlineData(5, Llvmpipe, Llvmpipe, 5)] // same renderer: the earlier pick stays
    [InlineData(QualityPreference.SoftwareLevel, Llvmpipe, Gpu, QualityPreference.HardwareLevel)] // new renderer: picked again
    [InlineData(QualityPreference.HardwareLevel, Gpu, Llvmpipe, QualityPreference.SoftwareLevel)]
    [InlineData(9, Gpu, Gpu, QualityPreference.HardwareLevel)] // a broken stored pick is picked again
    public void WithoutAPlayerPickTheGamePicksOnFirstStartAndWhenTheRendererChanges(int? picked, string? pickedFor, string renderer, int expected)
    {
        // With a null pick nothing is written, so Resolve meets an empty store as on a first
        // start.
        if (picked is { } level)
        {
            Prefs.SetInt(QualityPreference.PickedLevelKey, level);
            Prefs.SetString(QualityPreference.PickedRendererKey, pickedFor!);
        }

        Assert.Equal(expected, QualityPreference.Resolve(Prefs, renderer));
        Assert.Equal(expected, Prefs.GetInt(QualityPreference.PickedLevelKey));
        Assert.Equal(renderer, Prefs.GetString(QualityPreference.PickedRendererKey));
        Assert.Equal(expected, QualityPreference.Stored(Prefs));
        // The pick must stay out of the player's key, or the next start would take it for the
        // player's own choice.
        Assert.False(Prefs.HasKey(QualityPreference.PlayerLevelKey));
    }

    [Fact]
    public void ALevelThePlayerPickedIsNeverChangedByThePick()
    {
        string?[] renderers = [Llvmpipe, Gpu, null, "something new"];
        for (var level = 0; level < QualitySettings.LevelCount; level++)
        {
            QualityPreference.SetPlayerLevel(Prefs, level);
            foreach (var renderer in renderers)
            {
                // The stored pick is made to differ from PickFor's answer (4 where that is 2, else
                // 2) and belongs to another renderer, so it is out of date on both counts.
                Prefs.SetInt(QualityPreference.PickedLevelKey, QualityPreference.PickFor(renderer) == 2 ? 4 : 2);
                Prefs.SetString(QualityPreference.PickedRendererKey, "an older renderer");

                Assert.Equal(level, QualityPreference.Resolve(Prefs, renderer));
                Assert.Equal(level, QualityPreference.Stored(Prefs));
                Assert.Equal(level, Prefs.GetInt(QualityPreference.PlayerLevelKey));
                // Besides being stored, the level has to be the one in force.
                Assert.Equal(level, QualitySettings.Level);
            }
        }
    }

    [Fact]
    public void AStoredPlayerLevelThatIsNotALevelIsLeftInTheStoreAndThePickIsUsed()
    {
        // A string under a key that should hold a number stands for a damaged store.
        Prefs.SetString(QualityPreference.PlayerLevelKey, "ultra");
        // The capture has to begin before Resolve, which logs the message checked below.
        using var capture = Log.Capture();

        Assert.Equal(QualityPreference.SoftwareLevel, QualityPreference.Resolve(Prefs, Llvmpipe));
        Assert.Equal("ultra", Prefs.GetString(QualityPreference.PlayerLevelKey));
        Assert.Contains(capture.Messages, m => m.StartsWith("Quality: the stored level under 'settings.quality' is not one of 0 to 6", StringComparison.Ordinal));
    }
}
