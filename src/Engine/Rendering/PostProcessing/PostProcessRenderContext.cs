using System.Numerics;

namespace Ropefall.Engine.Rendering.PostProcessing;

/// <summary>A picture in the chain: the backend's own targets, or the screen.</summary>
public readonly record struct RenderTargetId(int Value)
{
    public static readonly RenderTargetId Screen = new(-1);
    public bool IsScreen => Value < 0;
}

/// <summary>What a backend does for custom effects.</summary>
public interface IPostProcessCommands
{
    /// <summary>
    /// Draws one triangle covering <paramref name="destination"/>, sampling <paramref name="source"/>
    /// (as the shader's <c>texture0</c>) through the sheet's shader and properties.
    /// </summary>
    void DrawFullScreenTriangle(RenderTargetId source, RenderTargetId destination, PropertySheet sheet, int pass = 0);
}

/// <summary>Finds (and caches) the property sheet of a shader by name.</summary>
public interface IPropertySheets
{
    PropertySheet Get(string shaderName);
}

/// <summary>
/// Uniform values for one shader, kept between frames. Setting a value that is already there
/// replaces it in place, so steady-state frames allocate nothing.
/// </summary>
public sealed class PropertySheet(string shaderName)
{
    public enum Kind { Float, Vector, Color }

    public readonly record struct Property(string Name, Kind Kind, Vector4 Value);

    private Property[] _items = new Property[4];
    private int _count;

    public string ShaderName { get; } = shaderName;

    /// <summary>False when the backend could not find or build the shader.</summary>
    public bool IsValid { get; set; } = true;

    public ReadOnlySpan<Property> Properties => _items.AsSpan(0, _count);

    public void SetFloat(string name, float value) => Set(name, Kind.Float, new Vector4(value, 0, 0, 0));
    public void SetVector(string name, Vector4 value) => Set(name, Kind.Vector, value);
    public void SetColor(string name, Color value) => Set(name, Kind.Color, value.ToVector4());

    public bool TryGet(string name, out Vector4 value)
    {
        for (int i = 0; i < _count; i++)
            if (_items[i].Name == name) { value = _items[i].Value; return true; }
        value = default;
        return false;
    }

    public void Clear() => _count = 0;

    private void Set(string name, Kind kind, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        for (int i = 0; i < _count; i++)
            if (_items[i].Name == name) { _items[i] = new Property(name, kind, value); return; }
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = new Property(name, kind, value);
    }
}

/// <summary>What a custom effect's renderer gets for one frame.</summary>
public sealed class PostProcessRenderContext
{
    public PostProcessRenderContext(IPropertySheets propertySheets, IPostProcessCommands command)
    {
        PropertySheets = propertySheets;
        Command = command;
    }

    public IPropertySheets PropertySheets { get; }
    public IPostProcessCommands Command { get; }
    public Camera? Camera { get; set; }
    /// <summary>Size of the pictures in pixels.</summary>
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public RenderTargetId Source { get; set; }
    public RenderTargetId Destination { get; set; }
}

/// <summary>Draws one custom effect; made once per layer and effect type.</summary>
public abstract class PostProcessEffectRenderer
{
    internal abstract void SetSettings(PostProcessEffectSettings settings);

    // An effect that keeps no resources of its own needs neither Init nor Release.
    public virtual void Init() { }

    /// <summary>Draws from <see cref="PostProcessRenderContext.Source"/> to <see cref="PostProcessRenderContext.Destination"/>.</summary>
    public abstract void Render(PostProcessRenderContext context);

    public virtual void Release() { }
}

/// <summary>A custom effect's renderer, given the blended settings of its effect each frame.</summary>
public abstract class PostProcessEffectRenderer<T> : PostProcessEffectRenderer where T : PostProcessEffectSettings
{
    public T Settings { get; private set; } = null!;

    internal override void SetSettings(PostProcessEffectSettings s) => Settings = (T)s;
}

/// <summary>
/// What a layer needs to run: where custom shaders are looked up (a folder under the content
/// root; a shader named "A/B/C" is the files <c>A/B/C.fs</c> and, optionally, <c>A/B/C.vs</c>).
/// </summary>
public sealed class PostProcessResources
{
    public string shaderFolder = "Shaders";

    public static PostProcessResources Default { get; } = new();
}
