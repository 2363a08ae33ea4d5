using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Net;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Studio;

/// <summary>
/// Livery PNG files in the data folder's "liveries" folder: written by the studio's export, read
/// by its import. Names come only from this folder's own listing or from a car name reduced to
/// letters, digits, '-' and '_', so no name can reach a path outside the folder.
/// </summary>
public static class LiveryFiles
{
    public const string FolderName = "liveries";

    /// <summary>Largest width or height imported.</summary>
    public const int MaxSide = 4096;

    // Far above any PNG of MaxSide² (which the header check lets through), far below what would
    // exhaust memory.
    private const long MaxFileBytes = 256L * 1024 * 1024;

    private const int MaxNameLength = 48;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The liveries folder of <paramref name="dataFolder"/>.</summary>
    public static string FolderIn(string dataFolder) => Path.Combine(Path.GetFullPath(dataFolder), FolderName);

    /// <summary>The liveries folder of the running game's data folder.</summary>
    public static string Folder => FolderIn(GameEngine.Current.DataFolder);

    /// <summary>
    /// The car's name as a file name: "(Clone)" dropped, runs of anything but ASCII letters, digits,
    /// '-' and '_' turned into one '-', at most 48 characters; "car" when nothing is left.
    /// </summary>
    public static string SafeName(string? carName)
    {
        var name = carName ?? "";
        if (name.EndsWith(EngineObject.CloneSuffix, StringComparison.Ordinal))
        {
            name = name[..^EngineObject.CloneSuffix.Length];
        }

        var safe = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (var ch in name)
        {
            if (safe.Length == MaxNameLength)
            {
                break;
            }

            if (char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')
            {
                safe.Append(ch);
            }
            else if (safe.Length > 0 && safe[^1] != '-')
            {
                safe.Append('-');
            }
        }

        var result = safe.ToString().Trim('-');
        return result.Length == 0 ? "car" : result;
    }

    /// <summary>"&lt;car&gt;-yyyyMMdd-HHmmss.png".</summary>
    public static string FileNameFor(string? carName, DateTime time) =>
        SafeName(carName) + "-" + time.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png";

    /// <summary>
    /// Writes the texture as a new PNG file in <paramref name="folder"/> named after the car and
    /// the time (a "-2", "-3"... before ".png" when that name is taken; nothing is overwritten).
    /// </summary>
    public static bool TryExport(Texture2D texture, string? carName, DateTime time, string folder, [NotNullWhen(true)] out string? path, [NotNullWhen(false)] out string? problem)
    {
        ArgumentNullException.ThrowIfNull(texture);
        path = null;
        try
        {
            var png = texture.EncodeToPNG();
            Directory.CreateDirectory(folder);
            var name = FileNameFor(carName, time);
            for (var attempt = 1; attempt < 100; attempt++)
            {
                var candidate = attempt == 1 ? name : name[..^4] + "-" + attempt.ToString(CultureInfo.InvariantCulture) + ".png";
                if (Inside(folder, candidate) is not { } full)
                {
                    break;
                }

                try
                {
                    using var file = new FileStream(full, FileMode.CreateNew, FileAccess.Write);
                    file.Write(png);
                    path = full;
                    problem = null;
                    return true;
                }
                catch (IOException) when (File.Exists(full))
                {
                    // Taken (two exports in one second): try the next name.
                }
            }

            problem = "no free file name for " + name;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The names of the PNG files in <paramref name="folder"/>, newest first (none when it does not exist).</summary>
    public static List<string> List(string folder)
    {
        var files = new List<(string Name, DateTime Time)>();
        try
        {
            if (!Directory.Exists(folder))
            {
                return [];
            }

            foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
            {
                if (file.Extension.Equals(".png", StringComparison.OrdinalIgnoreCase))
                {
                    files.Add((file.Name, file.LastWriteTimeUtc));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The liveries folder {folder} could not be listed ({e.Message}); the import list is empty");
            return [];
        }

        files.Sort((a, b) => b.Time != a.Time ? b.Time.CompareTo(a.Time) : string.CompareOrdinal(b.Name, a.Name));
        var names = new List<string>(files.Count);
        foreach (var (name, _) in files)
        {
            names.Add(name);
        }

        return names;
    }

    /// <summary>
    /// Reads the PNG file <paramref name="fileName"/> of <paramref name="folder"/> into a new
    /// texture. Refused, with what is wrong in words a player reads, when the name leaves the
    /// folder, the file is not a PNG (by its signature), is wider or taller than
    /// <see cref="MaxSide"/> (by its header, before the pixels are decoded), or does not decode.
    /// </summary>
    public static bool TryRead(string folder, string fileName, [NotNullWhen(true)] out Texture2D? image, [NotNullWhen(false)] out string? problem)
    {
        image = null;
        if (Inside(folder, fileName) is not { } path)
        {
            problem = "it is not a file of the liveries folder";
            return false;
        }

        byte[] data;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read);
            Span<byte> header = stackalloc byte[24];
            var read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            if (read < PngSignature.Length || !header.StartsWith(PngSignature))
            {
                problem = "it is not a PNG image";
                return false;
            }

            if (read < header.Length || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
            {
                problem = "the PNG is damaged and cannot be read";
                return false;
            }

            var width = BinaryPrimitives.ReadUInt32BigEndian(header.Slice(16, 4));
            var height = BinaryPrimitives.ReadUInt32BigEndian(header.Slice(20, 4));
            if (width > MaxSide || height > MaxSide)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"it is {width} x {height}, larger than {MaxSide} x {MaxSide}");
                return false;
            }

            if (file.Length > MaxFileBytes)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"the file is {file.Length / (1024 * 1024)} MB, too large for a livery");
                return false;
            }

            data = new byte[file.Length];
            file.Position = 0;
            file.ReadExactly(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it could not be read (" + e.Message + ")";
            return false;
        }

        if (!ImageDecoder.TryDecode(data, MaxSide, fileName, out image, out var error))
        {
            Log.Info($"LiveryFiles: {fileName}: {error}");
            problem = "the PNG is damaged and cannot be read";
            return false;
        }

        problem = null;
        return true;
    }

    /// <summary>The full path of <paramref name="fileName"/> when it names a file directly in <paramref name="folder"/>; otherwise null.</summary>
    public static string? Inside(string folder, string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or ".."
            || fileName.AsSpan().IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            return null;
        }

        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, fileName));
        return string.Equals(Path.GetDirectoryName(full), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal) ? full : null;
    }
}
