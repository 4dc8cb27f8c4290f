/*
 * Checks the command line that is suggested when no window can be opened. Some tests hand
 * Invocation.Describe made-up command lines for the program and its parent process and compare the
 * text it builds. The Linux tests start the real app as a child process through RunApp, with a
 * display that is absent or unreachable, and read the exit code and stderr.
 */
using System.Diagnostics;
using Ropefall.App.Commands;

namespace Ropefall.App.Tests;

/// <summary>The hint for a missing display repeats the command as the user typed it.</summary>
public class InvocationTests
{
    [Fact]
    public void Through_dotnet_run_the_hint_shows_the_dotnet_run_line()
    {
        // Both command lines end in the same arguments, which ties the parent's line to this run.
        // The expected text is the parent's line, so the build path in self[0] does not show.
        string[] self = ["/repo/src/App/bin/Debug/net10.0/Ropefall", "tour", "shots"];
        string[] parent = ["dotnet", "run", "--project", "src/App", "--", "tour", "shots"];
        Assert.Equal("dotnet run --project src/App -- tour shots", Invocation.Describe(self, parent, ["tour", "shots"]));
    }

    /// <summary>
    /// The last two rows cover shell quoting: a space puts the argument in single quotes, and a
    /// quote inside it becomes '\'' so the line can be pasted back into a shell.
    /// </summary>
    [Theory]
    [InlineData(new[] { "dotnet", "bin/Ropefall.dll", "--level", "3" }, "dotnet bin/Ropefall.dll --level 3")]
    [InlineData(new[] { "./Ropefall", "tour", "my shots" }, "./Ropefall tour 'my shots'")]
    [InlineData(new[] { "./Ropefall", "tour", "it's" }, "./Ropefall tour 'it'\\''s'")]
    public void Started_directly_the_hint_shows_the_programs_own_line(string[] self, string expected)
    {
        // A shell as parent is not a dotnet run line, so the program's own line is expected.
        string[] shell = ["/bin/bash"];
        Assert.Equal(expected, Invocation.Describe(self, shell, self[1..]));
    }

    [Fact]
    public void Without_command_lines_the_hint_falls_back_to_the_program_name()
    {
        Assert.Equal("Ropefall --level 3", Invocation.Describe(null, null, ["--level", "3"]));
    }

    [LinuxTheory]
    [InlineData(new[] { "--level", "2", "--data-dir", "DATA" }, "--level 2 --data-dir DATA --headless")]
    [InlineData(new[] { "tour", "DATA/shots" }, "xvfb-run -a dotnet APP tour DATA/shots")]
    public void The_app_without_a_display_says_how_to_run_it_as_typed(string[] args, string hint)
    {
        // DATA in the rows stands for this fresh folder. It is replaced in the arguments and again
        // in the expected hint, so the two agree.
        string data = Directory.CreateTempSubdirectory("ropefall-cli-").FullName;
        (int exit, string stderr) = RunApp(args.Select(a => a.Replace("DATA", data)), display: null);
        Assert.Equal(1, exit);
        Assert.Contains("can't open a window", stderr);
        Assert.Contains(hint.Replace("DATA", data).Replace("APP", AppDll), stderr);
        Directory.Delete(data, recursive: true);
    }

    [LinuxFact]
    public void A_display_that_is_named_but_not_there_is_an_error_not_a_crash()
    {
        // No server answers on a display number this high (it would need its socket in /tmp/.X11-unix).
        string data = Directory.CreateTempSubdirectory("ropefall-cli-").FullName;
        (int exit, string stderr) = RunApp(["--level", "1", "--frames", "5", "--data-dir", data], display: ":64999");
        Assert.Equal(1, exit);
        Assert.Contains("can't open a window: the display :64999 could not be reached", stderr);
        Directory.Delete(data, recursive: true);
    }

    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "Ropefall.dll");

    private static (int Exit, string Stderr) RunApp(IEnumerable<string> args, string? display)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(AppDll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        // A Wayland session on the machine running the tests could otherwise supply a window.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        using Process p = Process.Start(psi)!;
        // Stderr is read in the background while stdout is drained, because a child blocks once a
        // pipe that nobody reads is full.
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "The app did not exit.");
        return (p.ExitCode, stderr.Result);
    }
}
