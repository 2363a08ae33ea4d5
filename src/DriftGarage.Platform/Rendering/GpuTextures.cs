using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DriftGarage.Platform.Engine;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// GPU copies of <see cref="Texture2D"/>s. A texture is uploaded on first use and again only
/// after <see cref="Texture2D.Apply"/>; same-size re-uploads update the existing GL texture in
/// place. The GPU copy keeps the CPU row order: its first row is the texture's BOTTOM row, which
/// is what the 3D shader expects (UV (0, 0) bottom-left). Raylib's 2D calls treat the first row
/// as the top, so 2D code draws these textures with a negative source-rectangle height.
/// Textures that are garbage collected have their GPU copy freed on a later frame.
/// </summary>
public static class GpuTextures
{
    private static readonly ConditionalWeakTable<Texture2D, Entry> Entries = new();
    private static readonly List<Entry> Live = [];
    private static byte[] _scratch = [];
    private static int _sweepCursor;

    static GpuTextures() => GraphicsDevice.Lost += Forget;

    /// <summary>Number of texture uploads (new or in place) since start; lets tools see upload churn.</summary>
    public static int UploadCount { get; private set; }

    /// <summary>Uploads of a changed rectangle only (counted in <see cref="UploadCount"/> too).</summary>
    public static int RegionUploadCount { get; private set; }

    /// <summary>Bytes sent to the GPU by uploads since start.</summary>
    public static long UploadedBytes { get; private set; }

    /// <summary>GPU textures currently alive.</summary>
    public static int LiveCount => Live.Count;

    /// <summary>
    /// The GPU copy of a texture, uploading it when applied since the last upload. Returns a
    /// texture with Id 0 when no GL context is open.
    /// </summary>
    public static RlTexture Get(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!GraphicsDevice.IsAvailable)
        {
            return default;
        }

        if (!Entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry(texture);
            Entries.Add(texture, entry);
            Live.Add(entry);
        }

        if (entry.Gpu.Id == 0 || texture.IsDirtySinceUpload)
        {
            Upload(texture, entry);
        }

        var blendMips = QualityProfile.Current.BlendMipLevels;
        if (entry.Wrap != texture.WrapMode || entry.Filter != texture.FilterMode || entry.BlendMips != blendMips)
        {
            ApplySampling(texture, entry, blendMips);
        }

        return entry.Gpu;
    }

    /// <summary>Frees a texture's GPU copy now; the next <see cref="Get"/> uploads it again.</summary>
    public static void Release(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!Entries.TryGetValue(texture, out var entry))
        {
            return;
        }

        Entries.Remove(texture);
        Live.Remove(entry);
        Unload(entry);
    }

    /// <summary>
    /// Frees GPU copies whose textures were collected. Checks a few entries per call so a frame
    /// never walks the whole list; the render module calls it once a frame.
    /// </summary>
    internal static void Sweep(int budget = 16)
    {
        for (var n = 0; n < budget && Live.Count > 0; n++)
        {
            if (_sweepCursor >= Live.Count)
            {
                _sweepCursor = 0;
            }

            var entry = Live[_sweepCursor];
            if (!entry.Owner.TryGetTarget(out _))
            {
                Unload(entry);
                Live[_sweepCursor] = Live[^1];
                Live.RemoveAt(Live.Count - 1);
            }
            else
            {
                _sweepCursor++;
            }
        }
    }

    internal static PixelFormat GpuFormat(TextureFormat format) => format switch
    {
        TextureFormat.RGB24 => PixelFormat.UncompressedR8G8B8,
        TextureFormat.RGBAFloat => PixelFormat.UncompressedR32G32B32A32,
        TextureFormat.DXT1 => PixelFormat.CompressedDxt1Rgb,
        TextureFormat.DXT5 => PixelFormat.CompressedDxt5Rgba,
        TextureFormat.ETC2_RGBA8 => PixelFormat.CompressedEtc2EacRgba,

        // Alpha8, ARGB32 and BGRA32 are swizzled to RGBA on the way up.
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    private static unsafe void Upload(Texture2D texture, Entry entry)
    {
        var format = GpuFormat(texture.Format);
        var wantMips = texture.HasMipmaps && !texture.Format.IsCompressed();
        var sameShape = entry.Gpu.Id != 0 && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height
            && entry.Gpu.Format == format && (entry.Gpu.Mipmaps > 1) == wantMips;
        if (sameShape && !texture.Format.IsCompressed() && texture.TryGetPendingRegion(out var x, out var y, out var width, out var height))
        {
            UploadRegion(texture, entry, format, wantMips, x, y, width, height);
            return;
        }

        var data = UploadBytes(texture);
        UploadedBytes += data.Length;
        fixed (byte* pixels = data)
        {
            if (sameShape)
            {
                Rlgl.UpdateTexture(entry.Gpu.Id, 0, 0, texture.Width, texture.Height, format, pixels);
            }
            else
            {
                Unload(entry);
                entry.Gpu = new RlTexture
                {
                    Id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, format, 1),
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = format,
                };
                entry.Filter = (FilterMode)(-1);
            }
        }

        if (entry.Gpu.Id == 0)
        {
            Log.Error($"Texture '{texture.Name}' ({texture.Width}x{texture.Height} {texture.Format}) could not be uploaded to the GPU");
            return;
        }

        if (wantMips && (!sameShape || texture.UpdateMipmapsOnUpload))
        {
            var mips = 1;
            Rlgl.GenTextureMipmaps(entry.Gpu.Id, texture.Width, texture.Height, format, &mips);
            entry.Gpu.Mipmaps = mips;
        }

        texture.MarkUploaded();
        UploadCount++;
    }

    /// <summary>Sends one changed rectangle into the existing GL texture; the mip chain is rebuilt when asked.</summary>
    private static unsafe void UploadRegion(Texture2D texture, Entry entry, Raylib_cs.PixelFormat format, bool wantMips, int x, int y, int width, int height)
    {
        var data = RegionBytes(texture, x, y, width, height);
        UploadedBytes += data.Length;
        fixed (byte* pixels = data)
        {
            Rlgl.UpdateTexture(entry.Gpu.Id, x, y, width, height, format, pixels);
        }

        if (wantMips && texture.UpdateMipmapsOnUpload)
        {
            var mips = 1;
            Rlgl.GenTextureMipmaps(entry.Gpu.Id, texture.Width, texture.Height, format, &mips);
            entry.Gpu.Mipmaps = mips;
        }

        texture.MarkUploaded();
        UploadCount++;
        RegionUploadCount++;
    }

    /// <summary>
    /// The rectangle's rows packed one after the other in the GPU's layout: a slice of the texture
    /// when the rows span its width and need no swizzle, else a copy into the shared scratch buffer.
    /// </summary>
    internal static ReadOnlySpan<byte> RegionBytes(Texture2D texture, int x, int y, int width, int height)
    {
        var raw = texture.GetRawTextureData();
        var swizzled = texture.Format is TextureFormat.Alpha8 or TextureFormat.ARGB32 or TextureFormat.BGRA32;
        var pixelBytes = texture.Format.BytesPerPixel();
        if (!swizzled && width == texture.Width)
        {
            return raw.Slice(y * texture.Width * pixelBytes, height * width * pixelBytes);
        }

        var outBytes = swizzled ? 4 : pixelBytes;
        var size = width * height * outBytes;
        if (_scratch.Length < size)
        {
            _scratch = new byte[size];
        }

        var target = _scratch.AsSpan(0, size);
        for (var row = 0; row < height; row++)
        {
            var line = target.Slice(row * width * outBytes, width * outBytes);
            var start = ((y + row) * texture.Width) + x;
            if (!swizzled)
            {
                raw.Slice(start * pixelBytes, width * pixelBytes).CopyTo(line);
                continue;
            }

            var pixels = MemoryMarshal.Cast<byte, Color32>(line);
            for (var i = 0; i < width; i++)
            {
                pixels[i] = ToRgba(raw, texture.Format, start + i);
            }
        }

        return target;
    }

    private static Color32 ToRgba(ReadOnlySpan<byte> raw, TextureFormat format, int index) => format switch
    {
        TextureFormat.Alpha8 => new Color32(255, 255, 255, raw[index]),
        TextureFormat.ARGB32 => new Color32(raw[(index * 4) + 1], raw[(index * 4) + 2], raw[(index * 4) + 3], raw[index * 4]),
        _ => new Color32(raw[(index * 4) + 2], raw[(index * 4) + 1], raw[index * 4], raw[(index * 4) + 3]),
    };

    /// <summary>The texture's bytes in a layout GL takes directly (no copy for the common formats).</summary>
    private static ReadOnlySpan<byte> UploadBytes(Texture2D texture)
    {
        var raw = texture.GetRawTextureData();
        if (texture.Format is not (TextureFormat.Alpha8 or TextureFormat.ARGB32 or TextureFormat.BGRA32))
        {
            return raw;
        }

        var size = texture.Width * texture.Height;
        if (_scratch.Length < size * 4)
        {
            _scratch = new byte[size * 4];
        }

        var rgba = MemoryMarshal.Cast<byte, Color32>(_scratch.AsSpan(0, size * 4));
        texture.GetPixels32(rgba);
        return _scratch.AsSpan(0, size * 4);
    }

    /// <summary>
    /// The GL filter for a texture's mode. With a mip chain both smooth modes blend between mip
    /// levels when the quality asks for it; otherwise (raylib's bilinear on a mipmapped texture)
    /// they read the nearest level. Without a chain there is nothing to blend.
    /// </summary>
    internal static TextureFilter SamplingFilter(FilterMode mode, bool hasMipmaps, bool blendMipLevels) =>
        mode == FilterMode.Point ? TextureFilter.Point
        : hasMipmaps && blendMipLevels ? TextureFilter.Trilinear
        : TextureFilter.Bilinear;

    private static void ApplySampling(Texture2D texture, Entry entry, bool blendMips)
    {
        if (entry.Gpu.Id == 0)
        {
            return;
        }

        Raylib.SetTextureFilter(entry.Gpu, SamplingFilter(texture.FilterMode, entry.Gpu.Mipmaps > 1, blendMips));
        Raylib.SetTextureWrap(entry.Gpu, texture.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        entry.Wrap = texture.WrapMode;
        entry.Filter = texture.FilterMode;
        entry.BlendMips = blendMips;
    }

    private static void Unload(Entry entry)
    {
        if (entry.Gpu.Id != 0 && GraphicsDevice.IsAvailable)
        {
            Rlgl.UnloadTexture(entry.Gpu.Id);
        }

        entry.Gpu = default;
    }

    /// <summary>The context is going away with every GL object in it; only the bookkeeping is left to drop.</summary>
    private static void Forget()
    {
        foreach (var entry in Live)
        {
            if (entry.Owner.TryGetTarget(out var texture))
            {
                Entries.Remove(texture);
            }

            Unload(entry);
        }

        Live.Clear();
    }

    private sealed class Entry(Texture2D owner)
    {
        public readonly WeakReference<Texture2D> Owner = new(owner);
        public RlTexture Gpu;
        public TextureWrapMode Wrap = (TextureWrapMode)(-1);
        public FilterMode Filter = (FilterMode)(-1);
        public bool BlendMips;
    }
}
