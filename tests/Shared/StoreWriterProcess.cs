using System.Diagnostics;

namespace Ropefall.Tests.Shared;

/// <summary>Finds the child process the kill and limit tests run (tests/StoreWriter).</summary>
internal static class StoreWriterProcess
{
    /// <summary>Starts the writer with <paramref name="args"/>, its input and output redirected.</summary>
    public static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost(), [WriterDll(), .. args])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(start) ?? throw new InvalidOperationException("writer did not start");
    }

    public static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>The writer's build output, found from ours: tests/&lt;project&gt;/bin/&lt;config&gt;/&lt;tfm&gt;/.</summary>
    public static string WriterDll()
    {
        var tfm = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        DirectoryInfo config = tfm.Parent!;
        DirectoryInfo tests = config.Parent!.Parent!.Parent!;
        string dll = Path.Combine(tests.FullName, "StoreWriter", "bin", config.Name, tfm.Name, "Ropefall.StoreWriter.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"crash-test writer not built at {dll}");
    }
}
