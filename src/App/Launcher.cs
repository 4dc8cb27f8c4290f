using System.Globalization;
using Ropefall.Engine;
using Ropefall.Engine.Desktop;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Storage;

namespace Ropefall.App;

internal enum Scenery { Game, StillLife, UiTest }

/// <summary>What to start: the game (or one of the test scenes) on a data folder.</summary>
internal sealed record Launch(string DataFolder, bool Tap, Scenery Scenery, int OnlyLevel, string[] Looks, bool Stats = false);

internal static class Launcher
{
    /// <summary>Builds the chosen scene; false when the game's content could not be loaded.</summary>
    private static bool Build(Ropefall.Engine.Scene scene, Launch launch, StartupReads? reads = null)
    {
        switch (launch.Scenery)
        {
            case Scenery.StillLife: TestScene.Build(scene); return true;
            case Scenery.UiTest: UiTestScene.Build(scene); return true;
            default:
                if ((reads?.Levels ?? GameScene.LoadLevels()) is not { } levels) return false;
                FlowScene flow = GameScene.Build(scene, levels, launch.Tap, launch.OnlyLevel);
                flow.Sound.CacheFolder = GameScene.AudioCacheFolder(launch.DataFolder);
                return true;
        }
    }

    public static int RunHeadless(int frameCount, Launch launch)
    {
        using var host = new HeadlessHost();
        host.Runtime.Profiler.WarnsOnOverrun = true;
        OpenStorage(host.Runtime, launch.DataFolder);
        if (!Build(host.Scene, launch)) return 1;
        host.RunFrames(frameCount);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: {host.Time.FrameCount} frames, {host.Time.Time:0.00} s simulated, {host.Scene.ObjectCount} objects, data in {launch.DataFolder}"));
        if (launch.Stats) FrameStatsReport.Print(host.Runtime);
        return 0;
    }

    /// <summary>Opens the window, or says why not and how to run instead.</summary>
    internal static DesktopHost? Open(DesktopOptions options, bool headlessAlternative = false)
    {
        DesktopHost? host = DesktopHost.Open(options, out string? error);
        if (host is null) Console.Error.WriteLine($"Ropefall can't open a window: {error}. {Commands.Invocation.NoWindowHint(headlessAlternative)}");
        return host;
    }

    internal static bool ApplyLooks(DesktopHost host, string[] looks)
    {
        if (looks.Length == 0 || PostFxPreview.Apply(host.Scene, looks, out string? error)) return true;
        Console.Error.WriteLine($"--post-fx: {error}.");
        return false;
    }

    public static int RunWindow(DesktopOptions options, Launch launch, bool headlessAlternative)
    {
        using DesktopHost? host = Open(options, headlessAlternative);
        if (host is null) return 1;
        // Before the store opens: the outbox's uploader reads the SDK's settings when it starts, which would slow that frame.
        if (launch.Scenery == Scenery.Game) ShowLoadingFirst(host);
        var reads = StartupReads.Start(launch);
        OpenStorage(host.Runtime, launch.DataFolder, reads.Store);
        // A player's game falls silent in the background; tools that record keep their sound.
        Ropefall.Engine.Audio.AudioSystem.For(host.Runtime).PauseWithApplication = true;
        if (!Build(host.Scene, launch, reads)) return 1;
        if (!ApplyLooks(host, launch.Looks)) return 2;
        host.Run();
        if (launch.Stats)
        {
            FrameStatsReport.Print(host.Runtime, host.FirstFrameAfterLaunch, windowOpenAfterLaunch: host.WindowOpenAfterLaunch);
            Console.WriteLine($"stats: static layer drawn {host.Renderer.StaticLayerRebuilds} times in {host.FramesRun} frames, {host.Renderer.StaticLayerMeshes} meshes in it at the end");
        }
        return 0;
    }

    /// <summary>
    /// The window's first frame is the loading screen alone, on screen while the game's scene is
    /// built (a few tenths of a second); the game's own loading panel takes over on the next frame.
    /// </summary>
    private static void ShowLoadingFirst(DesktopHost host)
    {
        SceneObject splash = LoadingSplash.Build(host.Scene);
        host.Run(maxFrames: 1);
        LoadingSplash.Remove(splash);
    }

    /// <summary>The durable store and the log file in the data folder.</summary>
    /// <param name="store">The store, when it was opened ahead (see <see cref="StartupReads"/>); else it is opened here.</param>
    internal static void OpenStorage(Ropefall.Engine.Runtime runtime, string dataFolder, IKeyValueStore? store = null)
    {
        runtime.Store = store ?? KeyValueStores.Open(dataFolder);
        // Opened now, so analytics calls made before any platform is ready are kept on disk.
        Zendrik.MarketingSDK.Production.Utilities.EventOutbox.For(runtime);
        // Sends what the outbox holds once the settings name a collector; idle otherwise.
        runtime.Scene.CreateObject("EventUploader").AddComponent<Zendrik.MarketingSDK.Production.Utilities.EventUploader>();
        Log.AddSink(new RotatingFileSink(Path.Combine(dataFolder, "logs", "ropefall.log")));
    }
}
