/*
 * Exposes a list of log entries that it shares with Log instead of copying, so new lines appear
 * without a refresh. Log.Capture supplies the list and an action that restores the previous
 * capture target; entries stay readable after Dispose.
 */
namespace DriftGarage.Platform.Engine;

/// <summary>The lines logged while the capture is open; dispose to stop capturing.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries;
    private readonly Action _onDispose;
    private bool _disposed;

    internal LogCapture(List<LogEntry> entries, Action onDispose)
    {
        _entries = entries;
        _onDispose = onDispose;
    }

    public IReadOnlyList<LogEntry> Entries => _entries;

    public IEnumerable<string> Messages => _entries.Select(e => e.Message);

    public bool Contains(string message) => _entries.Any(e => e.Message == message);

    public bool Contains(LogLevel level, string message) =>
        _entries.Any(e => e.Level == level && e.Message == message);

    public void Clear() => _entries.Clear();

    public void Dispose()
    {
        // Running the action twice could replace a newer capture with the old target.
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _onDispose();
    }
}
