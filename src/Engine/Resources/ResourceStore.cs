using System.Collections.Concurrent;
using System.Text.Json;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Resources;

/// <summary>Turns the bytes of a content file into an asset of one type.</summary>
public interface IResourceLoader
{
    /// <summary>File extensions this loader reads, with the dot (".json").</summary>
    IReadOnlyList<string> Extensions { get; }

    /// <summary>The asset, or null after logging why the file could not be read.</summary>
    object? Load(string path, Type assetType);
}

/// <summary>
/// Typed assets loaded by name from the content folder ("MarketingSettings" →
/// Content/MarketingSettings.json). A missing name returns null and the caller reports it;
/// an unreadable file is logged with its path and what is wrong. Loaded assets are cached.
/// Names are relative paths inside the content folder: rooted names and ".." are refused.
/// </summary>
public sealed class ResourceStore
{
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly ConcurrentDictionary<(string, Type), object?> _cache = new();
    private readonly Dictionary<Type, IResourceLoader> _loaders = [];
    private readonly string _root;

    public ResourceStore(string contentRoot)
    {
        _root = Path.GetFullPath(contentRoot);
    }

    /// <summary>The content folder next to the executable.</summary>
    public static ResourceStore ForApplication() => new(Path.Combine(AppContext.BaseDirectory, "Content"));

    public string Root => _root;

    /// <summary>Uses <paramref name="loader"/> for assets of type T (and types derived from it).</summary>
    public void RegisterLoader<T>(IResourceLoader loader) => _loaders[typeof(T)] = loader;

    /// <summary>The asset named <paramref name="name"/>, or null when there is none or it is unreadable.</summary>
    public T? Load<T>(string name) where T : class => Load(name, typeof(T)) as T;

    public object? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _cache.GetOrAdd((name, type), key => LoadUncached(key.Item1, key.Item2));
    }

    /// <summary>Forgets cached assets, so edited files are read again.</summary>
    public void ClearCache() => _cache.Clear();

    // NUL (and on some systems more) can never be in a path: such a name is bad, not a crash.
    private static readonly char[] InvalidNameChars = Path.GetInvalidPathChars();

    /// <summary>The full path of a content file, or null when the name would leave the content folder or cannot be a path.</summary>
    public string? ResolvePath(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || relative.AsSpan().IndexOfAny(InvalidNameChars) >= 0 || Path.IsPathRooted(relative)) return null;
        string full = Path.GetFullPath(Path.Combine(_root, relative));
        string rootWithSep = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    private object? LoadUncached(string name, Type type)
    {
        if (ResolvePath(name) is null)
        {
            Log.Error($"Resource name \"{name}\" is not a path inside the content folder.");
            return null;
        }
        IResourceLoader? loader = FindLoader(type);
        IReadOnlyList<string> extensions = loader?.Extensions ?? [".json"];
        foreach (string ext in extensions)
        {
            string? path = ResolvePath(name.EndsWith(ext, StringComparison.OrdinalIgnoreCase) ? name : name + ext);
            if (path is null || !File.Exists(path)) continue;
            return loader is null ? LoadJson(path, type) : loader.Load(path, type);
        }
        return null;
    }

    private IResourceLoader? FindLoader(Type type)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
            if (_loaders.TryGetValue(t, out IResourceLoader? l)) return l;
        return null;
    }

    private static object? LoadJson(string path, Type type)
    {
        try
        {
            using FileStream stream = File.OpenRead(path);
            object? asset = JsonSerializer.Deserialize(stream, type, JsonOptions);
            if (asset is null) Log.Error($"Resource file {path} holds null, not a {type.Name}.");
            return asset;
        }
        catch (JsonException ex)
        {
            Log.Error($"Resource file {path} is not valid: {ex.Message}");
        }
        catch (IOException ex)
        {
            Log.Error($"Resource file {path} could not be read: {ex.Message}");
        }
        catch (UnauthorizedAccessException ex)
        {
            Log.Error($"Resource file {path} could not be read: {ex.Message}");
        }
        return null;
    }
}
