using DriftGarage.Platform.Rendering;

namespace DriftGarage.Platform.UI;

/// <summary>
/// Where batched UI triangles go: the window's GL context, or a recorder in tests. Vertices are
/// appended through a frame, so each draw uploads only the vertices added since the previous one.
/// </summary>
internal interface IUiDrawTarget
{
    /// <summary>A 1×1 white texture for solid shapes when no font atlas is at hand.</summary>
    uint WhiteTexture { get; }

    /// <summary>The GPU texture of a UI image, or 0 when it has none.</summary>
    uint TextureId(Texture2D texture);

    /// <summary>The atlas for text of this pixel height, or null when none can be made.</summary>
    FontAtlas? Atlas(float pixelHeight, bool bold);

    /// <summary>
    /// Uploads the vertices from <paramref name="firstNewVertex"/> on and the indices from
    /// <paramref name="firstIndex"/> on, then draws those indices' triangles with one texture.
    /// </summary>
    void Draw(uint texture, ReadOnlySpan<UiVertex> vertices, int firstNewVertex, ReadOnlySpan<ushort> indices, int firstIndex);

    /// <summary>
    /// The single-channel texture of <paramref name="size"/>² pixels the text cache keeps its
    /// blocks in (read as white with that channel as alpha where a quad is marked so), made on the
    /// first call; 0 when this target keeps none. Another id means the old texture is gone and
    /// its pixels must be uploaded again.
    /// </summary>
    uint TextCacheTexture(int size);

    /// <summary>
    /// Copies <paramref name="rowCount"/> full rows of the text cache from <paramref name="firstRow"/>
    /// on (one byte of coverage per pixel) into its texture.
    /// </summary>
    void UploadTextCache(int firstRow, int rowCount, ReadOnlySpan<byte> rows);

    /// <summary>Clips later draws to a rectangle in y-down screen pixels.</summary>
    void Clip(int x, int y, int width, int height);

    void Unclip();
}
