using Raylib_cs;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Rendering.PostProcessing;

namespace Ropefall.Engine.Desktop.Rendering.PostProcessing;

/// <summary>
/// Shaders of custom effects, loaded at run time by name: "A/B/C" is the GLSL 330 fragment
/// shader <c>{content}/{folder}/A/B/C.fs</c> with an optional vertex shader <c>C.vs</c> beside it
/// (the stack's full-screen vertex shader otherwise). A name that is missing, escapes the folder
/// or does not compile is logged once as an error and its sheet is marked invalid.
/// </summary>
internal sealed class CustomShaders(string contentRoot) : IPropertySheets, IDisposable
{
    private readonly Dictionary<string, (PropertySheet Sheet, Shader Shader)> _byName = new(StringComparer.Ordinal);

    public string Folder { get; set; } = PostProcessResources.Default.shaderFolder;

    /// <summary>Where the fragment shader of a name lives, or null when the name is not a plain relative path.</summary>
    public static string? FragmentPath(string contentRoot, string folder, string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains('\\')) return null;
        foreach (string part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return null;
        return Path.Combine(contentRoot, folder, name.Replace('/', Path.DirectorySeparatorChar) + ".fs");
    }

    public PropertySheet Get(string shaderName)
    {
        if (_byName.TryGetValue(shaderName, out var found)) return found.Sheet;
        var sheet = new PropertySheet(shaderName);
        Shader shader = Load(shaderName, out bool ok);
        sheet.IsValid = ok;
        _byName[shaderName] = (sheet, shader);
        return sheet;
    }

    public bool TryGetShader(PropertySheet sheet, out Shader shader)
    {
        shader = default;
        if (!sheet.IsValid || !_byName.TryGetValue(sheet.ShaderName, out var e)) return false;
        shader = e.Shader;
        return true;
    }

    private Shader Load(string name, out bool ok)
    {
        ok = false;
        string? fs = FragmentPath(contentRoot, Folder, name);
        if (fs is null)
        {
            Log.Error($"Post-process shader name '{name}' is not a relative path of the form \"Folder/Name\"; the effect using it is skipped.");
            return default;
        }
        if (!File.Exists(fs))
        {
            Log.Error($"Post-process shader '{name}' was not found (looked for {fs}); the effect using it is skipped.");
            return default;
        }
        string vs = Path.ChangeExtension(fs, ".vs");
        try
        {
            Shader s = DesktopRenderer.Compile(name, File.Exists(vs) ? File.ReadAllText(vs) : PostProcessShaders.FullScreenVertex, File.ReadAllText(fs));
            ok = true;
            return s;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Post-process shader '{name}' could not be built ({ex.Message}); the effect using it is skipped.");
            return default;
        }
    }

    public void Dispose()
    {
        foreach (var (_, shader) in _byName.Values)
            if (shader.Id != 0) Raylib.UnloadShader(shader);
        _byName.Clear();
    }
}
