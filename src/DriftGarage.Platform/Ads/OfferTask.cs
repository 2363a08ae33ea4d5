namespace DriftGarage.Platform.Ads;

/// <summary>
/// One offer on the local wall: reach <see cref="Goal"/> in <see cref="Metric"/> for
/// <see cref="Reward"/> units of the wall's currency. A cumulative offer adds every report up; the
/// others count the best single report (one drift of 2 000, not 2 000 points in total).
/// </summary>
public sealed record OfferTask(string Id, string Title, string Metric, double Goal, int Reward, bool Cumulative, string Unit = "", double UnitScale = 1);
