using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Engine.UI;

namespace Zendrik.Creative.VideoRecording;

/// <summary>
/// The recording host: one per runtime, it creates the six feature components (tag line, pointer
/// visual, post-processing, audio player, end card, utilities) and drives them each frame. The
/// settings asset is read once, the first time <see cref="Settings"/> is asked for. A second host
/// destroys itself; a host without settings stays inert.
/// </summary>
public sealed class CreativeVideoRecording : Component
{
    public const string SettingsFileName = "VideoRecordingSettings";

    /// <summary>The game's icon shown on the end card.</summary>
    public Texture2D? gameIcon;

    private readonly List<ComponentBase> _components = [];
    private bool _initialized;

    /// <summary>Per-runtime state behind the class-wide members (tests run runtimes side by side).</summary>
    private sealed class Shared
    {
        public CreativeVideoRecording? Instance;
        public bool SettingsRead;
        public VideoRecordingSettings? Settings;
    }

    /// <summary>The live host of the calling thread's runtime.</summary>
    public static CreativeVideoRecording? Instance => Runtime.Current is { } rt ? For(rt).Instance : null;

    /// <summary>The settings asset, loaded by name on first use and cached; null when there is none.</summary>
    public static VideoRecordingSettings? Settings => SettingsFor(Runtime.RequireCurrent());

    public static VideoRecordingSettings? SettingsFor(Runtime runtime)
    {
        Shared s = For(runtime);
        if (!s.SettingsRead)
        {
            s.SettingsRead = true;
            s.Settings = runtime.Resources.Load<VideoRecordingSettings>(SettingsFileName);
        }
        return s.Settings;
    }

    /// <summary>Uses <paramref name="settings"/> in place of the content's asset (another settings file).</summary>
    public static void UseSettings(Runtime runtime, VideoRecordingSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Shared s = For(runtime);
        s.SettingsRead = true;
        s.Settings = settings;
    }

    public IReadOnlyList<ComponentBase> Components => _components;

    public T? GetFeature<T>() where T : ComponentBase
    {
        foreach (ComponentBase c in _components)
            if (c is T t) return t;
        return null;
    }

    private static Shared For(Runtime runtime)
    {
        Shared? s = runtime.GetService<Shared>();
        if (s is null)
        {
            s = new Shared();
            runtime.SetService(s);
        }
        return s;
    }

    protected override void OnCreate()
    {
        Shared shared = For(Runtime);
        if (shared.Instance is { } live && live.Exists() && live != this)
        {
            Scene.DestroyImmediate(Owner);
            Log.Warning("An existing creative video recording game object found. Destroying newly created instance");
            return;
        }
        if (SettingsFor(Runtime) is null)
        {
            Log.Error("Could not find Video Recording Settings file in Resources folder. You can use top bar menu to create one. Aborting Creative Video Recording initialization!");
            return;
        }
        shared.Instance = this;
        // The scene is never swapped wholesale here: the host lives as long as the runtime.
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        _components.Add(new TagLineComponent());
        _components.Add(new PointerVisualComponent());
        _components.Add(new PostProcessingComponent());
        _components.Add(new AudioPlayerComponent());
        _components.Add(new EndCardComponent(gameIcon));
        _components.Add(new UtilitiesComponent());
    }

    protected override void OnStart() => InitializeComponents();

    private void InitializeComponents()
    {
        if (_initialized || _components.Count == 0) return;
        _initialized = true;
        VideoRecordingSettings settings = SettingsFor(Runtime)!;
        foreach (ComponentBase c in _components)
        {
            // One broken feature must not take the others down with it.
            try { c.Initialize(this, settings); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name} could not start: {ex}"); }
        }
    }

    protected override void OnUpdate()
    {
        for (int i = 0; i < _components.Count; i++) _components[i].OnFrame();
    }

    protected override void OnLateUpdate()
    {
        for (int i = 0; i < _components.Count; i++) _components[i].OnAfterFrame();
    }

    protected override void OnDestroyed()
    {
        Shared shared = For(Runtime);
        if (shared.Instance == this) shared.Instance = null;
    }
}
