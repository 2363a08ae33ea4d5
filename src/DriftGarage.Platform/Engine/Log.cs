using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace DriftGarage.Platform.Engine;

/// <summary>
/// Diagnostic lines at three levels. Goes to the console and, once <see cref="OpenFile"/> ran,
/// to a log file; tests capture the lines to check the exact texts the game writes.
/// Logging never stops the game: text that cannot be encoded is replaced, a file that cannot be
/// written (a full disk) is skipped until it can, and a line repeated within a second is folded
/// into one line with a count.
/// </summary>
public static class Log
{
    /// <summary>Longest message written as it is; longer ones are cut and say how long they were.</summary>
    public const int MaxMessageLength = 4000;

    private static readonly object Gate = new();

    // Replacement instead of an exception: a lone surrogate in a stored text must not kill the writer.
    private static readonly Encoding FileEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private static readonly TimeSpan RepeatWindow = TimeSpan.FromSeconds(1);

    private static FileStream? _file;
    private static string? _filePath;
    private static bool _fileFailing;
    private static byte[] _lineBytes = new byte[512];
    private static List<LogEntry>? _capture;

    private static LogLevel _lastLevel;
    private static string? _lastMessage;
    private static long _lastShownAt;
    private static int _repeats;

    /// <summary>Console output can be silenced (tests, benchmarks) without losing capture or the file.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Milliseconds on a steady clock; tests replace it to step time.</summary>
    internal static Func<long> Clock { get; set; } = static () => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        lock (Gate)
        {
            _capture?.Add(new LogEntry(level, message));

            var now = Clock();
            if (level == _lastLevel && message == _lastMessage)
            {
                var elapsed = now - _lastShownAt;
                if (elapsed >= 0 && elapsed < (long)RepeatWindow.TotalMilliseconds)
                {
                    _repeats++;
                    return;
                }

                Emit(level, _repeats > 0 ? string.Create(CultureInfo.InvariantCulture, $"{message} (and {_repeats} more times in {elapsed / 1000.0:0.#} s)") : message);
                _lastShownAt = now;
                _repeats = 0;
                return;
            }

            FlushRepeats();
            _lastLevel = level;
            _lastMessage = message;
            _lastShownAt = now;
            Emit(level, message);
        }
    }

    /// <summary>A stored or outside text for a log line: as it is up to <paramref name="limit"/> characters, else cut with its full length.</summary>
    public static string Cut(string? text, int limit = 300)
    {
        if (text is null)
        {
            return "(none)";
        }

        return text.Length <= limit
            ? text
            : string.Concat(text.AsSpan(0, limit), "… (", text.Length.ToString(CultureInfo.InvariantCulture), " characters)");
    }

    /// <summary>
    /// Quotes a stored or outside text for a log line, cut to <paramref name="limit"/> characters
    /// with its full length when longer, so that a damaged value cannot flood the log.
    /// </summary>
    public static string Quote(string? text, int limit = 300)
    {
        if (text is null)
        {
            return "(none)";
        }

        return text.Length <= limit
            ? "\"" + text + "\""
            : "\"" + string.Concat(text.AsSpan(0, limit), "…") + "\" (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }

    /// <summary>
    /// Appends every later line to <paramref name="path"/>, written through at once so a crash
    /// keeps it. A file that cannot be opened leaves the log on the console only.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);

                // No buffer: a write that fails (a full disk) leaves nothing behind to fail again.
                _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
                _filePath = path;
                _fileFailing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                ToConsole(LogLevel.Warning, $"The log file {path} cannot be opened ({e.Message}); the log goes to the console only.");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            FlushRepeats();
            CloseFileLocked();
        }
    }

    /// <summary>Collects every line written until the returned scope is disposed.</summary>
    public static LogCapture Capture()
    {
        lock (Gate)
        {
            var entries = new List<LogEntry>();
            var previous = _capture;
            _capture = entries;
            return new LogCapture(entries, () =>
            {
                lock (Gate)
                {
                    _capture = previous;
                }
            });
        }
    }

    private static void FlushRepeats()
    {
        if (_repeats > 0 && _lastMessage is not null)
        {
            Emit(_lastLevel, string.Create(CultureInfo.InvariantCulture, $"{_lastMessage} (and {_repeats} more times)"));
        }

        _repeats = 0;
        _lastMessage = null;
    }

    private static void Emit(LogLevel level, string message)
    {
        if (message.Length > MaxMessageLength)
        {
            message = string.Concat(message.AsSpan(0, MaxMessageLength), "… (", message.Length.ToString(CultureInfo.InvariantCulture), " characters)");
        }

        if (ConsoleEnabled)
        {
            ToConsole(level, message);
        }

        if (_file != null)
        {
            ToFile(level, message);
        }
    }

    private static void ToConsole(LogLevel level, string message)
    {
        try
        {
            var writer = level == LogLevel.Error ? Console.Error : Console.Out;
            writer.WriteLine(Prefix(level) + message);
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            // A closed or broken console (the terminal went away) must not stop the game.
        }
    }

    private static void ToFile(LogLevel level, string message)
    {
        var line = DateTime.Now.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + Prefix(level) + message + Environment.NewLine;
        var needed = FileEncoding.GetMaxByteCount(line.Length);
        if (_lineBytes.Length < needed)
        {
            _lineBytes = new byte[Math.Max(needed, _lineBytes.Length * 2)];
        }

        var count = FileEncoding.GetBytes(line, 0, line.Length, _lineBytes, 0);
        try
        {
            _file!.Write(_lineBytes, 0, count);
            if (_fileFailing)
            {
                _fileFailing = false;
                ToConsole(LogLevel.Info, $"The log file {_filePath} can be written again.");
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            // Said once; later lines keep trying, so the file picks up again when there is room.
            if (!_fileFailing)
            {
                _fileFailing = true;
                ToConsole(LogLevel.Warning, $"The log file {_filePath} cannot be written ({e.Message}); log lines go to the console only until it can.");
            }
        }
    }

    private static void CloseFileLocked()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered, so nothing is lost.
        }

        _file = null;
        _filePath = null;
        _fileFailing = false;
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}
