using Raylib_cs;
using Ropefall.Engine.Desktop.Rendering;
using Ropefall.Engine.Desktop.Rendering.PostProcessing;
using Ropefall.Engine.Logging;
using Ropefall.Engine.UI;
using EngineTexture = Ropefall.Engine.UI.Texture2D;
using Material = Ropefall.Engine.UI.Material;

namespace Ropefall.Engine.Desktop.UI;

/// <summary>
/// Interface shaders of materials, loaded by name: "UI/Name" is the GLSL 330 fragment shader
/// <c>{content}/Shaders/UI/Name.fs</c>, drawn with the interface vertex shader (it receives
/// <c>uv</c>, <c>tint</c> and <c>flat extra</c>, and the graphic's texture as <c>_MainTex</c>).
/// Every material property becomes the uniform of its name: floats as <c>float</c>, colours and
/// vectors as <c>vec4</c>, textures as <c>sampler2D</c> on units 1 and up. A name that is missing,
/// escapes the folder or does not compile is logged once; its graphics then draw with the
/// built-in shader, so a bad material never hides a screen.
/// </summary>
internal sealed class UiMaterialShaders(string contentRoot) : IDisposable
{
    public const string Folder = "Shaders";

    /// <summary>One compiled shader and its uniform locations by name (-1: not in the shader).</summary>
    public sealed class Entry
    {
        public Shader Shader;
        public bool Valid;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        public Material? LastMaterial;
        public int LastVersion = int.MinValue;

        public int Location(string name)
        {
            if (!Locations.TryGetValue(name, out int loc))
                Locations[name] = loc = Raylib.GetShaderLocation(Shader, name);
            return loc;
        }
    }

    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);

    /// <summary>The shader of a material's name, loaded on first use.</summary>
    public Entry Get(string name)
    {
        if (_byName.TryGetValue(name, out Entry? e)) return e;
        e = new Entry();
        _byName[name] = e;
        string? fs = CustomShaders.FragmentPath(contentRoot, Folder, name);
        if (fs is null) Log.Error($"Interface shader name '{name}' is not a relative path of the form \"Folder/Name\"; its graphics draw with the built-in shader.");
        else if (!File.Exists(fs)) Log.Error($"Interface shader '{name}' was not found (looked for {fs}); its graphics draw with the built-in shader.");
        else
        {
            try
            {
                e.Shader = DesktopRenderer.Compile(name, UiShaders.Vertex, File.ReadAllText(fs));
                e.Valid = true;
            }
            catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"Interface shader '{name}' could not be built ({ex.Message}); its graphics draw with the built-in shader.");
            }
        }
        return e;
    }

    /// <summary>
    /// Sends the material's properties to its (enabled) shader; the main texture is already on unit 0.
    /// Skipped when the same material at the same version was the last one sent to this shader.
    /// </summary>
    public unsafe void Apply(Entry e, Material m, Func<EngineTexture?, uint> textureId)
    {
        int unit0 = 0;
        int main = e.Location(Material.MainTextureProperty);
        if (main >= 0) Raylib.SetShaderValue(e.Shader, main, &unit0, ShaderUniformDataType.Int);
        bool same = ReferenceEquals(e.LastMaterial, m) && e.LastVersion == m.Version;
        int unit = 1;
        var textures = m.Textures;
        while (textures.MoveNext())
        {
            var kv = textures.Current;
            if (kv.Key == Material.MainTextureProperty) continue;
            int loc = e.Location(kv.Key);
            if (loc < 0) continue;
            int u = unit++;
            Rlgl.ActiveTextureSlot(u);
            Rlgl.EnableTexture(textureId(kv.Value));
            Raylib.SetShaderValue(e.Shader, loc, &u, ShaderUniformDataType.Int);
        }
        if (same) return;
        var floats = m.Floats;
        while (floats.MoveNext())
        {
            int loc = e.Location(floats.Current.Key);
            float v = floats.Current.Value;
            if (loc >= 0) Raylib.SetShaderValue(e.Shader, loc, &v, ShaderUniformDataType.Float);
        }
        var vectors = m.Vectors;
        while (vectors.MoveNext())
        {
            int loc = e.Location(vectors.Current.Key);
            System.Numerics.Vector4 v = vectors.Current.Value;
            if (loc >= 0) Raylib.SetShaderValue(e.Shader, loc, &v, ShaderUniformDataType.Vec4);
        }
        e.LastMaterial = m;
        e.LastVersion = m.Version;
    }

    public void Dispose()
    {
        foreach (Entry e in _byName.Values)
            if (e.Valid) Raylib.UnloadShader(e.Shader);
        _byName.Clear();
    }
}
