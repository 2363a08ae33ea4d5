using System.Globalization;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Platform.Ads;

/// <summary>
/// The local wall's server side: the player's currency balance, currency earned but not yet
/// reported to the game, the offers done and each offer's progress, kept in a store of its own in
/// the data folder (apart from the game's preferences) and written as they change.
/// </summary>
/// <remarks>
/// The balance, the unreported sum and the offers done are one record, written in one go: an
/// offer's reward and its "done" mark cannot be parted by a crash between two writes.
/// </remarks>
internal sealed class OfferWallLedger : IDisposable
{
    public const string FileName = "offer-wall.db";

    internal const string StateKey = "state";
    internal const string UnreadableKey = "state.unreadable";
    private const string ProgressPrefix = "progress.";

    private readonly PrefsStore? _store;
    private readonly HashSet<string> _done = new(StringComparer.Ordinal);

    private OfferWallLedger(PrefsStore? store)
    {
        _store = store;
        Load();
    }

    public int Balance { get; private set; }

    /// <summary>Earned by offers since the game was last told.</summary>
    public int Pending { get; private set; }

    /// <summary>
    /// Opens the ledger in <paramref name="folder"/>. A store that cannot be opened is logged and
    /// the wall keeps its balance in memory for this run.
    /// </summary>
    public static OfferWallLedger Open(string folder)
    {
        try
        {
            return new OfferWallLedger(PrefsStore.Open(Path.Combine(folder, FileName)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"Offer wall: the balance store in {folder} cannot be opened ({ex.Message}); the balance is kept for this run only.");
            return new OfferWallLedger(null);
        }
    }

    public void SetBalance(int balance)
    {
        Balance = balance;
        Save();
    }

    public void SetPending(int pending)
    {
        Pending = pending;
        Save();
    }

    public double Progress(OfferTask task)
    {
        var text = _store?.GetString(ProgressPrefix + task.Id);
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) && value > 0
            ? value
            : 0;
    }

    public bool IsDone(OfferTask task) => _done.Contains(task.Id);

    public void SetProgress(OfferTask task, double progress) =>
        _store?.SetString(ProgressPrefix + task.Id, progress.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>Marks the offer done and pays its reward into the balance and the unreported sum, in one write.</summary>
    public void Complete(OfferTask task)
    {
        _done.Add(task.Id);
        Balance = SaturatingAdd(Balance, task.Reward);
        Pending = SaturatingAdd(Pending, task.Reward);
        Save();
    }

    public void Dispose() => _store?.Dispose();

    internal static int SaturatingAdd(int a, long b) => (int)Math.Clamp(a + b, int.MinValue, int.MaxValue);

    /// <summary>"balance;pending;id,id,…" in invariant digits.</summary>
    private void Save() =>
        _store?.SetString(StateKey, string.Create(CultureInfo.InvariantCulture, $"{Balance};{Pending};{string.Join(',', _done)}"));

    private void Load()
    {
        if (_store == null || !_store.HasKey(StateKey))
        {
            return;
        }

        var text = _store.GetString(StateKey);
        var parts = text.Split(';');
        if (parts.Length == 3
            && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var balance)
            && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var pending)
            && balance >= 0 && pending >= 0)
        {
            Balance = balance;
            Pending = pending;
            foreach (var id in parts[2].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                _done.Add(id);
            }

            return;
        }

        // Kept aside, not overwritten: the next write starts a fresh record.
        _store.SetString(UnreadableKey, text);
        Log.Error($"Offer wall: the stored balance record \"{(text.Length > 60 ? text[..60] + "…" : text)}\" cannot be read; it is kept as \"{UnreadableKey}\" and the wall starts from 0.");
    }
}
