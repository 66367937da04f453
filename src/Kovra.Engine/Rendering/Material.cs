using Kovra.Engine.Media;

namespace Kovra.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader name and its named properties (floats, colours, textures).
/// "_Color" and "_MainTex" are the main colour and picture, as every shader reads them.
/// </summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Material(string shaderName = "Standard", string materialName = "")
    {
        shader = shaderName;
        name = materialName;
        _colors[ColorProperty] = Color.white;
    }

    /// <summary>A copy with its own property tables, as an instance's material is.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }

    public string shader { get; set; }

    public Color color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }

    public Texture2D? mainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }

    public void SetFloat(string property, float value) => _floats[property] = value;
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;
    public void SetColor(string property, Color value) => _colors[property] = value;
    public Color GetColor(string property) => _colors.TryGetValue(property, out var v) ? v : Color.clear;
    public void SetTexture(string property, Texture2D? value) => _textures[property] = value;
    public Texture2D? GetTexture(string property) => _textures.TryGetValue(property, out var v) ? v : null;

    public bool HasProperty(string property)
        => _floats.ContainsKey(property) || _colors.ContainsKey(property) || _textures.ContainsKey(property);

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Texture2D?> Textures => _textures;

    /// <summary>The renderer that made this copy for itself, if any.</summary>
    internal MeshRenderer? Owner { get; set; }

    internal void MarkUnloaded() => IsDestroyed = true;
}
