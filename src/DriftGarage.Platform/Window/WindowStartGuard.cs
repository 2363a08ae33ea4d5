using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using DriftGarage.Platform.Engine;
using Raylib_cs;

namespace DriftGarage.Platform.Window;

/// <summary>
/// Takes raylib's messages into the game's log and catches a window that failed to open. A busy X
/// server now and then resets a new connection; raylib then reports that GLFW failed to start and
/// carries on into GL calls through null function pointers, which kills the process. The message
/// comes while raylib is still inside InitWindow, so the only safe way on is to start the program
/// image again (same process, same arguments) before raylib touches GL, a few times at most.
/// </summary>
internal static unsafe partial class WindowStartGuard
{
    /// <summary>Set in the environment of a restarted image: how many attempts came before.</summary>
    internal const string AttemptVariable = "DRIFTGARAGE_WINDOW_ATTEMPT";

    internal const int MaxAttempts = 5;

    private static readonly string[] FatalMessages =
    [
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to initialize Window",
    ];

    private static string? _startDirectory;

    /// <summary>Routes raylib's messages to <see cref="Log"/> from now on; call it from the program's own working folder.</summary>
    public static void Install()
    {
        _startDirectory = Environment.CurrentDirectory;
        Raylib.SetTraceLogCallback(&OnTraceLog);
    }

    /// <summary>While true, a failed platform start restarts the program instead of crashing it.</summary>
    public static bool Opening { get; set; }

    internal static int Attempt(Func<string, string?> getVariable) =>
        int.TryParse(getVariable(AttemptVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1
            ? n
            : 1;

    internal static bool IsFatal(string message)
    {
        foreach (var fatal in FatalMessages)
        {
            if (message.StartsWith(fatal, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTraceLog(int level, sbyte* format, sbyte* args)
    {
        // An exception must not unwind into native code, so nothing leaves this method.
        try
        {
            var message = Logging.GetLogMessage((nint)format, (nint)args);
            Log.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Error : level >= (int)TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info, "raylib: " + message);
            if (Opening && IsFatal(message))
            {
                StartAgain();
            }
        }
        catch (Exception e)
        {
            try
            {
                Console.Error.WriteLine($"DriftGarage: a window library message could not be handled: {e.Message}");
            }
            catch (IOException)
            {
                // Nothing more can be said.
            }
        }
    }

    private static void StartAgain()
    {
        var attempt = Attempt(Environment.GetEnvironmentVariable);
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (attempt >= MaxAttempts || !OperatingSystem.IsLinux())
        {
            GiveUp($"{DisplayCheck.NoDisplayMessage} The window could not be opened on the display '{display}' ({attempt} attempts).");
        }

        Log.Warning($"The display '{display}' refused the window (attempt {attempt} of {MaxAttempts}); starting again.");
        Thread.Sleep(TimeSpan.FromMilliseconds(200 * attempt));

        var argv = ReadCommandLine();
        if (argv.Count == 0)
        {
            GiveUp($"{DisplayCheck.NoDisplayMessage} The window could not be opened on the display '{display}'.");
        }

        var environment = new List<string>();
        foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            var name = (string)entry.Key;
            if (name != AttemptVariable)
            {
                environment.Add($"{name}={entry.Value}");
            }
        }

        environment.Add($"{AttemptVariable}={(attempt + 1).ToString(CultureInfo.InvariantCulture)}");

        // The window is opened from a private folder; relative paths on the command line mean the start folder.
        if (_startDirectory is not null)
        {
            Environment.CurrentDirectory = _startDirectory;
        }

        Exec("/proc/self/exe", argv, environment);
        GiveUp($"{DisplayCheck.NoDisplayMessage} The window could not be opened and the game could not start again (error {Marshal.GetLastPInvokeError()}).");
    }

    private static List<string> ReadCommandLine()
    {
        try
        {
            var raw = File.ReadAllBytes("/proc/self/cmdline");
            var text = Encoding.UTF8.GetString(raw).TrimEnd('\0');
            return text.Length == 0 ? [] : [.. text.Split('\0')];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    [DoesNotReturn]
    private static void GiveUp(string message)
    {
        Log.Error(message);
        Environment.Exit(DisplayCheck.NoDisplayExitCode);
        throw new InvalidOperationException(message);
    }

    private static void Exec(string path, List<string> argv, List<string> environment)
    {
        var argPointers = ToNative(argv);
        var envPointers = ToNative(environment);
        fixed (nint* a = argPointers)
        fixed (nint* e = envPointers)
        {
            _ = execve(path, a, e);
        }

        // Only reached when exec failed; the strings stay allocated for the short rest of the process.
    }

    private static nint[] ToNative(List<string> items)
    {
        var pointers = new nint[items.Count + 1];
        for (var i = 0; i < items.Count; i++)
        {
            pointers[i] = Marshal.StringToCoTaskMemUTF8(items[i]);
        }

        return pointers;
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int execve(string path, nint* argv, nint* envp);
}
