using System.Numerics;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Platform.Rendering;

/// <summary>
/// Shader name plus named properties: colours, floats, textures with tiling and offset, and
/// keywords. Textures are shared references; everything else belongs to the material.
/// </summary>
public sealed class Material
{
    public const string ShaderLit = "Lit";
    public const string ShaderUnlit = "Unlit";
    public const string ShaderTransparent = "Transparent";

    /// <summary>Colour from the material and texture, opacity from the vertex colour's alpha alone.</summary>
    public const string VertexAlphaOnlyKeyword = "VERTEX_ALPHA_ONLY";

    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    /// <summary>Specular strength of the lit shader, 0 (matt) to 1.</summary>
    public const string GlossinessProperty = "_Glossiness";

    /// <summary>Alpha below which a pixel is cut out; 0 keeps every pixel.</summary>
    public const string CutoffProperty = "_Cutoff";

    /// <summary>Face culling: 0 draws both sides, 2 (the default) culls back faces.</summary>
    public const string CullProperty = "_Cull";

    /// <summary>Queue of opaque geometry; transparent shaders draw from <see cref="TransparentQueue"/> on.</summary>
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    private readonly Dictionary<string, Color> _colors;
    private readonly Dictionary<string, float> _floats;
    private readonly Dictionary<string, Texture2D?> _textures;
    private readonly Dictionary<string, Vector2> _scales;
    private readonly Dictionary<string, Vector2> _offsets;
    private readonly HashSet<string> _keywords;
    private int? _renderQueue;

    public Material(string shaderName = ShaderLit)
    {
        ShaderName = shaderName;
        _colors = new Dictionary<string, Color>(StringComparer.Ordinal) { [ColorProperty] = Color.White };
        _floats = new Dictionary<string, float>(StringComparer.Ordinal);
        _textures = new Dictionary<string, Texture2D?>(StringComparer.Ordinal) { [MainTextureProperty] = null };
        _scales = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        _offsets = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        _keywords = new HashSet<string>(StringComparer.Ordinal);
    }

    /// <summary>Copies every property of <paramref name="source"/>, name included; textures stay shared.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        ShaderName = source.ShaderName;
        _colors = new Dictionary<string, Color>(source._colors, StringComparer.Ordinal);
        _floats = new Dictionary<string, float>(source._floats, StringComparer.Ordinal);
        _textures = new Dictionary<string, Texture2D?>(source._textures, StringComparer.Ordinal);
        _scales = new Dictionary<string, Vector2>(source._scales, StringComparer.Ordinal);
        _offsets = new Dictionary<string, Vector2>(source._offsets, StringComparer.Ordinal);
        _keywords = new HashSet<string>(source._keywords, StringComparer.Ordinal);
        _renderQueue = source._renderQueue;
    }

    public string Name { get; set; } = "";

    /// <summary>"Lit", "Unlit", "Transparent", or another name the renderer knows.</summary>
    public string ShaderName { get; set; }

    /// <summary>Main colour, the "_Color" property.</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>Main texture, the "_MainTex" property.</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    /// <summary>
    /// Draw order; until set it follows the shader (transparent shaders after opaque geometry).
    /// Setting −1 returns to the shader's queue.
    /// </summary>
    public int RenderQueue
    {
        get => _renderQueue ?? (ShaderName.Contains(ShaderTransparent, StringComparison.OrdinalIgnoreCase)
            ? TransparentQueue
            : GeometryQueue);
        set => _renderQueue = value < 0 ? null : value;
    }

    public IReadOnlyCollection<string> EnabledKeywords => _keywords;

    /// <summary>Names of the textures set on this material (an empty slot counts).</summary>
    public IEnumerable<string> TexturePropertyNames => _textures.Keys;

    /// <summary>True for any colour, float or texture property the material carries.</summary>
    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>The colour, or transparent black when the material has none of that name.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    /// <summary>Sets or empties (null) a texture slot; the texture is shared, not copied.</summary>
    public void SetTexture(string name, Texture2D? texture) => _textures[name] = texture;

    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTextureScale(string name, Vector2 scale) => _scales[name] = scale;

    public Vector2 GetTextureScale(string name) => _scales.TryGetValue(name, out var s) ? s : Vector2.One;

    public void SetTextureOffset(string name, Vector2 offset) => _offsets[name] = offset;

    public Vector2 GetTextureOffset(string name) => _offsets.TryGetValue(name, out var o) ? o : Vector2.Zero;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Independent copy named after the source with "(Clone)" appended; textures stay shared.</summary>
    public Material Copy() => new(this) { Name = Name + EngineObject.CloneSuffix };
}
