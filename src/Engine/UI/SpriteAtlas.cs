using System.Numerics;
using System.Text.Json;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Resources;

namespace Ropefall.Engine.UI;

/// <summary>
/// One texture holding many sprites, each a named rectangle in it (pixels, origin bottom-left,
/// as <see cref="Sprite.Rect"/>). Sprites of one atlas draw in one batch run; a sprite's
/// <see cref="Sprite.OuterUv"/> is its rectangle in texture coordinates (what "_SpriteRect" takes).
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> _ordered = [];

    public SpriteAtlas(Texture2D texture) => Texture = texture ?? throw new ArgumentNullException(nameof(texture));

    public Texture2D Texture { get; }
    public int Count => _ordered.Count;
    public IReadOnlyList<Sprite> Sprites => _ordered;

    /// <summary>Adds a sprite over a rectangle of the texture; the rectangle must lie inside it and the name be new.</summary>
    public Sprite Add(string name, Rect rect, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An atlas sprite needs a name.", nameof(name));
        if (_sprites.ContainsKey(name)) throw new ArgumentException($"The atlas already has a sprite named \"{name}\".", nameof(name));
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > Texture.Width || rect.YMax > Texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite \"{name}\" at {rect} lies outside the {Texture.Width} × {Texture.Height} atlas.");
        var s = new Sprite(Texture, rect, new Vector2(0.5f, 0.5f), pixelsPerUnit, border) { Name = name };
        _sprites[name] = s;
        _ordered.Add(s);
        return s;
    }

    public Sprite? Get(string name) => _sprites.TryGetValue(name, out Sprite? s) ? s : null;

    /// <summary>The content atlas of that name from the runtime's resource store (see <see cref="Loader"/>), or null after logging why not.</summary>
    public static SpriteAtlas? Load(Runtime runtime, string name)
    {
        ResourceStore store = runtime.Resources;
        if (!Registered.TryGetValue(store, out _))
        {
            store.RegisterLoader<SpriteAtlas>(new Loader());
            Registered.Add(store, Registered);
        }
        SpriteAtlas? atlas = store.Load<SpriteAtlas>(name);
        if (atlas is null) Log.Error($"Sprite atlas \"{name}\" was not found in the content ({store.Root}).");
        return atlas;
    }

    // Stores that already know the loader; weak, so a finished runtime's store can go.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ResourceStore, object> Registered = new();

    /// <summary>
    /// The sprites of a content atlas: "Sprites/Icons" is <c>Sprites/Icons.png</c> with
    /// <c>Sprites/Icons.json</c> beside it listing <c>{ "sprites": [{ "name", "x", "y", "width", "height" }] }</c>
    /// (rectangles from the picture's top-left, as image editors show them). Without the list
    /// the whole picture is one sprite named after the file. Errors name the file and the sprite.
    /// </summary>
    public sealed class Loader : IResourceLoader
    {
        public IReadOnlyList<string> Extensions { get; } = [".png"];

        public object? Load(string path, Type assetType)
        {
            Texture2D? tex;
            try { tex = Texture2D.FromPng(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)); }
            catch (IOException ex) { Log.Error($"Sprite atlas {path} could not be read: {ex.Message}"); return null; }
            if (tex is null) { Log.Error($"Sprite atlas {path} is not a PNG this build can decode."); return null; }
            var atlas = new SpriteAtlas(tex);
            string list = Path.ChangeExtension(path, ".json");
            if (!File.Exists(list))
            {
                atlas.Add(tex.Name, new Rect(0, 0, tex.Width, tex.Height));
                return atlas;
            }
            try
            {
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(list));
                int i = 0;
                foreach (JsonElement e in doc.RootElement.GetProperty("sprites").EnumerateArray())
                {
                    string name = e.GetProperty("name").GetString() ?? $"#{i}";
                    float x = e.GetProperty("x").GetSingle(), yTop = e.GetProperty("y").GetSingle();
                    float w = e.GetProperty("width").GetSingle(), h = e.GetProperty("height").GetSingle();
                    atlas.Add(name, new Rect(x, tex.Height - yTop - h, w, h));
                    i++;
                }
                return atlas;
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or IOException or FormatException)
            {
                Log.Error($"Sprite atlas list {list} is not valid: {ex.Message}");
                return null;
            }
        }
    }
}
