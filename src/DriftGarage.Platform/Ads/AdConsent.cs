namespace DriftGarage.Platform.Ads;

/// <summary>A recorded user consent: its type, when it was given (milliseconds since 1970-01-01 UTC) and whether it was granted.</summary>
public sealed record AdConsent(string Type, long TimestampMilliseconds, bool Granted);
