namespace DriftGarage.Platform.Net;

/// <summary>What came back from one GET: the body and status, or why there is none.</summary>
internal readonly record struct DownloadResult(byte[]? Body, int StatusCode, string? Error)
{
    public static DownloadResult Failed(string error, int statusCode = 0) => new(null, statusCode, error);
}
