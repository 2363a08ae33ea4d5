using System.Numerics;
using System.Runtime.InteropServices;
using DriftGarage.Platform.Engine;
using StbImageSharp;
using StbImageWriteSharp;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// 2D texture whose pixels live in managed memory in the texture's own format. Pixel (0, 0) is
/// the bottom-left and rows go up; index = y · Width + x. Texture coordinates run from (0, 0) at
/// the bottom-left to (1, 1) at the top-right. Pixel writes reach the GPU only after
/// <see cref="Apply"/>.
/// </summary>
public sealed partial class Texture2D
{
    /// <summary>Largest width or height accepted; keeps a hostile image header from exhausting memory.</summary>
    public const int MaxSize = 16384;

    private byte[] _data;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = true)
    {
        if (SizeProblem(width, height, format) is { } problem)
        {
            throw new ArgumentOutOfRangeException(nameof(width), problem);
        }

        Width = width;
        Height = height;
        Format = format;
        HasMipmaps = mipChain;
        _data = new byte[format.DataSize(width, height)];
    }

    public string Name { get; set; } = "";

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; private set; }

    /// <summary>Whether the GPU copy carries a mip chain (generated at upload).</summary>
    public bool HasMipmaps { get; private set; }

    public int MipmapCount => HasMipmaps ? BitOperations.Log2((uint)Math.Max(Width, Height)) + 1 : 1;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>False for compressed formats: their pixels cannot be read or written on the CPU.</summary>
    public bool IsReadable => !Format.IsCompressed();

    /// <summary>(1 / Width, 1 / Height): the size of one texel in texture coordinates.</summary>
    public Vector2 TexelSize => new(1f / Width, 1f / Height);

    /// <summary>Counts the calls of <see cref="Apply"/>.</summary>
    public int AppliedVersion { get; private set; }

    /// <summary>
    /// True when the GPU copy is out of date: set by <see cref="Apply"/> (and for a texture never
    /// uploaded), cleared by the uploader. Pixel writes alone do not set it.
    /// </summary>
    public bool IsDirtySinceUpload { get; private set; } = true;

    /// <summary>Whether the last <see cref="Apply"/> asked for the mip chain to be rebuilt.</summary>
    public bool UpdateMipmapsOnUpload { get; private set; } = true;

    public Color GetPixel(int x, int y)
    {
        ThrowIfNotReadable();
        return ReadPixel((WrapIndex(y, Height) * Width) + WrapIndex(x, Width));
    }

    /// <summary>Writes one pixel; coordinates outside the texture are ignored so nothing else is overwritten.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        ThrowIfNotReadable();
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            WritePixel((y * Width) + x, color);
            NoteWritten(x, y, 1, 1);
        }
    }

    public Color[] GetPixels()
    {
        var pixels = new Color[Width * Height];
        GetPixels(pixels);
        return pixels;
    }

    public void GetPixels(Span<Color> into)
    {
        ThrowIfNotReadable();
        CheckLength(into.Length, Width * Height, nameof(into));
        if (Format == TextureFormat.RGBAFloat)
        {
            MemoryMarshal.Cast<byte, Color>(_data).CopyTo(into);
            return;
        }

        for (var i = 0; i < Width * Height; i++)
        {
            into[i] = ReadPixel(i);
        }
    }

    /// <summary>The pixels of a block, row by row from its bottom row.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        ThrowIfNotReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        var pixels = new Color[blockWidth * blockHeight];
        for (var row = 0; row < blockHeight; row++)
        {
            var start = ((y + row) * Width) + x;
            for (var col = 0; col < blockWidth; col++)
            {
                pixels[(row * blockWidth) + col] = ReadPixel(start + col);
            }
        }

        return pixels;
    }

    public Color32[] GetPixels32()
    {
        var pixels = new Color32[Width * Height];
        GetPixels32(pixels);
        return pixels;
    }

    public void GetPixels32(Color32[] into) => GetPixels32(into.AsSpan());

    public void GetPixels32(Span<Color32> into)
    {
        ThrowIfNotReadable();
        CheckLength(into.Length, Width * Height, nameof(into));
        if (Format == TextureFormat.RGBA32)
        {
            MemoryMarshal.Cast<byte, Color32>(_data.AsSpan()).CopyTo(into);
            return;
        }

        for (var i = 0; i < Width * Height; i++)
        {
            into[i] = ReadPixel(i);
        }
    }

    /// <summary>Replaces every pixel; the array must hold at least Width · Height colours.</summary>
    public void SetPixels(Color[] colors) => SetPixels((ReadOnlySpan<Color>)colors);

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        ThrowIfNotReadable();
        CheckLength(colors.Length, Width * Height, nameof(colors));
        NoteWrittenWhole();
        for (var i = 0; i < Width * Height; i++)
        {
            WritePixel(i, colors[i]);
        }
    }

    /// <summary>Replaces a block, given row by row from its bottom row; the block must lie inside the texture.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors) =>
        SetPixels(x, y, blockWidth, blockHeight, (ReadOnlySpan<Color>)colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color> colors)
    {
        ThrowIfNotReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        CheckLength(colors.Length, blockWidth * blockHeight, nameof(colors));
        NoteWritten(x, y, blockWidth, blockHeight);
        for (var row = 0; row < blockHeight; row++)
        {
            var start = ((y + row) * Width) + x;
            for (var col = 0; col < blockWidth; col++)
            {
                WritePixel(start + col, colors[(row * blockWidth) + col]);
            }
        }
    }

    public void SetPixels32(Color32[] colors) => SetPixels32((ReadOnlySpan<Color32>)colors);

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        ThrowIfNotReadable();
        CheckLength(colors.Length, Width * Height, nameof(colors));
        NoteWrittenWhole();
        if (Format == TextureFormat.RGBA32)
        {
            colors[..(Width * Height)].CopyTo(MemoryMarshal.Cast<byte, Color32>(_data.AsSpan()));
            return;
        }

        for (var i = 0; i < Width * Height; i++)
        {
            WritePixel(i, colors[i]);
        }
    }

    /// <summary>Sets every pixel to one colour.</summary>
    public void Fill(Color color)
    {
        ThrowIfNotReadable();
        NoteWrittenWhole();
        if (Format == TextureFormat.RGBA32)
        {
            MemoryMarshal.Cast<byte, Color32>(_data.AsSpan()).Fill(color);
            return;
        }

        for (var i = 0; i < Width * Height; i++)
        {
            WritePixel(i, color);
        }
    }

    /// <summary>
    /// Bilinear sample at texture coordinates (u, v). Texel i's centre is at (i + 0.5) / size, so
    /// sampling there returns the texel exactly; neighbours outside the texture follow
    /// <see cref="WrapMode"/>. For many samples of one texture, keep a <see cref="TextureSampler"/>.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        ThrowIfNotReadable();
        return TextureSampler.Sample(_data, Format, Width, Height, WrapMode == TextureWrapMode.Clamp, u, v);
    }

    /// <summary>
    /// Direct view of RGBA32 pixel memory for blend loops (no copy). Writes need <see cref="Apply"/>
    /// to reach the GPU like any other.
    /// </summary>
    public Span<Color32> GetPixelSpan32()
    {
        if (Format != TextureFormat.RGBA32)
        {
            throw new InvalidOperationException(
                $"Texture '{Name}' is {Format}; direct pixel access needs RGBA32");
        }

        return MemoryMarshal.Cast<byte, Color32>(_data.AsSpan());
    }

    /// <summary>The texture's memory as stored (top mip level only), for uploads and snapshots.</summary>
    public Span<byte> GetRawTextureData() => _data;

    /// <summary>Replaces the memory with data of exactly this texture's size and format.</summary>
    public bool LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        if (data.Length != _data.Length)
        {
            Log.Error($"Texture '{Name}': raw data of {data.Length} bytes does not fit {Width}x{Height} {Format} ({_data.Length} bytes); ignored");
            return false;
        }

        data.CopyTo(_data);
        NoteWrittenWhole();
        return true;
    }

    /// <summary>Changes size keeping the format; the pixels are cleared to transparent black.</summary>
    public bool Resize(int width, int height) => Reinitialize(width, height, Format, HasMipmaps);

    public bool Resize(int width, int height, TextureFormat format, bool hasMipmaps) =>
        Reinitialize(width, height, format, hasMipmaps);

    public bool Reinitialize(int width, int height) => Reinitialize(width, height, Format, HasMipmaps);

    /// <summary>
    /// Changes size and format; the pixels are cleared to transparent black. A size out of range
    /// is refused with a log line and leaves the texture as it was.
    /// </summary>
    public bool Reinitialize(int width, int height, TextureFormat format, bool hasMipmaps)
    {
        if (SizeProblem(width, height, format) is { } problem)
        {
            Log.Error($"Texture '{Name}': cannot resize to {width}x{height} {format}: {problem}");
            return false;
        }

        var size = format.DataSize(width, height);
        if (size == _data.Length)
        {
            Array.Clear(_data);
        }
        else
        {
            _data = new byte[size];
        }

        Width = width;
        Height = height;
        Format = format;
        HasMipmaps = hasMipmaps;
        NoteWrittenWhole();
        return true;
    }

    /// <summary>Marks all the pixels for upload to the GPU at its next draw.</summary>
    public void Apply(bool updateMipmaps = true)
    {
        NoteWrittenWhole();
        AppliedVersion++;
        IsDirtySinceUpload = true;
        UpdateMipmapsOnUpload = updateMipmaps;
    }

    /// <summary>Deep copy named after the source with "(Clone)" appended; not yet uploaded.</summary>
    public Texture2D Copy()
    {
        var copy = new Texture2D(Width, Height, Format, HasMipmaps)
        {
            Name = Name + EngineObject.CloneSuffix,
            WrapMode = WrapMode,
            FilterMode = FilterMode,
        };
        _data.CopyTo(copy._data, 0);
        return copy;
    }

    /// <summary>
    /// The pixels as an 8-bit RGBA PNG of Width × Height, top row first as PNG stores it.
    /// </summary>
    public byte[] EncodeToPNG()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(TopRowFirstRgba(), Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>The pixels as a baseline JPEG (alpha dropped) at <paramref name="quality"/> 1..100.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(TopRowFirstRgba(), Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    private byte[] TopRowFirstRgba()
    {
        ThrowIfNotReadable();
        var rgba = new byte[Width * Height * 4];
        var target = MemoryMarshal.Cast<byte, Color32>(rgba.AsSpan());
        for (var y = 0; y < Height; y++)
        {
            var pngRow = target.Slice((Height - 1 - y) * Width, Width);
            var start = y * Width;
            for (var x = 0; x < Width; x++)
            {
                pngRow[x] = ReadPixel32(start + x);
            }
        }

        return rgba;
    }

    /// <summary>
    /// Decodes a PNG or JPEG (or another format the decoder knows) into this texture, which takes
    /// the image's size and becomes RGBA32, and applies it. Data that does not decode returns
    /// false with a log line and leaves the texture unchanged.
    /// </summary>
    public bool LoadImage(byte[]? data) => LoadImage(data, MaxSize);

    /// <summary>
    /// <see cref="LoadImage(byte[])"/> that refuses, before decoding, an image wider or taller
    /// than <paramref name="maxSize"/> pixels.
    /// </summary>
    public bool LoadImage(byte[]? data, int maxSize)
    {
        if (TryLoadImage(data, maxSize, out var problem))
        {
            return true;
        }

        Log.Warning($"Texture '{Name}': {problem}");
        return false;
    }

    /// <summary>
    /// <see cref="LoadImage(byte[], int)"/> without the log line: on failure
    /// <paramref name="problem"/> says why, for callers that report it in their own words.
    /// </summary>
    public bool TryLoadImage(byte[]? data, int maxSize, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? problem)
    {
        problem = null;
        if (data is null || data.Length == 0)
        {
            problem = "no image data to load";
            return false;
        }

        ImageResult image;
        try
        {
            using (var header = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info is not { } found)
                {
                    problem = $"{data.Length} bytes are not an image that can be decoded";
                    return false;
                }

                if (found.Width > maxSize || found.Height > maxSize)
                {
                    problem = $"image of {found.Width}x{found.Height} refused: larger than {maxSize}x{maxSize}";
                    return false;
                }

                if (SizeProblem(found.Width, found.Height, TextureFormat.RGBA32) is { } sizeProblem)
                {
                    problem = $"image of {found.Width}x{found.Height} refused: {sizeProblem}";
                    return false;
                }
            }

            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            problem = $"image data could not be decoded: {e.Message}";
            return false;
        }

        var width = image?.Width ?? 0;
        var height = image?.Height ?? 0;
        var rowBytes = width * 4;
        if (image?.Data is not { } decoded || width <= 0 || height <= 0 || width > MaxSize || height > MaxSize
            || decoded.Length < rowBytes * height)
        {
            problem = "image data could not be decoded";
            return false;
        }

        var pixels = new byte[rowBytes * height];
        for (var y = 0; y < height; y++)
        {
            decoded.AsSpan((height - 1 - y) * rowBytes, rowBytes).CopyTo(pixels.AsSpan(y * rowBytes, rowBytes));
        }

        _data = pixels;
        Width = width;
        Height = height;
        Format = TextureFormat.RGBA32;
        Apply();
        return true;
    }

    private static string? SizeProblem(int width, int height, TextureFormat format)
    {
        if (width <= 0 || height <= 0)
        {
            return "width and height must be positive";
        }

        if (width > MaxSize || height > MaxSize)
        {
            return $"width and height must be at most {MaxSize}";
        }

        if (!Enum.IsDefined(format))
        {
            return $"unknown format {(int)format}";
        }

        if (format.DataSize(width, height) > Array.MaxLength)
        {
            return "the pixel data would be too large";
        }

        return null;
    }

    private static void CheckLength(int length, int needed, string name)
    {
        if (length < needed)
        {
            throw new ArgumentException($"{needed} pixels are needed but {length} were given", name);
        }
    }

    private void CheckBlock(int x, int y, int blockWidth, int blockHeight)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0
            || (long)x + blockWidth > Width || (long)y + blockHeight > Height)
        {
            throw new ArgumentException(
                $"Block ({x}, {y}) {blockWidth}x{blockHeight} lies outside texture '{Name}' of {Width}x{Height}");
        }
    }

    internal void ThrowIfNotReadable()
    {
        if (!IsReadable)
        {
            throw new InvalidOperationException(
                $"Texture '{Name}' is not readable: {Format} is a compressed format without CPU pixel access");
        }
    }

    private int WrapIndex(int i, int size) =>
        WrapMode == TextureWrapMode.Repeat ? (((i % size) + size) % size) : Math.Clamp(i, 0, size - 1);

    private Color ReadPixel(int index)
    {
        var d = _data;
        switch (Format)
        {
            case TextureFormat.RGBA32:
                {
                    var o = index * 4;
                    return new Color(d[o] / 255f, d[o + 1] / 255f, d[o + 2] / 255f, d[o + 3] / 255f);
                }

            case TextureFormat.RGBAFloat:
                return MemoryMarshal.Cast<byte, Color>(d)[index];
            default:
                return ReadPixel32(index);
        }
    }

    private Color32 ReadPixel32(int index)
    {
        var d = _data;
        switch (Format)
        {
            case TextureFormat.RGBA32:
                {
                    var o = index * 4;
                    return new Color32(d[o], d[o + 1], d[o + 2], d[o + 3]);
                }

            case TextureFormat.ARGB32:
                {
                    var o = index * 4;
                    return new Color32(d[o + 1], d[o + 2], d[o + 3], d[o]);
                }

            case TextureFormat.BGRA32:
                {
                    var o = index * 4;
                    return new Color32(d[o + 2], d[o + 1], d[o], d[o + 3]);
                }

            case TextureFormat.RGB24:
                {
                    var o = index * 3;
                    return new Color32(d[o], d[o + 1], d[o + 2], 255);
                }

            case TextureFormat.Alpha8:
                return new Color32(255, 255, 255, d[index]);
            case TextureFormat.RGBAFloat:
                return MemoryMarshal.Cast<byte, Color>(d)[index];
            default:
                throw new InvalidOperationException($"Texture '{Name}' is not readable");
        }
    }

    private void WritePixel(int index, Color c)
    {
        var d = _data;
        switch (Format)
        {
            case TextureFormat.RGBA32:
                {
                    var o = index * 4;
                    d[o] = Color.ToByte(c.R);
                    d[o + 1] = Color.ToByte(c.G);
                    d[o + 2] = Color.ToByte(c.B);
                    d[o + 3] = Color.ToByte(c.A);
                    break;
                }

            case TextureFormat.ARGB32:
                {
                    var o = index * 4;
                    d[o] = Color.ToByte(c.A);
                    d[o + 1] = Color.ToByte(c.R);
                    d[o + 2] = Color.ToByte(c.G);
                    d[o + 3] = Color.ToByte(c.B);
                    break;
                }

            case TextureFormat.BGRA32:
                {
                    var o = index * 4;
                    d[o] = Color.ToByte(c.B);
                    d[o + 1] = Color.ToByte(c.G);
                    d[o + 2] = Color.ToByte(c.R);
                    d[o + 3] = Color.ToByte(c.A);
                    break;
                }

            case TextureFormat.RGB24:
                {
                    var o = index * 3;
                    d[o] = Color.ToByte(c.R);
                    d[o + 1] = Color.ToByte(c.G);
                    d[o + 2] = Color.ToByte(c.B);
                    break;
                }

            case TextureFormat.Alpha8:
                d[index] = Color.ToByte(c.A);
                break;
            case TextureFormat.RGBAFloat:
                MemoryMarshal.Cast<byte, Color>(d.AsSpan())[index] = c;
                break;
            default:
                throw new InvalidOperationException($"Texture '{Name}' is not readable");
        }
    }
}
