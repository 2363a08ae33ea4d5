namespace DriftGarage.Platform.Rendering;

/// <summary>Pixel layout of a <see cref="Texture2D"/>'s memory. The compressed formats are not readable.</summary>
public enum TextureFormat
{
    /// <summary>8-bit alpha only; reads as (1, 1, 1, a).</summary>
    Alpha8,

    /// <summary>8-bit r, g, b; reads with alpha 1.</summary>
    RGB24,

    /// <summary>8-bit r, g, b, a in that byte order (the layout of <see cref="Engine.Color32"/>).</summary>
    RGBA32,

    /// <summary>8-bit a, r, g, b in that byte order.</summary>
    ARGB32,

    /// <summary>8-bit b, g, r, a in that byte order.</summary>
    BGRA32,

    /// <summary>32-bit float r, g, b, a; values outside 0..1 are kept.</summary>
    RGBAFloat,

    /// <summary>Block-compressed RGB (8 bytes per 4 × 4 block).</summary>
    DXT1,

    /// <summary>Block-compressed RGBA (16 bytes per 4 × 4 block).</summary>
    DXT5,

    /// <summary>Block-compressed RGBA (16 bytes per 4 × 4 block).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The format's usual name, as the paint engine names it.")]
    ETC2_RGBA8,
}
