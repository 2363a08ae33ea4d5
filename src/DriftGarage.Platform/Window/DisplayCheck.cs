using System.Runtime.InteropServices;

namespace DriftGarage.Platform.Window;

/// <summary>
/// Whether a window can be opened at all. The window library aborts the whole process when it
/// cannot reach a display, so on Linux the X display is probed before it is touched (its Linux
/// build talks X11 only; Wayland desktops provide X through XWayland).
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>The program's exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = 3;

    // A busy X server now and then resets a new connection; a display that is there answers a retry.
    private const int ProbeAttempts = 5;
    private static readonly TimeSpan ProbePause = TimeSpan.FromMilliseconds(100);

    public const string NoDisplayMessage =
        "DriftGarage needs a display: run it on a desktop session or under xvfb-run "
        + "(xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet DriftGarage.dll).";

    /// <summary>Null when a display is reachable, else the message to show.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        return Problem(Environment.GetEnvironmentVariable, X11Reachable);
    }

    internal static string? Problem(Func<string, string?> getVariable, Func<string, bool> canOpen)
    {
        var display = getVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            var wayland = getVariable("WAYLAND_DISPLAY");
            return string.IsNullOrWhiteSpace(wayland)
                ? NoDisplayMessage
                : NoDisplayMessage + " This Wayland session has no X display (DISPLAY is not set); enable XWayland.";
        }

        for (var attempt = 1; attempt <= ProbeAttempts; attempt++)
        {
            if (canOpen(display))
            {
                return null;
            }

            if (attempt < ProbeAttempts)
            {
                Thread.Sleep(ProbePause);
            }
        }

        return $"{NoDisplayMessage} The X display '{display}' cannot be opened.";
    }

    private static bool X11Reachable(string display)
    {
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                return false;
            }

            _ = XCloseDisplay(handle);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Without Xlib the window library cannot open a window either.
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
