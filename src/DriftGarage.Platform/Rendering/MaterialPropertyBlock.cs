using System.Diagnostics.CodeAnalysis;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// Per-renderer overrides drawn on top of the renderer's material without changing it, so one
/// car can show another "_MainTex" while its material (and whatever paints into it) stays put.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public bool IsEmpty => _textures.Count == 0 && _colors.Count == 0 && _floats.Count == 0;

    /// <summary>Overrides a texture; null removes the override so the material's texture shows again.</summary>
    public void SetTexture(string name, Texture2D? texture)
    {
        if (texture is null)
        {
            _textures.Remove(name);
        }
        else
        {
            _textures[name] = texture;
        }
    }

    public void SetColor(string name, Color value) => _colors[name] = value;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public bool TryGetTexture(string name, [NotNullWhen(true)] out Texture2D? texture) =>
        _textures.TryGetValue(name, out texture);

    public bool TryGetColor(string name, out Color color) => _colors.TryGetValue(name, out color);

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void Clear()
    {
        _textures.Clear();
        _colors.Clear();
        _floats.Clear();
    }

    /// <summary>Copies the overrides of <paramref name="other"/> into this block, replacing its own.</summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        if (ReferenceEquals(other, this))
        {
            return;
        }

        Clear();
        foreach (var (k, v) in other._textures)
        {
            _textures[k] = v;
        }

        foreach (var (k, v) in other._colors)
        {
            _colors[k] = v;
        }

        foreach (var (k, v) in other._floats)
        {
            _floats[k] = v;
        }
    }
}
