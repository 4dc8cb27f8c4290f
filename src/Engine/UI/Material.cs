using System.Numerics;

namespace Ropefall.Engine.UI;

/// <summary>
/// A shader name with named properties: floats, colours and vectors (one store; a colour and a
/// vector of the same name are the same four numbers) and textures. Copying makes an independent
/// material. <see cref="Version"/> moves on every change, for the drawing side.
/// </summary>
public sealed class Material
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";
    public const string DefaultUIShader = "UI/Default";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Material(string shader = DefaultUIShader) => Shader = shader ?? DefaultUIShader;

    /// <summary>A copy of <paramref name="source"/>: same shader and property values, independent afterwards.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    public string Name { get; set; } = "";
    public string Shader { get; set; }
    public int Version { get; private set; }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Color Color
    {
        get => HasProperty(ColorProperty) ? GetColor(ColorProperty) : Color.White;
        set => SetColor(ColorProperty, value);
    }

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out Vector4 v) ? v : Vector4.Zero;
    public Color GetColor(string name) => Color.FromVector4(GetVector(name));
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out Texture2D? t) ? t : null;

    public void SetFloat(string name, float value) { _floats[Check(name)] = value; Version++; }
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetVector(string name, Vector4 value) { _vectors[Check(name)] = value; Version++; }
    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());
    public void SetTexture(string name, Texture2D? value) { _textures[Check(name)] = value; Version++; }

    /// <summary>Takes every property value of <paramref name="source"/> (keeping properties it lacks).</summary>
    public void CopyPropertiesFrom(Material source)
    {
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        Version++;
    }

    /// <summary>The float properties, for the drawing side (a struct enumerator: no allocation).</summary>
    public Dictionary<string, float>.Enumerator Floats => _floats.GetEnumerator();
    /// <summary>The colour and vector properties.</summary>
    public Dictionary<string, Vector4>.Enumerator Vectors => _vectors.GetEnumerator();
    /// <summary>The texture properties.</summary>
    public Dictionary<string, Texture2D?>.Enumerator Textures => _textures.GetEnumerator();

    /// <summary>Whether this material draws with the built-in interface shader.</summary>
    public bool UsesDefaultShader => string.Equals(Shader, DefaultUIShader, StringComparison.Ordinal);

    private static string Check(string name) =>
        string.IsNullOrEmpty(name) ? throw new ArgumentException("A material property needs a name.", nameof(name)) : name;

    public override string ToString() => $"{(Name.Length > 0 ? Name : "Material")} ({Shader})";
}
