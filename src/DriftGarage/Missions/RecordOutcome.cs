namespace DriftGarage.Missions;

/// <summary>What offering a value to a best-of record did.</summary>
public enum RecordOutcome
{
    /// <summary>Not better than the stored best (or the stored best could not be read): nothing stored.</summary>
    Kept,

    /// <summary>There was no best yet: this is the first.</summary>
    First,

    /// <summary>Better than the stored best, which it replaced.</summary>
    Better,
}
