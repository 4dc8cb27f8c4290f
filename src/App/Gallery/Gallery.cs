using System.Collections;
using Ropefall.Engine;
using Ropefall.Engine.Desktop;
using Ropefall.Engine.Routines;

namespace Ropefall.App.Gallery;

/// <summary>
/// Runs the widget gallery in a window: live until closed, or, with a folder, page by page —
/// show the page, play its demonstration, wait for its moment, save DIR/widgets-NAME.png — and exit.
/// </summary>
internal static class Gallery
{
    private const int MaxShotFrames = 3000;
    private const double ShotFrameDelta = 1.0 / 60;
    private static readonly DateTimeOffset ShotMoment = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public static int Run(DesktopOptions options, string? shotsFolder)
    {
        if (shotsFolder is not null) options = ForShots(options);
        using DesktopHost? host = Launcher.Open(options);
        if (host is null) return 1;
        GalleryScene gallery = GalleryScene.Build(host.Scene);
        if (shotsFolder is null)
        {
            host.Run();
            return 0;
        }
        Directory.CreateDirectory(shotsFolder);
        gallery.MakeRepeatable(new GameTimeClock(host.Runtime.Time, ShotMoment), seed: 1);
        var camera = new ScreenCamera();
        host.Runtime.AddSystem(camera);
        Photographer guide = host.Scene.CreateObject("Gallery Photographer").AddComponent<Photographer>();
        guide.Begin(gallery, camera, shotsFolder);
        host.Run();
        if (!guide.Done)
        {
            Console.Error.WriteLine($"gallery: stopped at the \"{gallery.Current.Name}\" page before the last picture.");
            return 1;
        }
        Console.WriteLine($"gallery: {gallery.Pages.Count} pictures saved in {Path.GetFullPath(shotsFolder)}");
        return 0;
    }

    /// <summary>
    /// Shots mode: a frame limit, no end-of-run screenshot, and a fixed frame time, so a slow
    /// machine takes longer over the pictures, not different ones.
    /// </summary>
    internal static DesktopOptions ForShots(DesktopOptions options) => options with
    {
        MaxFrames = options.MaxFrames > 0 ? options.MaxFrames : MaxShotFrames,
        ScreenshotPath = null,
        FixedFrameDelta = options.FixedFrameDelta > 0 ? options.FixedFrameDelta : ShotFrameDelta,
    };

    private sealed class Photographer : Component
    {
        private GalleryScene _gallery = null!;
        private ScreenCamera _camera = null!;
        private string _folder = "";

        public bool Done { get; private set; }

        public void Begin(GalleryScene gallery, ScreenCamera camera, string folder)
        {
            (_gallery, _camera, _folder) = (gallery, camera, folder);
            StartRoutine(Walk());
        }

        private IEnumerator Walk()
        {
            for (int i = 0; i < _gallery.Pages.Count; i++)
            {
                _gallery.ShowPage(i);
                GalleryPage page = _gallery.Pages[i];
                yield return Wait.UnscaledSeconds(0.3f);
                page.Demo();
                yield return Wait.UnscaledSeconds(page.ShotAfter);
                _camera.Pending = Path.Combine(_folder, $"widgets-{page.Name}.png");
                yield return Wait.Until(() => _camera.Pending is null);
            }
            Done = true;
            Runtime.Quit();
        }
    }
}
