using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Ads;

/// <summary>
/// The offer wall a player can use offline. Placements are full-screen overlays drawn by the game
/// (<see cref="OfferContent"/> per placement name); the offers are tasks in the game itself, fed by
/// <see cref="TrackProgress"/>, and a finished one pays its reward into the currency balance,
/// which lives in the data folder's own store. Currency earned is reported to the game with the
/// next balance request, once something listens for it.
/// </summary>
/// <remarks>
/// Call it from the main thread. Every event goes through the engine's main-thread queue, so
/// handlers run at the queue's stage of the next frame, never inside the call that caused them.
/// </remarks>
public sealed class LocalOfferWall : IOfferWall, IEngineModule
{
    public const string CurrencyName = "Gold";

    /// <summary>The money bonus a level-up card grants.</summary>
    public const int LevelUpBonus = 1000;

    public const string LevelUpItemId = "level-up-bonus";

    private static readonly OfferTask[] DefaultTasks =
    [
        new("drive-5km", "Drive 5 km on the maps", OfferMetrics.Distance, 5000, 10, Cumulative: true, " km", 0.001),
        new("drift-2000", "Bank a drift of 2 000 points", OfferMetrics.DriftRun, 2000, 8, Cumulative: false),
        new("drift-25000", "Bank 25 000 drift points in all", OfferMetrics.DriftRun, 25000, 20, Cumulative: true),
        new("drive-50km", "Drive 50 km on the maps", OfferMetrics.Distance, 50000, 40, Cumulative: true, " km", 0.001),
    ];

    private readonly GameEngine _engine;
    private readonly MainThreadQueue _queue;
    private readonly OfferWallLedger _ledger;
    private readonly Dictionary<string, OfferContent> _campaigns = new(StringComparer.Ordinal)
    {
        ["ShowThePromo"] = OfferContent.OfferList,
        ["GetMoreCoins"] = OfferContent.PromoCard,
        ["LvlUP"] = OfferContent.LevelUpCard,
    };

    private OfferTask[] _tasks = DefaultTasks;
    private int _nextPlacementId;
    private int _nextRequestId;
    private int _unannounced;
    private OfferScreens? _screens;

    private LocalOfferWall(GameEngine engine)
    {
        _engine = engine;
        _queue = engine.MainThread;
        _ledger = OfferWallLedger.Open(engine.DataFolder);
    }

    public event Action? ConnectSuccess;

    public event Action<OfferPlacement>? PlacementRequestSuccess;

    public event Action<OfferPlacement, string>? PlacementRequestFailure;

    public event Action<OfferPlacement>? PlacementContentReady;

    public event Action<OfferPlacement>? PlacementContentShow;

    public event Action<OfferPlacement>? PlacementContentDismiss;

    // The local wall sells nothing and plays no video placements: these never fire.
    public event Action<OfferPlacement, OfferActionRequest, string>? PurchaseRequest
    {
        add { }
        remove { }
    }

    public event Action<OfferPlacement, OfferActionRequest, string, int>? RewardRequest;

    public event Action<OfferPlacement>? VideoStart
    {
        add { }
        remove { }
    }

    public event Action<OfferPlacement, string>? VideoError
    {
        add { }
        remove { }
    }

    public event Action<OfferPlacement>? VideoComplete
    {
        add { }
        remove { }
    }

    public event Action<string, int>? AwardCurrencyResponse;

    public event Action<string>? AwardCurrencyResponseFailure;

    public event Action<string, int>? SpendCurrencyResponse;

    public event Action<string>? SpendCurrencyResponseFailure;

    public event Action<string, int>? GetCurrencyBalanceResponse;

    // The balance is always at hand locally (kept in memory when its store cannot be opened).
    public event Action<string>? GetCurrencyBalanceResponseFailure
    {
        add { }
        remove { }
    }

    public event Action<string, int>? EarnedCurrency;

    public bool IsConnected { get; private set; }

    /// <summary>The server balance of <see cref="CurrencyName"/>.</summary>
    public int Balance => _ledger.Balance;

    /// <summary>Earned by offers and not yet reported to the game.</summary>
    public int PendingEarned => _ledger.Pending;

    public IReadOnlyList<OfferTask> Tasks => _tasks;

    /// <summary>The overlay on top, if one is up.</summary>
    public GameObject? Screen => _screens?.Top;

    /// <summary>The engine's local wall, installed now if it has none.</summary>
    public static LocalOfferWall Install(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var wall = engine.GetModule<LocalOfferWall>();
        if (wall == null)
        {
            wall = new LocalOfferWall(engine);
            engine.AddModule(wall);
        }

        return wall;
    }

    /// <summary>What <paramref name="placement"/> shows; null takes its content away (requests then fail).</summary>
    public void SetCampaign(string placement, OfferContent? content)
    {
        if (content is { } c)
        {
            _campaigns[placement] = c;
        }
        else
        {
            _campaigns.Remove(placement);
        }
    }

    /// <summary>Replaces the offers (their stored progress is kept by id).</summary>
    public void SetTasks(IEnumerable<OfferTask> tasks) => _tasks = [.. tasks];

    public double Progress(OfferTask task) => _ledger.Progress(task);

    public bool IsDone(OfferTask task) => _ledger.IsDone(task);

    public void Connect()
    {
        IsConnected = true;
        Log.Info("Offer wall: connected (local offers).");
        Post(() => ConnectSuccess?.Invoke());
    }

    public OfferPlacement CreatePlacement(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new OfferPlacement(name, ++_nextPlacementId);
    }

    public void RequestContent(OfferPlacement placement)
    {
        ArgumentNullException.ThrowIfNull(placement);
        if (!_campaigns.ContainsKey(placement.Name))
        {
            var error = $"There is no content for the placement \"{placement.Name}\".";
            Post(() => PlacementRequestFailure?.Invoke(placement, error));
            return;
        }

        Post(() =>
        {
            PlacementRequestSuccess?.Invoke(placement);
            placement.ContentLoaded = true;
            PlacementContentReady?.Invoke(placement);
        });
    }

    public bool IsContentAvailable(OfferPlacement placement) => placement is { ContentLoaded: true } && _campaigns.ContainsKey(placement.Name);

    public void ShowContent(OfferPlacement placement)
    {
        ArgumentNullException.ThrowIfNull(placement);
        Log.Info($"Offer wall: show \"{placement.Name}\".");
        if (!IsContentAvailable(placement))
        {
            // Shown already (one content shows once) or never loaded.
            Log.Warning($"Offer wall: \"{placement.Name}\" has no content ready to show.");
            return;
        }

        placement.ContentLoaded = false;
        _screens ??= new OfferScreens(this);
        _screens.Open(placement, _campaigns[placement.Name]);
        Post(() => PlacementContentShow?.Invoke(placement));
    }

    public void CompleteActionRequest(OfferActionRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.IsCompleted = true;
        Log.Info($"Offer wall: action request {request.Id} of \"{request.Placement.Name}\" completed.");
    }

    public void GetCurrencyBalance()
    {
        var balance = _ledger.Balance;
        Post(() =>
        {
            GetCurrencyBalanceResponse?.Invoke(CurrencyName, balance);

            // Earned currency waits in the ledger until a handler is there to take it.
            var earned = _ledger.Pending;
            if (earned > 0 && EarnedCurrency != null)
            {
                _ledger.SetPending(0);
                _unannounced = OfferWallLedger.SaturatingAdd(_unannounced, earned);
                EarnedCurrency.Invoke(CurrencyName, earned);
            }
        });
    }

    public void SpendCurrency(int amount)
    {
        var balance = _ledger.Balance;
        if (amount < 0 || amount > balance)
        {
            var error = amount < 0
                ? $"Cannot spend a negative amount ({amount})."
                : $"Cannot spend {amount}: the balance is {balance}.";
            Post(() => SpendCurrencyResponseFailure?.Invoke(error));
            return;
        }

        _ledger.SetBalance(balance - amount);
        var left = balance - amount;
        Post(() => SpendCurrencyResponse?.Invoke(CurrencyName, left));
    }

    public void AwardCurrency(int amount)
    {
        if (amount < 0)
        {
            var error = $"Cannot award a negative amount ({amount}).";
            Post(() => AwardCurrencyResponseFailure?.Invoke(error));
            return;
        }

        var balance = OfferWallLedger.SaturatingAdd(_ledger.Balance, amount);
        _ledger.SetBalance(balance);
        Post(() => AwardCurrencyResponse?.Invoke(CurrencyName, balance));
    }

    public void ShowDefaultEarnedCurrencyAlert()
    {
        if (_unannounced <= 0)
        {
            return;
        }

        var earned = _unannounced;
        _unannounced = 0;
        _screens ??= new OfferScreens(this);
        _screens.Toast($"You earned {earned:N0} {CurrencyName} from the offers!");
    }

    public void TrackProgress(string metric, double amount)
    {
        if (!double.IsFinite(amount) || amount <= 0)
        {
            return;
        }

        foreach (var task in _tasks)
        {
            if (task.Metric != metric || _ledger.IsDone(task))
            {
                continue;
            }

            var before = _ledger.Progress(task);
            var now = task.Cumulative ? before + amount : Math.Max(before, amount);
            if (now == before)
            {
                continue;
            }

            _ledger.SetProgress(task, Math.Min(now, task.Goal));
            if (now >= task.Goal)
            {
                _ledger.Complete(task);
                Log.Info($"Offer wall: \"{task.Title}\" done, {task.Reward} {CurrencyName} earned.");
                _screens ??= new OfferScreens(this);
                _screens.Toast($"Offer done: {task.Title}. +{task.Reward:N0} {CurrencyName} in the garage");
            }
        }
    }

    void IEngineModule.Shutdown() => _ledger.Dispose();

    /// <summary>The player closed the placement's overlay.</summary>
    internal void Dismissed(OfferPlacement placement) => Post(() => PlacementContentDismiss?.Invoke(placement));

    /// <summary>The player claimed the level-up card's bonus: the game is asked to grant it.</summary>
    internal void Claimed(OfferPlacement placement)
    {
        var request = new OfferActionRequest(++_nextRequestId, placement);
        Post(() => RewardRequest?.Invoke(placement, request, LevelUpItemId, LevelUpBonus));
    }

    internal GameEngine Engine => _engine;

    private void Post(Action raise) => _queue.Post(raise);
}
