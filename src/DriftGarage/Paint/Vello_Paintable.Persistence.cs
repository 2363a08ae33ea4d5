using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Paint;

/// <summary>
/// The car's stored paint: restored into the texture the painters paint into when the car is set
/// up (so every later save keeps it), shown by <see cref="Start1"/>, saved by <see cref="Exit"/>.
/// </summary>
public sealed partial class Vello_Paintable
{
    private readonly MaterialPropertyBlock _shown = new();

    // The stored text last decoded for this car and what it gave, so that showing it again
    // (several times per start-up, and at every save) neither decodes nor reports it twice.
    private string? _decodedText;
    private Texture2D? _decoded;

    // Whether the override shows the stored copy. The painted texture already holds that paint,
    // so the first stroke drops the override: otherwise the copy would hide every new stroke.
    private bool _showingStored;

    /// <summary>Encodes <paramref name="texture"/> as PNG, then Base64, and stores it under <paramref name="key"/>; false (with a log line) when that fails, the stored value untouched.</summary>
    public static bool WriteTextureToPrefs(string key, Texture2D? texture) => Vello_PaintStore.Write(key, texture, out _);

    /// <summary>The image stored under <paramref name="key"/> as a new texture; null when there is none or it cannot be read (with a log line).</summary>
    public static Texture2D? ReadTextureFromPrefs(string key) =>
        Vello_PaintStore.ReadText(key) is { } text ? Vello_PaintStore.Decode(key, text) : null;

    /// <summary>Shows the stored paint through a renderer override (the material and its texture stay as they are).</summary>
    public void Start1()
    {
        if (Vello_PaintStore.KeyOf(Transform) is not { } key || StoredTexture(key) is not { } texture)
        {
            return;
        }

        Log.Info(key + "name and " + texture.Name + " texture name");
        Log.Info(key + "pantableTexture");
        Log.Info("texture readed");
        if (carRenderer is { } renderer && renderer)
        {
            _shown.Clear();
            _shown.SetTexture(Material.MainTextureProperty, texture);
            renderer.SetPropertyBlock(_shown);
            _showingStored = true;
        }
    }

    /// <summary>Saves the car's painted texture under the car's name and shows the material's texture again.</summary>
    public void Exit()
    {
        Start1();
        if (carRenderer is not { } renderer || !renderer)
        {
            Log.Error($"The paint of '{Name}' was not saved: it has no renderer");
            return;
        }

        if (Vello_PaintStore.KeyOf(renderer.Transform) is not { } key)
        {
            Log.Error($"The paint of '{Name}' was not saved: it is not part of a car");
            return;
        }

        if (renderer.Material?.MainTexture is not { } texture)
        {
            Log.Error($"The paint of '{key}' was not saved: its material has no main texture");
            return;
        }

        if (Vello_PaintStore.Write(key, texture, out var text))
        {
            Remember(text, texture);
        }

        renderer.SetPropertyBlock(null);
        _showingStored = false;
    }

    /// <summary>A save by another tool of this car's texture: what is stored now is that texture.</summary>
    internal void Remember(string? text, Texture2D texture)
    {
        if (text is null)
        {
            return;
        }

        _decodedText = text;
        _decoded = texture.Copy();
        _decoded.Name = "";
    }

    private void StopShowingStored()
    {
        if (_showingStored && carRenderer is { } renderer && renderer)
        {
            renderer.SetPropertyBlock(null);
        }

        _showingStored = false;
    }

    /// <summary>
    /// Copies the stored paint into the painted texture (scaled when it was saved at another
    /// size). Stored text that cannot be read is reported once and left in the store.
    /// </summary>
    private void RestorePaint()
    {
        if (FirstCarMaterial?.MainTexture is not { } painted || !Vello_Helper.IsWritableFormat(painted.Format)
            || Vello_PaintStore.KeyOf(Transform) is not { } key || StoredTexture(key) is not { } stored)
        {
            return;
        }

        if (stored.Width == painted.Width && stored.Height == painted.Height && painted.Format == TextureFormat.RGBA32)
        {
            painted.LoadRawTextureData(stored.GetRawTextureData());
        }
        else
        {
            painted.CopyScaledFrom(stored);
        }

        painted.Apply();
    }

    private Texture2D? StoredTexture(string key)
    {
        if (Vello_PaintStore.ReadText(key) is not { } text)
        {
            return null;
        }

        if (!ReferenceEquals(text, _decodedText) && !string.Equals(text, _decodedText, StringComparison.Ordinal))
        {
            _decodedText = text;
            _decoded = Vello_PaintStore.Decode(key, text);
        }

        return _decoded;
    }
}
