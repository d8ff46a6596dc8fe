using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Prefs;

/// <summary>
/// One coin picked up: <see cref="CoinsModel.AddCoins"/> writes the model's text and saves the
/// whole prefs store to disk. The store holds what a played game's store holds (the models, the
/// ids, the saved configuration collection and a queue of unsent events), about 11 KB on disk.
/// The parts apart: the model's text alone, and a store save of one changed integer.
/// </summary>
[MemoryDiagnoser]
public class PrefsSaveBench
{
    private HeadlessHost _host = null!;
    private PrefsStore _store = null!;
    private CoinsModel _coins = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _store = _host.Engine.GetService<PrefsStore>();
        _store.SetString("LevelsModel", "{\"CurLevelId\":\"BarrelYard\"}");
        _store.SetString("lastBuildVersionKey", "1.0.0");
        _store.SetString("GameSettingsModel", "{\"SoundEnabled\":true,\"MusicEnabled\":true,\"VibroEnabled\":true}");
        _store.SetString("SkinsModel", "{\"OwnedSkinIds\":[\"default\"],\"ActiveSkinId\":\"default\",\"RandomOpenCount\":0}");
        _store.SetString("ChestsModel", "{\"KeysCount\":2,\"OpenedChestsCount\":0}");
        _store.SetString("AppId", "704829e5e6adeff594479f8c72e2a2c134d8083144ac704aabbb7fb58c57653c");
        _store.SetString("RegDateKey", "1798083011");
        _store.SetInt("SessionIdKey", 2);
        _store.SetString("LastVisitStarted", "1798083012");
        _store.SetString("savedconfigs", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "config.json")));
        _store.SetString("notsendedevents", EventsQueue(3));
        _coins = new CoinsModel();
        _coins.Load();
        _store.Save();
        var size = new FileInfo(_store.FilePath).Length;
        Console.WriteLine($"// prefs store on disk: {size} B");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void AddCoin() => _coins.AddCoins(1);

    [Benchmark]
    public string CoinsText() => _coins.ToJson();

    [Benchmark]
    public void StoreSave()
    {
        _store.SetInt("n", ++_n);
        _store.Save();
    }

    /// <summary>A queue text shaped like the statistics sender's: events of 18 typed parameters each.</summary>
    private static string EventsQueue(int events)
    {
        var text = new StringBuilder("{\"Events\":[");
        for (var e = 0; e < events; e++)
        {
            if (e > 0) text.Append(',');
            text.Append("{\"StatParamEntries\":[");
            for (var p = 0; p < 18; p++)
            {
                if (p > 0) text.Append(',');
                text.Append($"{{\"key\":\"param_{p}\",\"date\":\"{1798083067 + p * 31}\",\"postfix\":\"/pd{8 << (p % 3)}\"}}");
            }
            text.Append("]}");
        }
        return text.Append("]}").ToString();
    }
}
