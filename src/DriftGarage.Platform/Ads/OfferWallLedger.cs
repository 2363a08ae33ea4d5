using System.Globalization;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Platform.Ads;

/// <summary>
/// The local wall's server side: the player's currency balance, currency earned but not yet
/// reported to the game, and each offer's progress, kept in a store of its own in the data folder
/// (apart from the game's preferences) and written as it changes.
/// </summary>
internal sealed class OfferWallLedger : IDisposable
{
    public const string FileName = "offer-wall.db";

    private const string BalanceKey = "balance";
    private const string PendingKey = "pending";
    private const string ProgressPrefix = "progress.";
    private const string DonePrefix = "done.";

    private readonly PrefsStore? _store;

    private OfferWallLedger(PrefsStore? store) => _store = store;

    /// <summary>False when the store could not be opened: nothing is kept.</summary>
    public bool IsStored => _store != null;

    public int Balance => _store?.GetInt(BalanceKey) ?? 0;

    /// <summary>Earned by offers since the game was last told.</summary>
    public int Pending => _store?.GetInt(PendingKey) ?? 0;

    /// <summary>
    /// Opens the ledger in <paramref name="folder"/>. A store that cannot be opened is logged and
    /// the wall runs without a balance (every offer's progress starts again next run).
    /// </summary>
    public static OfferWallLedger Open(string folder)
    {
        try
        {
            return new OfferWallLedger(PrefsStore.Open(Path.Combine(folder, FileName)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"Offer wall: the balance store in {folder} cannot be opened ({ex.Message}); the wall keeps no balance this run.");
            return new OfferWallLedger(null);
        }
    }

    public void SetBalance(int balance) => _store?.SetInt(BalanceKey, balance);

    public void SetPending(int pending) => _store?.SetInt(PendingKey, pending);

    public double Progress(OfferTask task)
    {
        var text = _store?.GetString(ProgressPrefix + task.Id);
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) && value > 0
            ? value
            : 0;
    }

    public bool IsDone(OfferTask task) => _store?.GetInt(DonePrefix + task.Id) == 1;

    public void SetProgress(OfferTask task, double progress) =>
        _store?.SetString(ProgressPrefix + task.Id, progress.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>Marks the offer done and pays its reward into the balance and the earned-but-unreported sum.</summary>
    public void Complete(OfferTask task)
    {
        _store?.SetInt(DonePrefix + task.Id, 1);
        SetBalance(SaturatingAdd(Balance, task.Reward));
        SetPending(SaturatingAdd(Pending, task.Reward));
    }

    public void Dispose() => _store?.Dispose();

    internal static int SaturatingAdd(int a, long b) => (int)Math.Clamp(a + b, int.MinValue, int.MaxValue);
}
