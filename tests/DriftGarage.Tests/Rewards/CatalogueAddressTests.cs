/*
 * Checks which catalogue address wins when the command line, the environment and the stored
 * setting disagree, and what is left in the store afterwards. Each case seeds the store, parses
 * the options, resolves the address with a substitute environment lookup, and then compares the
 * result, the shared current address, the stored value and the warnings.
 */
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;
using DriftGarage.Rewards;

namespace DriftGarage.Tests.Rewards;

/// <summary>The catalogue address from the command line, the environment and the stored setting, in that order.</summary>
public sealed class CatalogueAddressTests : IDisposable
{
    private const string FromOption = "https://option.example/catalogue.json";
    private const string FromEnvironment = "https://environment.example/catalogue.json";
    private const string FromStore = "http://stored.example:8023/catalogue.json";

    private readonly HeadlessRunner _runner = new();

    public void Dispose()
    {
        // The current address is static, so it is emptied here to keep it out of the next test.
        CatalogueAddress.Current = "";
        _runner.Dispose();
    }

    /// <summary>
    /// An option is also written to the store, while an environment address leaves the store alone.
    /// "none" gives an empty address and removes the stored key. A refused stored address gives an
    /// empty result but stays stored.
    /// </summary>
    [Theory]
    [InlineData("--catalogue " + FromOption, FromEnvironment, FromStore, FromOption, FromOption, null)]
    [InlineData("--catalogue=" + FromOption, null, null, FromOption, FromOption, null)]
    [InlineData("", FromEnvironment, FromStore, FromEnvironment, FromStore, null)]
    [InlineData("", null, FromStore, FromStore, FromStore, null)]
    [InlineData("", "  ", FromStore, FromStore, FromStore, null)]
    [InlineData("", "file:///etc/catalogue.json", FromStore, FromStore, FromStore, "DRIFTGARAGE_CATALOGUE is ignored")]
    [InlineData("", null, "javascript:alert(1)", "", "javascript:alert(1)", "the stored address is ignored")]
    [InlineData("", null, null, "", null, null)]
    [InlineData("--catalogue none", FromEnvironment, FromStore, "", null, null)]
    public void TheAddressComesFromTheOptionThenTheEnvironmentThenTheStore(
        string commandLine, string? environment, string? stored, string expected, string? storedAfter, string? warning)
    {
        if (stored != null)
        {
            Prefs.SetString(CatalogueAddress.SettingKey, stored);
        }

        // Dropping empty entries turns "" into no arguments at all instead of one empty argument.
        Assert.True(GameOptions.TryParse(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var options, out var error), error);
        // Capture starts after parsing, so the warnings checked below come from resolving the
        // address.
        using var capture = Log.Capture();

        // The lookup answers for one variable name and gives null for others, so the machine's
        // real environment plays no part.
        var address = CatalogueAddress.Resolve(options.Catalogue, name => name == CatalogueAddress.EnvironmentVariable ? environment : null);

        Assert.Equal(expected, address);
        Assert.Equal(expected, CatalogueAddress.Current);
        // HasKey separates a removed key (null) from a stored empty text.
        Assert.Equal(storedAfter, Prefs.HasKey(CatalogueAddress.SettingKey) ? Prefs.GetString(CatalogueAddress.SettingKey) : null);
        if (warning is null)
        {
            Assert.DoesNotContain(capture.Entries, e => e.Level == LogLevel.Warning);
        }
        else
        {
            Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(warning, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A bad option fails the parse with an error, whereas a bad environment or stored address is
    /// only skipped with a warning.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("catalogue.json")]
    [InlineData("ftp://example.com/catalogue.json")]
    [InlineData("javascript:alert(1)")]
    public void TheOptionTakesOnlyAWebAddress(string value)
    {
        Assert.False(GameOptions.TryParse(["--catalogue", value], out _, out var error));

        Assert.StartsWith("--catalogue needs an http or https address", error, StringComparison.Ordinal);
    }
}
