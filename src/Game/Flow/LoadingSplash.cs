using Ropefall.Engine;
using Ropefall.Engine.UI.Kit;

/// <summary>
/// The loading screen on its own, for a window's first frame. It needs only the fonts and the
/// theme, so a window can show it before the game's scene exists (building that takes a few
/// tenths of a second); the game's own loading panel, with its timer, takes over on the next
/// frame and looks the same. Remove it before building the game, so the game's scene is the same
/// as without it.
/// </summary>
public static class LoadingSplash
{
    public static SceneObject Build(Scene scene)
    {
        UiTheme.Use(scene.Runtime, FlowLook.Theme);
        SceneObject canvas = scene.CreateObject("Loading Splash");
        FlowScene.AddCanvas(canvas);
        LoadingScreen.Build(canvas);
        return canvas;
    }

    public static void Remove(SceneObject splash) => splash.Scene.DestroyImmediate(splash);
}
