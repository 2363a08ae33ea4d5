namespace DriftGarage.Platform.Window;

/// <summary>
/// Whether a window can be opened at all. On Linux without an X or Wayland display the window
/// library may abort the whole process, so the check runs before it is touched.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "DriftGarage needs a display: run it on a desktop session or under xvfb-run "
        + "(xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet DriftGarage.dll).";

    /// <summary>Null when a display looks available, else the message to show.</summary>
    public static string? Problem() => Problem(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), Environment.GetEnvironmentVariable);

    internal static string? Problem(bool needsDisplayVariable, Func<string, string?> getVariable)
    {
        if (!needsDisplayVariable)
        {
            return null;
        }

        var x = getVariable("DISPLAY");
        var wayland = getVariable("WAYLAND_DISPLAY");
        return string.IsNullOrWhiteSpace(x) && string.IsNullOrWhiteSpace(wayland) ? NoDisplayMessage : null;
    }
}
