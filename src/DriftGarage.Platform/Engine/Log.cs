using System.Globalization;

namespace DriftGarage.Platform.Engine;

/// <summary>
/// Diagnostic lines at three levels. Goes to the console and, once <see cref="OpenFile"/> ran,
/// to a log file; tests capture the lines to check the exact texts the game writes.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static List<LogEntry>? _capture;

    /// <summary>Console output can be silenced (tests, benchmarks) without losing capture or the file.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            _capture?.Add(new LogEntry(level, message));
            if (ConsoleEnabled)
            {
                var writer = level == LogLevel.Error ? Console.Error : Console.Out;
                writer.WriteLine(Prefix(level) + message);
            }

            if (_file != null)
            {
                _file.Write(DateTime.Now.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture));
                _file.WriteLine(Prefix(level) + message);
            }
        }
    }

    /// <summary>Appends every later line to <paramref name="path"/> (flushed per line, so a crash keeps it).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                AutoFlush = true,
            };
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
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

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}
