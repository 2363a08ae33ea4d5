namespace DriftGarage.Platform.Storage;

/// <summary>
/// A group of preference sets committed as one; see <see cref="PrefsStore.BeginTransaction"/>.
/// Use it in a using block and call <see cref="Commit"/> after the last set.
/// </summary>
public sealed class PrefsTransaction : IDisposable
{
    private readonly PrefsStore _store;
    private bool _ended;

    internal PrefsTransaction(PrefsStore store) => _store = store;

    /// <summary>Ends the group; the outermost commit writes it all.</summary>
    /// <exception cref="IOException">The group could not be saved; none of it is kept.</exception>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_ended, this);
        _ended = true;
        _store.EndTransaction(commit: true);
    }

    /// <summary>Without a commit, undoes the whole group.</summary>
    public void Dispose()
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        _store.EndTransaction(commit: false);
    }
}
