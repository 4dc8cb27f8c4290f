/*
 * Builds one game plainly and one with a loading splash put up and taken down beforehand, then
 * checks that both have the same object tree and the same timed state changes. The splash lives
 * entirely inside the `beforeBuild` callback, and `Tree` and `Walk` flatten each scene into
 * comparable lines.
 */
using Ropefall.Engine;

namespace Ropefall.Game.Tests.Flow;

/// <summary>The window's first frame shows the loading screen alone; the game built after it must not differ.</summary>
public class LoadingSplashTests
{
    [Fact]
    public void A_splash_shown_for_a_frame_and_removed_leaves_the_game_as_built_without_it()
    {
        bool shown = false;
        using var plain = new FlowHarness();
        using var splashed = new FlowHarness(beforeBuild: runtime =>
        {
            SceneObject splash = LoadingSplash.Build(runtime.Scene);
            runtime.Frame(0);
            shown = splash.GetComponentInChildren<LoadingPanel>() is not null && runtime.Scene.ObjectCount > 1;
            LoadingSplash.Remove(splash);
        });
        // Also fails if the harness never ran the callback, since `shown` starts out false.
        Assert.True(shown, "the splash held no loading panel");

        Assert.Equal(Tree(plain.Runtime.Scene), Tree(splashed.Runtime.Scene));
        // The loading wait starts with the game, not with the splash.
        var states = new List<(double, GameState)>[] { [], [] };
        FlowHarness[] both = [plain, splashed];
        for (int i = 0; i < 2; i++)
        {
            List<(double, GameState)> log = states[i];
            FlowHarness h = both[i];
            // Times are logged as offsets from each harness's own clock, so a clock already moved
            // by the splash frame cannot make the two logs differ. Rounding to three decimals
            // absorbs floating-point noise.
            double start = h.Runtime.Time.Time;
            h.GM.OnGameStateChanged += (_, now) => log.Add((Math.Round(h.Runtime.Time.Time - start, 3), now));
            h.Host.RunSeconds(3.5);
        }
        Assert.Equal(GameState.Menu, splashed.GM.CurrentGameState);
        Assert.Equal(states[0], states[1]);
    }

    /// <summary>Every object's path and components, in scene order.</summary>
    private static List<string> Tree(Scene scene)
    {
        var lines = new List<string>();
        foreach (SceneObject root in scene.Roots) Walk(root.Transform, "", lines);
        return lines;
    }

    private static void Walk(Transform t, string parent, List<string> lines)
    {
        string path = parent + "/" + t.Object.Name;
        var comps = t.Object.Components;
        lines.Add(path + " [" + string.Join(",", comps.Select(c => c.GetType().Name)) + "]");
        foreach (Transform child in t.Children) Walk(child, path, lines);
    }
}
