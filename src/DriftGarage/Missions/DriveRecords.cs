using System.Globalization;
using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Missions;

/// <summary>
/// The driving records of one car on one map, in the store under keys of their own: the best
/// drift, the best visit, the points and metres that add up, and the best time of each run.
/// A best is stored only when beaten. A stored value that cannot be read is logged (once per instance) and left
/// as it is: that record stops changing rather than being overwritten.
/// </summary>
public sealed class DriveRecords
{
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    private readonly string _bestDrift;
    private readonly string _bestSession;
    private readonly string _totalDrift;
    private readonly string _distance;

    public DriveRecords(string carName, string map)
    {
        ArgumentNullException.ThrowIfNull(carName);
        ArgumentNullException.ThrowIfNull(map);
        CarName = carName;
        Map = map;
        _bestDrift = PrefKeys.Record(carName, map, PrefKeys.BestDriftRecord);
        _bestSession = PrefKeys.Record(carName, map, PrefKeys.BestSessionRecord);
        _totalDrift = PrefKeys.Record(carName, map, PrefKeys.TotalDriftRecord);
        _distance = PrefKeys.Record(carName, map, PrefKeys.DistanceRecord);
    }

    /// <summary>The car object's name, as the per-car keys use it.</summary>
    public string CarName { get; }

    public string Map { get; }

    /// <summary>Null while there is none (or it cannot be read).</summary>
    public int? BestDrift => Prefs.HasKey(_bestDrift) && ReadCount(_bestDrift, out var value) ? value : null;

    public int? BestSession => Prefs.HasKey(_bestSession) && ReadCount(_bestSession, out var value) ? value : null;

    /// <summary>Null when the stored total cannot be read.</summary>
    public long? TotalDrift => ReadTotal(out var value) ? value : null;

    /// <summary>Metres; null when the stored distance cannot be read.</summary>
    public float? Distance => ReadDistance(out var value) ? value : null;

    /// <summary>Seconds; null while the run has none (or it cannot be read).</summary>
    public float? BestTime(string run)
    {
        var key = BestTimeKey(run);
        return Prefs.HasKey(key) && ReadTime(key, out var value) ? value : null;
    }

    public string BestTimeKey(string run) => PrefKeys.RunRecord(CarName, Map, PrefKeys.BestTimeRecord, run);

    public string GhostKey(string run) => PrefKeys.RunRecord(CarName, Map, PrefKeys.GhostRecord, run);

    /// <summary>One banked drift of <paramref name="points"/>.</summary>
    public RecordOutcome OfferDrift(int points) => OfferCount(_bestDrift, points);

    /// <summary>The visit's total so far.</summary>
    public RecordOutcome OfferSession(int points) => OfferCount(_bestSession, points);

    /// <summary>A finish of the run within its limit, in <paramref name="seconds"/>.</summary>
    public RecordOutcome OfferTime(string run, float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds))
        {
            return RecordOutcome.Kept;
        }

        var key = BestTimeKey(run);
        var had = Prefs.HasKey(key);
        if (!ReadTime(key, out var best) || (had && seconds >= best))
        {
            return RecordOutcome.Kept;
        }

        Prefs.SetFloat(key, seconds);
        return had ? RecordOutcome.Better : RecordOutcome.First;
    }

    /// <summary>Adds banked points to the total.</summary>
    public void AddDrift(int points)
    {
        if (points <= 0 || !ReadTotal(out var total))
        {
            return;
        }

        Prefs.SetString(_totalDrift, MoneyMath.AddTotal(total, points).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Adds driven metres to the distance.</summary>
    public void AddDistance(float metres)
    {
        if (!(metres > 0f) || !float.IsFinite(metres) || !ReadDistance(out var distance))
        {
            return;
        }

        Prefs.SetFloat(_distance, distance + metres);
    }

    private RecordOutcome OfferCount(string key, int points)
    {
        if (points <= 0)
        {
            return RecordOutcome.Kept;
        }

        var had = Prefs.HasKey(key);
        if (!ReadCount(key, out var best) || (had && points <= best))
        {
            return RecordOutcome.Kept;
        }

        Prefs.SetInt(key, points);
        return had ? RecordOutcome.Better : RecordOutcome.First;
    }

    private bool ReadCount(string key, out int value)
    {
        value = 0;
        if (!Prefs.HasKey(key))
        {
            return true;
        }

        value = Prefs.GetInt(key, -1);
        return value >= 0 || Unreadable(key, "a whole number of points");
    }

    private bool ReadTime(string key, out float value)
    {
        value = 0f;
        if (!Prefs.HasKey(key))
        {
            return true;
        }

        value = Prefs.GetFloat(key, float.NaN);
        return (value > 0f && float.IsFinite(value)) || Unreadable(key, "a time in seconds");
    }

    private bool ReadTotal(out long value)
    {
        value = 0;
        if (!Prefs.HasKey(_totalDrift))
        {
            return true;
        }

        return (long.TryParse(Prefs.GetString(_totalDrift), NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 0)
            || Unreadable(_totalDrift, "a whole number of points");
    }

    private bool ReadDistance(out float value)
    {
        value = 0f;
        if (!Prefs.HasKey(_distance))
        {
            return true;
        }

        value = Prefs.GetFloat(_distance, float.NaN);
        return (value >= 0f && float.IsFinite(value)) || Unreadable(_distance, "a distance in metres");
    }

    private bool Unreadable(string key, string expected)
    {
        if (_reported.Add(key))
        {
            Log.Warning($"Records: the stored {key} is not {expected}; it is left as it is and not updated.");
        }

        return false;
    }
}
