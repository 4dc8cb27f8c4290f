using System.Globalization;

namespace Ropefall.Engine.Desktop.Tests.Support;

/// <summary>
/// The app's screen tour, run once for a test class in a fresh folder of its own: the pictures,
/// the layout of their named parts, and what the app printed. Nothing runs where no window can
/// be had (the tests then report skipped).
/// </summary>
public sealed class ScreenTour : IAsyncLifetime
{
    private readonly Dictionary<string, ScreenLayout> _layouts = [];

    public string Folder { get; private set; } = "";
    public int ExitCode { get; private set; } = -1;
    public string Log { get; private set; } = "";

    public ScreenLayout Layout(string screen) =>
        _layouts.TryGetValue(screen, out ScreenLayout? layout) ? layout : throw new Xunit.Sdk.XunitException($"The tour wrote no layout for \"{screen}\": {Log}");

    public async Task InitializeAsync()
    {
        if (WindowedApp.SkipReason is not null) return;
        Folder = Directory.CreateTempSubdirectory("ropefall-tour-").FullName;
        AppRun run = await WindowedApp.RunAsync("tour", Folder, "--size", $"{ScreenLayout.Width}x{ScreenLayout.Height}", "--data-dir", WindowedApp.FreshDataDir());
        (ExitCode, Log) = (run.ExitCode, run.Stdout + run.Stderr);
        string file = Path.Combine(Folder, "layout.tsv");
        if (!File.Exists(file)) return;
        foreach (string line in File.ReadAllLines(file))
        {
            string[] f = line.Split('\t');
            if (f.Length != 6) continue;
            if (!_layouts.TryGetValue(f[0], out ScreenLayout? layout)) _layouts[f[0]] = layout = new ScreenLayout(f[0]);
            int N(int i) => int.Parse(f[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            layout.Regions.TryAdd(f[1], new Region(N(2), N(3), N(4), N(5)));
        }
    }

    // The pictures stay for a look (the folder is named in the output).
    public Task DisposeAsync() => Task.CompletedTask;
}

/// <summary>Where one screen drew its named parts.</summary>
public sealed class ScreenLayout(string screen)
{
    public const int Width = 720, Height = 1280;

    public Dictionary<string, Region> Regions { get; } = [];

    public Region this[string region] =>
        Regions.TryGetValue(region, out Region r) ? r : throw new Xunit.Sdk.XunitException($"The {screen} screen has no part \"{region}\" (has: {string.Join(", ", Regions.Keys)}).");
}

/// <summary>A box of picture pixels, [Left, Right) × [Top, Bottom), top-left origin.</summary>
public readonly record struct Region(int Left, int Top, int Right, int Bottom)
{
    public int CentreX => (Left + Right) / 2;
    public int CentreY => (Top + Bottom) / 2;

    public Region Inset(int dx, int dy) => new(Left + dx, Top + dy, Right - dx, Bottom - dy);
    public Region Inset(int d) => Inset(d, d);

    /// <summary>How many of the box's pixels match (clipped to the picture).</summary>
    public int Count(Raylib_cs.Image img, Func<Raylib_cs.Color, bool> match) =>
        Pixels.Count(img, Math.Max(0, Left), Math.Max(0, Top), Math.Min(img.Width, Right), Math.Min(img.Height, Bottom), match);
}
