using DriftGarage.Platform.Engine;
using Raylib_cs;
using StbImageWriteSharp;

namespace DriftGarage.Platform.Rendering;

/// <summary>Writes the frame being drawn (the back buffer, before it is shown) as a PNG.</summary>
internal static class ScreenCapture
{
    /// <summary>
    /// Saves the back buffer. The file is written beside its final name and moved into place,
    /// so a reader never sees half a PNG. Failures are logged and reported as false.
    /// </summary>
    public static unsafe bool Save(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                Log.Error($"Screenshot: the frame could not be read back; nothing written to {path}");
                return false;
            }

            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var temporary = path + ".part";
            using (var stream = File.Create(temporary))
            {
                new ImageWriter().WritePng(bytes, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, stream);
            }

            File.Move(temporary, path, overwrite: true);
            Log.Info($"Screenshot written to {path} ({image.Width}x{image.Height})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot: could not write {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
