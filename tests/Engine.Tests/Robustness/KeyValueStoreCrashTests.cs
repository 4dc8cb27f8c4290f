using System.Diagnostics;
using System.Text;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Storage;
using Ropefall.Tests.Shared;
using Ropefall.Engine.Tests.Storage;

namespace Ropefall.Engine.Tests.Robustness;

/// <summary>
/// Kills a writer process (tests/StoreWriter) at an arbitrary point and checks the file: it
/// opens cleanly, every reported write is there, and the keys show one cut through the
/// writer's sequence with no torn value.
/// </summary>
public sealed class KeyValueStoreCrashTests : IDisposable
{
    private const int Keys = 50;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // Same as the writer's: long texts span pages, so a torn one cannot pass.
    private static string Payload(int round, int key) => $"{round}:{key}:" + new string((char)('a' + (round + key) % 26), 5000);

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    public async Task Killed_writer_leaves_every_reported_write_and_no_torn_value(int roundsBeforeKill)
    {
        string path = _folder.File("prefs.db");
        int reported = await RunWriterAndKill(path, roundsBeforeKill);

        using CaptureSink log = Log.Capture();
        using IKeyValueStore store = KeyValueStores.OpenFile(path);
        var opened = Assert.IsType<SqliteKeyValueStore>(store);
        Assert.False(opened.IsMemoryOnly);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.DoesNotContain(_folder.FileNames(), n => n.Contains(".corrupt-"));

        // The writer's order is k0, s0, k1, s1, ...; each position holds the round that last wrote it.
        var rounds = new List<int>(2 * Keys);
        for (int i = 0; i < Keys; i++)
        {
            rounds.Add(store.GetInt("k" + i, -1));
            string text = store.GetString("s" + i, "");
            int round = int.Parse(text.AsSpan(0, Math.Max(0, text.IndexOf(':'))));
            Assert.Equal(Payload(round, i), text);
            rounds.Add(round);
        }

        // A cut through the sequence: a prefix from round r, the rest from round r - 1.
        int newest = rounds[0];
        int cut = rounds.FindIndex(r => r != newest);
        if (cut >= 0) Assert.All(rounds.Skip(cut), r => Assert.Equal(newest - 1, r));
        Assert.True(rounds.Min() >= reported, $"round {reported} was reported complete, but the file holds {string.Join(",", rounds)}");
    }

    private static async Task<int> RunWriterAndKill(string path, int roundsBeforeKill)
    {
        using Process writer = StoreWriterProcess.Start(path);
        var errors = new StringBuilder();
        writer.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        writer.BeginErrorReadLine();

        int reported = 0;
        try
        {
            // A guard against a hung writer, not a wait: lines arrive as rounds complete.
            using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            while (reported < roundsBeforeKill)
            {
                string? line = await writer.StandardOutput.ReadLineAsync(guard.Token);
                if (line is null)
                {
                    await writer.WaitForExitAsync(guard.Token);
                    lock (errors) Assert.Fail($"writer exited with {writer.ExitCode} after round {reported}: {errors}");
                }
                reported = int.Parse(line!.AsSpan("round ".Length));
            }
        }
        finally
        {
            writer.Kill(); // SIGKILL on Unix: no finalizers, no dispose, no checkpoint
            await writer.WaitForExitAsync();
        }
        return reported;
    }
}
