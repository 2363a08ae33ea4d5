namespace DriftGarage.Platform.Net;

/// <summary>
/// Bounds on what a download may cost. Everything fetched comes from outside the game, so a
/// slow or hostile server can hold a request only this long and send only this much.
/// </summary>
public static class WebLimits
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    public const long DefaultMaxDocumentBytes = 1024 * 1024;

    public const long DefaultMaxImageBytes = 4 * 1024 * 1024;

    public const int DefaultMaxImageSide = 1024;

    /// <summary>Longest a request may take from the first byte sent to the last byte received.</summary>
    public static TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>Largest text document accepted; a longer one is cut off while it arrives.</summary>
    public static long MaxDocumentBytes { get; set; } = DefaultMaxDocumentBytes;

    /// <summary>Largest image file accepted; a longer one is cut off while it arrives.</summary>
    public static long MaxImageBytes { get; set; } = DefaultMaxImageBytes;

    /// <summary>Largest width and height of an image; checked from its header before its pixels are decoded.</summary>
    public static int MaxImageSide { get; set; } = DefaultMaxImageSide;

    /// <summary>Back to the defaults above.</summary>
    public static void Reset()
    {
        Timeout = DefaultTimeout;
        MaxDocumentBytes = DefaultMaxDocumentBytes;
        MaxImageBytes = DefaultMaxImageBytes;
        MaxImageSide = DefaultMaxImageSide;
    }
}
