using Ropefall.Engine.Hosting;
using Ropefall.Engine.Platform;
using Ropefall.Engine.Storage;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.GDPR;
using Zendrik.MarketingSDK.Dummy.Utilities;
using Zendrik.MarketingSDK.Production.Analytics;
using Zendrik.MarketingSDK.Production.Utilities;

// Child process for the crash test: rewrites keys k0..k49 (integers) and s0..s49 (texts) round
// after round, each write durable, and prints "round N" once round N is complete. The test
// kills it at an arbitrary point and checks what the file holds.
//
// With "--bump" it instead opens the store as the game does, prints the stored "level", writes
// level + 1 and prints what the store then holds: the file-size-limit test runs it under ulimit.
ProcessSignals.IgnoreFileSizeLimitSignal();
if (args is ["--bump", string file])
{
    using IKeyValueStore opened = KeyValueStores.OpenFile(file);
    int level = opened.GetInt("level", 0);
    Console.Out.WriteLine("loaded " + level);
    opened.SetInt("level", level + 1);
    Console.Out.WriteLine("now " + opened.GetInt("level", 0));
    return 0;
}
// With "--upload" it sends a data folder's waiting outbox rows to a collector as the game does,
// printing "uploaded" once none wait: the uploader's kill test stops it between send and mark.
if (args is ["--upload", string dataDir, string collector])
{
    using var host = new HeadlessHost();
    host.Runtime.Store = KeyValueStores.Open(dataDir);
    EventOutbox outbox = EventOutbox.For(host.Runtime);
    host.Runtime.Scene.CreateObject("Uploader").AddComponent<EventUploader>().CollectorUrl = collector;
    var clock = System.Diagnostics.Stopwatch.StartNew();
    while (outbox.ReadPending(1).Count > 0)
    {
        if (clock.Elapsed > TimeSpan.FromMinutes(2)) return 1;
        host.Step();
        Thread.Sleep(1);
    }
    Console.Out.WriteLine("uploaded");
    return 0;
}
// With "--replay" it starts the SDK with a ready analytics platform on a data folder whose
// outbox holds waiting calls, and prints "replayed" once none wait: the replay kill test stops it
// at any moment and checks that no call was lost or recorded twice.
if (args is ["--replay", string replayDir])
{
    using var host = new HeadlessHost();
    host.Runtime.Store = KeyValueStores.Open(replayDir);
    host.Runtime.Store.SetInt(GDPRController.ConsentStatusPrefsKey, (int)ConsentStatus.NotRequired);
    var settings = new Settings();
    new DummySDKPlatformSet().ApplyTo(settings);
    settings.AnalyticsPlatformTypeName = [typeof(GameAnalyticsPlatform).FullName!];
    settings.SDKConfigs.GameAnalyticsAndroidGameKey = "replay-key";
    settings.SDKConfigs.GameAnalyticsAndroidSecretKey = "replay-secret";
    host.Runtime.SetService(settings);
    host.Runtime.SetService<INetworkReachability>(new Reachable());
    EventOutbox outbox = EventOutbox.For(host.Runtime);
    host.Scene.CreateObject("MarketingSDK").AddComponent<MarketingSDK>();
    Console.Out.WriteLine("started");
    Console.Out.Flush();
    var clock = System.Diagnostics.Stopwatch.StartNew();
    while (outbox.PendingCount("GameAnalytics") > 0)
    {
        if (clock.Elapsed > TimeSpan.FromMinutes(2)) return 1;
        host.Step();
    }
    Console.Out.WriteLine("replayed");
    return 0;
}
// With "--lock" it holds the data folder's lock until its input closes, or says why it cannot.
if (args is ["--lock", string folder])
{
    using DataFolderLock? held = DataFolderLock.TryAcquire(folder, out string? error);
    if (held is null)
    {
        Console.Error.WriteLine(error);
        return 1;
    }
    Console.Out.WriteLine("locked");
    Console.Out.Flush();
    Console.In.ReadToEnd();
    return 0;
}
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Ropefall.StoreWriter <prefs file> | --bump <prefs file>");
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

internal sealed class Reachable : INetworkReachability
{
    public bool IsReachable => true;
}
