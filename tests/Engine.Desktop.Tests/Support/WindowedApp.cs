using System.Diagnostics;

namespace Ropefall.Engine.Desktop.Tests.Support;

/// <summary>What the app wrote and how it ended.</summary>
public sealed record AppRun(int ExitCode, string Stdout, string Stderr);

/// <summary>
/// Starts the built app in a real window: directly when there is a display, on a private Xvfb
/// server when there is not. Tests that need a window are marked <see cref="WindowFactAttribute"/> and report
/// skipped when no window can be had here.
/// </summary>
public static class WindowedApp
{
    /// <summary>
    /// A hung window must not hang the whole run. Runs take seconds alone, but a startup that does
    /// half a minute of CPU work took over three minutes on a machine running several suites.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(6);

    public enum Kind { Display, Xvfb, None }

    public static Kind Availability =>
        DesktopHost.DisplayProblem() is null ? Kind.Display
        : OnPath("Xvfb") is not null ? Kind.Xvfb
        : Kind.None;

    /// <summary>Why window tests cannot run here; null when they can.</summary>
    public static string? SkipReason =>
        Availability == Kind.None ? "no display and no Xvfb here (the CI script installs xvfb)" : null;

    /// <summary>The app built alongside this test build (Debug or Release).</summary>
    public static string AppPath
    {
        get
        {
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            return Path.Combine(RepoRoot(), "src", "App", "bin", config, "net10.0", "Ropefall.dll");
        }
    }

    /// <summary>A fresh, empty data folder for one run (`--data-dir`), so no run sees another's saves.</summary>
    public static string FreshDataDir() => Directory.CreateTempSubdirectory("ropefall-data-").FullName;

    /// <summary>Runs the app with <paramref name="args"/> and waits for it to exit.</summary>
    public static async Task<AppRun> RunAsync(params string[] args)
    {
        string app = AppPath;
        Assert.True(File.Exists(app), $"The app was not built at {app}.");

        await using VirtualDisplay? display = Availability == Kind.Display ? null
            : await VirtualDisplay.StartAsync(OnPath("Xvfb") ?? throw new InvalidOperationException("No display and no Xvfb; mark the test [WindowFact]."), 1280, 1400);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (display is not null)
        {
            psi.Environment["DISPLAY"] = display.Name;
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        psi.ArgumentList.Add(app);
        foreach (string a in args) psi.ArgumentList.Add(a);

        using Process p = Process.Start(psi)!;
        Task<string> outTask = p.StandardOutput.ReadToEndAsync(), errTask = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(Timeout);
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // The app may have started children of its own (ffmpeg); all of them have to go, after saying what they were doing.
            string tree = ProcessTree.Describe(p.Id);
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            throw new TimeoutException($"The app ({string.Join(' ', args)}) did not exit within {Timeout}; its processes then:\n{tree}stdout: {await outTask}\nstderr: {await errTask}");
        }
        string stderr = await errTask;
        if (p.ExitCode != 0 && display is not null) stderr += "\n" + display.Report();
        return new AppRun(p.ExitCode, await outTask, stderr);
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ropefall.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Ropefall.sln not found above the test folder.");
    }

    internal static string? OnPath(string tool)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
