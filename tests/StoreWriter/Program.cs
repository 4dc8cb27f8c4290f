using Ropefall.Engine.Storage;

// Child process for the crash test: rewrites keys k0..k49 (integers) and s0..s49 (texts) round
// after round, each write durable, and prints "round N" once round N is complete. The test
// kills it at an arbitrary point and checks what the file holds.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Ropefall.StoreWriter <prefs file>");
    return 2;
}

const int Keys = 50;
using var store = new SqliteKeyValueStore(args[0]);
for (int round = 1; ; round++)
{
    for (int i = 0; i < Keys; i++)
    {
        store.SetInt("k" + i, round);
        store.SetString("s" + i, Payload(round, i));
    }
    Console.Out.WriteLine("round " + round);
    Console.Out.Flush();
}

// Long enough to span several pages, so a torn write would show as a mismatch.
static string Payload(int round, int key) => $"{round}:{key}:" + new string((char)('a' + (round + key) % 26), 5000);
