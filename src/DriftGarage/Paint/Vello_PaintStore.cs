using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Paint;

/// <summary>
/// A car's painted texture in the preferences store: standard Base64 (no line breaks) of a PNG,
/// under the car's object name. Nothing here throws: every failure is one log line, and a failed
/// save leaves the stored value as it was.
/// </summary>
internal static class Vello_PaintStore
{
    /// <summary>Stored images wider or taller than this are refused before they are decoded.</summary>
    public const int MaxStoredSize = 4096;

    /// <summary>The store key of the car a renderer belongs to: the first child of its hierarchy's root.</summary>
    public static string? KeyOf(Transform transform)
    {
        var root = transform.Root;
        return root.ChildCount > 0 ? root.GetChild(0).Name : null;
    }

    /// <summary>Encodes the texture as PNG and Base64 and stores it under <paramref name="key"/>; false (and a log line) when that fails.</summary>
    public static bool Write(string key, Texture2D? texture, out string? text)
    {
        text = null;
        if (texture is null)
        {
            Log.Error($"The paint of '{key}' was not saved: there is no texture to save");
            return false;
        }

        try
        {
            text = Convert.ToBase64String(texture.EncodeToPNG());
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or OutOfMemoryException)
        {
            Log.Error($"The paint of '{key}' was not saved: its texture '{texture.Name}' could not be encoded ({e.Message}); the stored paint is unchanged");
            return false;
        }

        try
        {
            Prefs.SetString(key, text);
            return true;
        }
        catch (Exception e)
        {
            // A refused write (full disk, a locked or closed store) keeps the previous value.
            Log.Error($"The paint of '{key}' was not saved: the store refused it ({e.Message}); the stored paint is unchanged");
            text = null;
            return false;
        }
    }

    /// <summary>The stored text under <paramref name="key"/>, or null when there is none or it is empty.</summary>
    public static string? ReadText(string key)
    {
        var text = Prefs.GetString(key, "");
        return text.Length == 0 ? null : text;
    }

    /// <summary>
    /// Decodes stored text into a new texture; null and one log line naming the car when it is not
    /// Base64, not an image, or larger than <see cref="MaxStoredSize"/> on a side.
    /// </summary>
    public static Texture2D? Decode(string key, string text)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            Log.Warning($"The stored paint of '{key}' is not valid Base64 text; the car shows its own texture and the stored value is kept");
            return null;
        }

        var texture = new Texture2D(2, 2);
        if (!texture.TryLoadImage(bytes, MaxStoredSize, out var problem))
        {
            Log.Warning($"The stored paint of '{key}' could not be read ({problem}); the car shows its own texture and the stored value is kept");
            return null;
        }

        return texture;
    }
}
