// Saves a prefs store until killed, so a test can check what a kill at any moment leaves.
//   PrefsCrashProbe <store file>: saves in a loop; every save keeps "n" and "text" in step, with a
//     value big enough that a torn file would be noticed.
//   PrefsCrashProbe --frames <data folder>: an engine on the real clock running frames of about
//     16 ms, each changing "coins" and leaving the write to the store's frames; it prints every
//     change with the time it was made, so a test can tell how old the newest change lost to a
//     kill was.
using System.Diagnostics;
using Engine;

if (args is ["--frames", var folder]) return RunFrames(folder);
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsCrashProbe <store file> | PrefsCrashProbe --frames <data folder>");
    return 2;
}
var log = new EngineLog { PrintToConsole = false };
var errors = 0;
log.MessageReceived += (_, _, type) => { if (type is LogType.Error or LogType.Exception) errors++; };
var store = new PrefsStore(args[0], log);
if (errors > 0)
{
    Console.Out.WriteLine("damaged");
    return 1;
}
var start = store.GetInt("n");
var padding = new string('x', 4096);
for (var n = start + 1; ; n++)
{
    store.SetInt("n", n);
    store.SetString("text", $"{n}:{padding}");
    store.Save();
    Console.Out.WriteLine($"saved {n}");
    Console.Out.Flush();
}

static int RunFrames(string folder)
{
    var engine = new EngineContext(TimeProvider.System, new EngineLog { PrintToConsole = false });
    engine.GetService<ApplicationFacts>().PersistentDataPath = folder;
    engine.MakeCurrent();
    var clock = Stopwatch.StartNew();
    var last = clock.Elapsed;
    for (var coins = Prefs.GetInt("coins") + 1; ; coins++)
    {
        Prefs.SetInt("coins", coins);
        Console.Out.WriteLine($"changed {coins} {DateTime.UtcNow.Ticks}");
        Console.Out.Flush();
        var now = clock.Elapsed;
        engine.Step(now - last);
        last = now;
        Thread.Sleep(16);
    }
}
