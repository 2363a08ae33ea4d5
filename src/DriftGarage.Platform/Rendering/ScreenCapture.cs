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
            return Write(path, bytes, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Headless there is no back buffer: the frame is the screen's size with nothing drawn
    /// (opaque black), so what asks for a picture gets a file of the size a window would give.
    /// </summary>
    public static bool SaveUndrawn(string path, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var bytes = new byte[width * height * 4];
        for (var i = 3; i < bytes.Length; i += 4)
        {
            bytes[i] = 255;
        }

        return Write(path, bytes, width, height);
    }

    private static bool Write(string path, byte[] rgba, int width, int height)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var temporary = path + ".part";
            using (var stream = File.Create(temporary))
            {
                new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
            }

            File.Move(temporary, path, overwrite: true);
            Log.Info($"Screenshot written to {path} ({width}x{height})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot: could not write {path}: {e.Message}");
            return false;
        }
    }
}
