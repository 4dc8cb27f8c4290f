using Ropefall.Engine;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Input;
using Ropefall.Engine.Resources;

namespace Zendrik.Creative.VideoRecording.Tests;

/// <summary>
/// A headless runtime on a virtual clock with the shipped content, scripted input and a recording
/// host made from <see cref="Settings"/> (everything off unless a test turns it on).
/// </summary>
internal sealed class Recording : IDisposable
{
    public const float Frame = 1f / 30f;

    public Recording(VideoRecordingSettings? settings = null, ResourceStore? store = null)
    {
        Host = new HeadlessHost(Frame, Input);
        Runtime.MakeCurrent();
        if (store is not null) Runtime.Resources = store;
        ContentLoaders.Register(Runtime);
        Settings = settings ?? Shipped(Runtime);
    }

    public HeadlessHost Host { get; }
    public ScriptedInput Input { get; } = new();
    public Runtime Runtime => Host.Runtime;
    public Scene Scene => Host.Scene;
    public VideoRecordingSettings Settings { get; }
    public CreativeVideoRecording? Recorder { get; private set; }

    /// <summary>The shipped settings asset with every feature switched off, references kept.</summary>
    public static VideoRecordingSettings Shipped(Runtime runtime)
    {
        VideoRecordingSettings s = runtime.Resources.Load<VideoRecordingSettings>(CreativeVideoRecording.SettingsFileName)
            ?? throw new InvalidOperationException("The shipped settings asset did not load.");
        // A fresh copy each time: the store caches the asset and tests change it.
        runtime.Resources.ClearCache();
        s.enableTagLine = s.enablePointerVisual = s.enablePostProcessing = s.enableEndCard = s.enableAudioPlayer = s.hideGameUI = false;
        return s;
    }

    /// <summary>Adds the host (using <see cref="Settings"/>) and runs its first frame.</summary>
    public CreativeVideoRecording Start(bool useSettings = true)
    {
        if (useSettings) CreativeVideoRecording.UseSettings(Runtime, Settings);
        Recorder = Scene.CreateObject("Creative Video Recording").AddComponent<CreativeVideoRecording>();
        Host.Step();
        return Recorder;
    }

    public T Feature<T>() where T : ComponentBase => Recorder!.GetFeature<T>() ?? throw new InvalidOperationException(typeof(T).Name);

    public void Dispose() => Host.Dispose();
}
