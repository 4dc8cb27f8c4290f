using Ropefall.Engine.Hosting;
using Ropefall.Engine.Input;
using Ropefall.Game.Level.Solver;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.GDPR;

namespace Ropefall.App.Tests;

/// <summary>
/// Autoplay runs build the whole game, whose sound board finds its game manager through a
/// process-wide instance: two at once would hear each other's screens, so they run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AutoplayCollection
{
    public const string Name = "Autoplay";
}

/// <summary>`autoplay N --headless` on the virtual clock, in a data folder of its own, with what it prints kept.</summary>
public sealed class HeadlessAutoplay : IDisposable
{
    public string DataFolder { get; } = Directory.CreateTempSubdirectory("ropefall-autoplay-").FullName;
    public ScriptedInput Input { get; } = new();
    public HeadlessHost Host { get; }
    public List<string> Lines { get; } = [];

    public HeadlessAutoplay()
    {
        Host = new HeadlessHost(LevelSolver.FrameDelta, Input);
        Host.Runtime.Store.SetInt(GDPRController.ConsentStatusPrefsKey, (int)ConsentStatus.NotRequired);
    }

    /// <summary>Plays <paramref name="levels"/> levels, each given two simulated minutes at most.</summary>
    public AutoplayDriver Run(int levels)
    {
        AutoplayDriver? driver = Autoplay.Prepare(Host.Scene, Input, levels, tap: false, quit: false, DataFolder, Lines.Add);
        Assert.NotNull(driver);
        while (!driver.Finished && Host.Time.UnscaledTimeAsDouble < 120 * levels) Host.Step();
        return driver;
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(DataFolder, recursive: true);
    }
}
