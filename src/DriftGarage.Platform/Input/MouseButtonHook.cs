using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace DriftGarage.Platform.Input;

/// <summary>
/// Sees every mouse button event of the raylib window as it arrives. raylib keeps only the button
/// state at the end of each event poll, so a press and its release inside one poll (a quick click,
/// a touchpad tap) never show; this hook sits in front of raylib's own button callback, which it
/// still calls, and records the events into a <see cref="ButtonLatch"/>. It needs the window
/// library's button-callback setter, which the bundled Linux library lists in its symbol table;
/// elsewhere it is not installed and the per-poll state alone is used.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private const string SetterName = "glfwSetMouseButtonCallback";
    private static readonly string[] Anchors = ["InitWindow", "GetMousePosition"];

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static ButtonLatch? _latch;
    private static bool _installed;

    /// <summary>Routes the window's button events into <paramref name="latch"/>; false (with why) when it cannot.</summary>
    public static bool TryInstall(ButtonLatch latch, out string problem)
    {
        if (_installed)
        {
            _latch = latch;
            problem = "";
            return true;
        }

        if (!OperatingSystem.IsLinux())
        {
            problem = "not on Linux";
            return false;
        }

        try
        {
            var setter = FindSetter(out problem);
            if (setter == 0)
            {
                return false;
            }

            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
            {
                problem = "no window";
                return false;
            }

            _latch = latch;
            delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
            var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setter;
            _previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)set(window, (nint)ours);
            _installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The setter's address in the loaded library, checked against two exported functions; 0 when not found.</summary>
    private static nint FindSetter(out string problem)
    {
        var path = LoadedRaylibPath();
        if (path is null)
        {
            problem = "the raylib library is not mapped";
            return 0;
        }

        var symbols = ElfSymbols.FindFunctions(File.ReadAllBytes(path), [SetterName, .. Anchors]);
        if (!symbols.TryGetValue(SetterName, out var setter))
        {
            problem = "no " + SetterName + " in " + path;
            return 0;
        }

        var handle = NativeLibrary.Load(path);
        nint loadBase = 0;
        foreach (var anchor in Anchors)
        {
            if (!symbols.TryGetValue(anchor, out var value) || !NativeLibrary.TryGetExport(handle, anchor, out var address))
            {
                problem = "no " + anchor + " in " + path;
                return 0;
            }

            var thisBase = address - (nint)value;
            if (loadBase != 0 && thisBase != loadBase)
            {
                problem = "the symbol table does not match the loaded library";
                return 0;
            }

            loadBase = thisBase;
        }

        problem = "";
        return loadBase + (nint)setter;
    }

    private static string? LoadedRaylibPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0 && line.AsSpan(slash).EndsWith("/libraylib.so", StringComparison.Ordinal))
            {
                return line[slash..];
            }
        }

        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_previous != null)
        {
            _previous(window, button, action, mods);
        }

        // The window library's actions: 1 press, 0 release.
        if (action == 1)
        {
            _latch?.Press(button);
        }
        else if (action == 0)
        {
            _latch?.Release(button);
        }
    }
}
