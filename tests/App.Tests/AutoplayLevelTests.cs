namespace Ropefall.App.Tests;

/// <summary>Headless autoplay of shipped levels from a stored level index, as `autoplay N --headless` plays them.</summary>
[Collection(AutoplayCollection.Name)]
public sealed class AutoplayLevelTests
{
    [Theory]
    // Step Down after The Long Way: the first solution the search finds for it wins only at
    // the solver's exact frame timing and loses when played after another level.
    [InlineData(8, 2, 8)]
    // An index outside the list builds level 1, so that is the level to solve.
    [InlineData(99, 1, 0)]
    public void Autoplay_wins_the_levels_the_stored_index_builds(int storedIndex, int levels, int built)
    {
        using var run = new HeadlessAutoplay();
        run.Host.Runtime.Store.SetInt(LevelManager.CurrentLevelIndexKey, storedIndex);
        AutoplayDriver driver = run.Run(levels);
        Assert.True(driver.Won == levels, string.Join("\n", run.Lines.Where(l => l.StartsWith("autoplay", StringComparison.Ordinal) || l.StartsWith("analytics", StringComparison.Ordinal))));
        Assert.Contains($"analytics: Start progress=0 level={built}", run.Lines);
    }
}
