// Saves a prefs store in a loop until killed, so a test can check that a kill at any moment
// leaves a store file that loads. Every save keeps "n" and "text" in step, with a value big
// enough that a torn file would be noticed.
using Engine;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsCrashProbe <store file>");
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
