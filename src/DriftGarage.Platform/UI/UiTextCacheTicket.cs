namespace DriftGarage.Platform.UI;

/// <summary>
/// A text layout's standing with the text cache: the block it was given and how many frames in a
/// row it was drawn unchanged at the same sub-pixel position.
/// </summary>
internal struct UiTextCacheTicket
{
    /// <summary>The cache's generation the block belongs to; older blocks were cleared away.</summary>
    public int Generation;

    /// <summary>Index of its block in the cache, or -1 (only meaningful in <see cref="Generation"/>).</summary>
    public int Block;

    public long LastFrame;
    public int LastVersion;
    public FontAtlas? LastAtlas;
    public float LastFractionX;
    public float LastFractionY;
    public int Streak;
}
