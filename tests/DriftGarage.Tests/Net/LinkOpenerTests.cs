/*
 * Checks which links LinkOpener.Open hands to the launcher and which it refuses with a warning.
 * The constructor replaces the static Launcher with a recorder, so no test starts a real program,
 * and Dispose puts the real one back.
 */
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Net;

namespace DriftGarage.Tests.Net;

[Collection(nameof(LinkOpenerTests))]
public sealed class LinkOpenerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real launcher and not
    /// the recorder.
    /// </summary>
    private readonly Action<string, IReadOnlyList<string>> _realLauncher = LinkOpener.Launcher;
    private readonly List<(string Command, string[] Args)> _launched = new();

    public LinkOpenerTests() => LinkOpener.Launcher = (command, args) => _launched.Add((command, args.ToArray()));

    public void Dispose() => LinkOpener.Launcher = _realLauncher;

    [Theory]
    [InlineData("https://example.com/store/apps/details?id=com.driftgarage.game")]
    [InlineData("http://example.com/page")]
    [InlineData("market://details?id=com.driftgarage.game")]
    public void AnAllowedLinkGoesToTheHandlerAsOneArgument(string link)
    {
        Assert.True(LinkOpener.Open(link));

        var (_, args) = Assert.Single(_launched);
        // The link must be the whole last argument, and no other argument may contain it, as a
        // command line joined into one string would.
        Assert.Equal(link, args[^1]);
        Assert.DoesNotContain(args, a => a != link && a.Contains(link, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("-https://example.com")]
    [InlineData("--help")]
    [InlineData("https://example.com/\nrm")]
    [InlineData("https://exa mple.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("example.com")]
    [InlineData("")]
    [InlineData(null)]
    public void AnythingElseIsRefusedWithALogLine(string? link)
    {
        using var capture = Log.Capture();

        Assert.False(LinkOpener.Open(link));

        Assert.Empty(_launched);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Link refused", StringComparison.Ordinal));
    }
}
