using Ropefall.Engine.Audio;
using Ropefall.Engine.Desktop;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Input;
using Ropefall.Game.Level.Content;
using Ropefall.Game.Level.Solver;

namespace Ropefall.App;

/// <summary>`autoplay N`: the game plays itself through its screens, with or without a window.</summary>
internal static class Autoplay
{
    /// <summary>Simulated minutes one level may take before the run is called off.</summary>
    private const double MinutesPerLevel = 3;

    public static int RunHeadless(int levels, string dataFolder, bool tap)
    {
        var input = new ScriptedInput();
        using var host = new HeadlessHost(LevelSolver.FrameDelta, input);
        Launcher.OpenStorage(host.Runtime, dataFolder);
        AutoplayDriver? driver = Prepare(host.Scene, input, levels, tap, quit: false, dataFolder);
        if (driver is null) return 1;
        double end = host.Time.UnscaledTimeAsDouble + levels * MinutesPerLevel * 60;
        while (!driver.Finished && host.Time.UnscaledTimeAsDouble < end) host.Step();
        return Report(driver);
    }

    public static int RunWindow(DesktopOptions options, int levels, string dataFolder, bool tap)
    {
        using DesktopHost? host = Launcher.Open(options, headlessAlternative: true);
        if (host is null) return 1;
        Launcher.OpenStorage(host.Runtime, dataFolder);
        var input = new ScriptedInput { ScreenWidth = options.Width, ScreenHeight = options.Height };
        host.Runtime.Input.Source = input;
        AutoplayDriver? driver = Prepare(host.Scene, input, levels, tap, quit: true, dataFolder);
        if (driver is null) return 1;
        host.Run();
        return Report(driver);
    }

    /// <summary>
    /// The game's scene with the driver that plays it; <paramref name="say"/> hears what happens and
    /// what sounds (the console by default). Music is cached in <paramref name="dataFolder"/>'s audio folder when given.
    /// </summary>
    internal static AutoplayDriver? Prepare(Ropefall.Engine.Scene scene, ScriptedInput input, int levels, bool tap, bool quit,
        string? dataFolder = null, Action<string>? say = null)
    {
        IReadOnlyList<LevelDefinition>? definitions = GameScene.LoadLevels();
        if (definitions is null) return null;
        // Only the levels this run will reach, from the stored place on, are solved; a stored
        // index outside the list builds level 0, as the game does.
        int stored = scene.Runtime.Store.GetInt(LevelManager.CurrentLevelIndexKey, 0);
        int first = stored >= 0 && stored < definitions.Count ? stored : 0;
        var needed = new HashSet<int>();
        for (int i = 0; i < Math.Min(levels, definitions.Count); i++) needed.Add((first + i) % definitions.Count);
        say ??= Console.WriteLine;
        say($"autoplay: solving {needed.Count} level(s)");
        AutoplayPlan?[] solutions = AutoplayDriver.SolveAll(definitions, say, needed.Contains);
        FlowScene flow = FlowScene.Build(scene, definitions, tap);
        if (dataFolder is not null) flow.Sound.CacheFolder = GameScene.AudioCacheFolder(dataFolder);
        // Headless, the sounds are made before the first frame, so every run records the same.
        flow.Sound.WaitForSounds = !quit;
        AudioSystem.For(scene.Runtime).Played += e => say("sound: " + e.Clip.Name);
        AutoplayDriver driver = AutoplayDriver.Attach(flow, input, definitions, solutions, levels, say);
        driver.QuitWhenDone = quit;
        return driver;
    }

    private static int Report(AutoplayDriver driver)
    {
        Console.WriteLine(driver.Summary);
        return driver.Finished && driver.Won == driver.LevelsToPlay ? 0 : 1;
    }
}
