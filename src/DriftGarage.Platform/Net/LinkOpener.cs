using System.Diagnostics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Net;

/// <summary>
/// Opens a link with the system's handler. Links come from outside (a catalogue, a setting), so
/// only absolute http, https and the store's own scheme pass, and the link reaches the handler as
/// one argument of an argument list, never through a shell.
/// </summary>
public static class LinkOpener
{
    /// <summary>The app store's own link scheme (besides http and https).</summary>
    public static string StoreScheme { get; set; } = "market";

    /// <summary>Starts the handler with its argument list; tests replace it to see what would run.</summary>
    public static Action<string, IReadOnlyList<string>> Launcher { get; set; } = StartProcess;

    /// <summary>Whether <paramref name="link"/> may be opened; <paramref name="reason"/> says why not.</summary>
    public static bool IsAllowed(string? link, out string reason)
    {
        if (string.IsNullOrWhiteSpace(link))
        {
            reason = "the link is empty";
            return false;
        }

        foreach (var c in link)
        {
            if (char.IsControl(c) || c == ' ')
            {
                reason = "the link holds a space or a control character";
                return false;
            }
        }

        if (link[0] == '-')
        {
            reason = "the link starts with '-'";
            return false;
        }

        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri))
        {
            reason = "the link is not an absolute address";
            return false;
        }

        var scheme = uri.Scheme;
        var web = scheme == Uri.UriSchemeHttp || scheme == Uri.UriSchemeHttps;
        if (!web && !string.Equals(scheme, StoreScheme, StringComparison.OrdinalIgnoreCase))
        {
            reason = $"the scheme \"{scheme}\" is not allowed";
            return false;
        }

        if (web && string.IsNullOrEmpty(uri.Host))
        {
            reason = "the link names no host";
            return false;
        }

        reason = string.Empty;
        return true;
    }

    /// <summary>Opens the link when it is allowed; otherwise logs why and returns false.</summary>
    public static bool Open(string? link)
    {
        if (!IsAllowed(link, out var reason))
        {
            Log.Warning($"Link refused ({reason}): {Shorten(link)}");
            return false;
        }

        var (command, args) = HandlerFor(link!);
        try
        {
            Launcher(command, args);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"Could not open the link {Shorten(link)}: {ex.Message}");
            return false;
        }
    }

    private static (string Command, string[] Args) HandlerFor(string link)
    {
        if (OperatingSystem.IsWindows())
        {
            // rundll32 takes the link as data, unlike "cmd /c start", which would parse it.
            return ("rundll32", new[] { "url.dll,FileProtocolHandler", link });
        }

        return OperatingSystem.IsMacOS() ? ("open", new[] { link }) : ("xdg-open", new[] { link });
    }

    private static void StartProcess(string command, IReadOnlyList<string> args)
    {
        var info = new ProcessStartInfo(command) { UseShellExecute = false };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info);
    }

    private static string Shorten(string? link)
    {
        if (link == null)
        {
            return "(none)";
        }

        var printable = new string(link.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return printable.Length <= 200 ? printable : printable[..200] + $"... ({link.Length} characters)";
    }
}
