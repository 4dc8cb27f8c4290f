/*
 * Turns content files into engine assets through one loader per asset type. Register hands the
 * loaders to the runtime's resource store, which has to happen before content of these types is
 * requested. JSON kinds go through ReadJson and are then built, drawn or synthesised; other files
 * go to a decoder or the engine's own loader. The failures handled here are logged and give null,
 * so callers must be ready for a missing asset.
 */
using System.Text.Json;
using Ropefall.Engine;
using Ropefall.Engine.Audio;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Resources;
using Ropefall.Engine.UI;

namespace Zendrik.Creative.VideoRecording;

/// <summary>
/// Registers the loaders for the kinds of content the settings name: widget templates
/// (".template.json"), fonts (".ttf", ".otf"), pictures (".png", or ".art.json" drawn in code),
/// audio clips (".wav" and ".ogg" files, or ".tune.json" synthesised). Loading happens on first use of a name.
/// </summary>
public static class ContentLoaders
{
    public static void Register(Runtime runtime)
    {
        ResourceStore store = runtime.Resources;
        // Templates are built as objects in the runtime's scene and may name further content, so
        // this loader needs both the scene and the store.
        store.RegisterLoader<SceneObject>(new TemplateLoader(runtime.Scene, store));
        store.RegisterLoader<FontAsset>(new FontLoader());
        store.RegisterLoader<Texture2D>(new TextureLoader());
        store.RegisterLoader<AudioClip>(new ClipLoader());
    }

    /// <summary>Reads a JSON definition, or logs what is wrong with the file and returns null.</summary>
    internal static T? ReadJson<T>(string path) where T : class
    {
        try
        {
            // Uses the store's shared options, so definitions are parsed by the same rules as its
            // other JSON.
            T? value = JsonSerializer.Deserialize<T>(File.ReadAllBytes(path), ResourceStore.JsonOptions);
            // A file holding the bare literal null parses without an exception, so it needs its
            // own message.
            if (value is null) Log.Error($"Content file {path} holds null, not a {typeof(T).Name}.");
            return value;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Content file {path} could not be read: {ex.Message}");
            return null;
        }
    }

    private static string NameOf(string path, string extension)
    {
        string file = Path.GetFileName(path);
        // Removes the whole compound extension: "Hand.template.json" becomes "Hand", where
        // GetFileNameWithoutExtension would leave "Hand.template".
        return file.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? file[..^extension.Length] : Path.GetFileNameWithoutExtension(file);
    }

    private sealed class TemplateLoader(Scene scene, ResourceStore store) : IResourceLoader
    {
        public IReadOnlyList<string> Extensions { get; } = [".template.json"];

        public object? Load(string path, Type assetType)
        {
            // ReadJson has already logged the reason, so null is returned without a second
            // message.
            if (ReadJson<TemplateDefinition>(path) is not { } def) return null;
            SceneObject? template = WidgetTemplates.Build(scene, NameOf(path, ".template.json"), def, store, out string? error);
            if (template is null) Log.Error($"Template {path} cannot be built: {error}.");
            return template;
        }
    }

    /// <summary>A font file is known to the interface by its family (the file name before "-").</summary>
    private sealed class FontLoader : IResourceLoader
    {
        public IReadOnlyList<string> Extensions { get; } = [".ttf", ".otf"];

        public object? Load(string path, Type assetType)
        {
            string stem = Path.GetFileNameWithoutExtension(path);
            // Cuts at the last dash, so "Open-Sans-Bold" gives "Open-Sans". A name whose only dash
            // comes first is kept whole, which avoids an empty family. The file's contents are not
            // read here.
            int dash = stem.LastIndexOf('-');
            return new FontAsset(dash > 0 ? stem[..dash] : stem);
        }
    }

    private sealed class TextureLoader : IResourceLoader
    {
        public IReadOnlyList<string> Extensions { get; } = [".art.json", ".png"];

        public object? Load(string path, Type assetType)
        {
            if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                // The decoder is supplied from outside and may be absent, so this is checked
                // before the file is read.
                if (Texture2D.PngDecoder is null) { Log.Error($"Picture {path} cannot be read: no PNG decoder is set up (headless)."); return null; }
                return Texture2D.FromPng(File.ReadAllBytes(path), NameOf(path, ".png"));
            }
            if (ReadJson<ArtDefinition>(path) is not { } art) return null;
            // Catches ArgumentException alone, so a definition with unusable values costs one
            // picture and a log line, while other exceptions reach the caller.
            try { return art.Draw(); }
            catch (ArgumentException ex) { Log.Error($"Picture {path} cannot be drawn: {ex.Message}"); return null; }
        }
    }

    private sealed class ClipLoader : IResourceLoader
    {
        private readonly AudioClipLoader _files = new();

        /// <summary>
        /// Creates its own AudioClipLoader because an initialiser can't refer to the instance field
        /// _files.
        /// </summary>
        public IReadOnlyList<string> Extensions { get; } = [".tune.json", .. new AudioClipLoader().Extensions];

        public object? Load(string path, Type assetType)
        {
            // Anything that is not a tune definition goes to the engine's loader unchanged.
            if (!path.EndsWith(".tune.json", StringComparison.OrdinalIgnoreCase)) return _files.Load(path, assetType);
            if (ReadJson<TuneDefinition>(path) is not { } tune) return null;
            // The 1 is the channel count and must match Render's mono output, just as the rate
            // must match the one it rendered at. Render's complaints about tempo or an unknown
            // effect are ArgumentExceptions, so they are logged here.
            try { return AudioClip.FromPcm(NameOf(path, ".tune.json"), MusicSynth.Render(tune), 1, MusicSynth.SampleRate); }
            catch (ArgumentException ex) { Log.Error($"Tune {path} cannot be made: {ex.Message}"); return null; }
        }
    }
}
