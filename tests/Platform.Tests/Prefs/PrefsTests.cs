using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Platform.Tests.Support;

namespace Platform.Tests.Prefs;

// Folders of this project are namespaces too, and would hide these types.
using Math = System.Math;
using Prefs = Engine.Prefs;

public class PrefsTests
{
    private static (EngineLog Log, List<(string Text, LogType Type)> Messages) Log()
    {
        var log = new EngineLog { PrintToConsole = false };
        var messages = new List<(string, LogType)>();
        log.MessageReceived += (text, _, type) => messages.Add((text, type));
        return (log, messages);
    }

    [Fact]
    public void ValuesSurviveARestartOfTheStore()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var (log, messages) = Log();
        var store = new PrefsStore(path, log);
        store.SetString("text", "ünïcode \"quoted\"\n");
        store.SetInt("count", -7);
        store.SetInt("max", int.MaxValue);
        store.SetString("gone", "x");
        store.SetString("kind", "text");
        store.SetInt("kind", 3);
        store.DeleteKey("gone");
        Assert.False(File.Exists(path));
        store.Save();

        var again = new PrefsStore(path, log);
        Assert.Equal("ünïcode \"quoted\"\n", again.GetString("text"));
        Assert.Equal(-7, again.GetInt("count"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(3, again.GetInt("kind"));
        Assert.Equal("fallback", again.GetString("kind", "fallback"));
        Assert.Equal(5, again.GetInt("missing", 5));
        Assert.Empty(messages);

        again.DeleteAll();
        again.Save();
        Assert.False(new PrefsStore(path, log).HasKey("text"));
        Assert.Equal(new[] { path }, Directory.GetFiles(dir.Path));
    }

    // Keys and values whose escaping a hand-driven writer could get wrong: quotes and backslashes,
    // controls, characters the default encoder escapes for HTML, non-ASCII letters, a pair of
    // surrogates, line and paragraph separators, a byte-order mark, a lone surrogate.
    public static TheoryData<string, string> AwkwardTexts => new()
    {
        { "", "" },
        { "quote\"back\\slash/", "\"\\/\b\f\n\r\t" },
        { "ctl\u0001", "\u0000\u0001\u001f\u007f\u0080\u009f" },
        { "<html>&'+`", "<script>alert('x' + \"&amp;\")</script>`" },
        { "ünïcødé", "naïve café Привет 日本語 ß €" },
        { "emoji 🎯", "🎯🔥 and a flag 🇫🇷" },
        { "separators", "line\u2028para\u2029bom\uFEFF replacement\uFFFD" },
        { "lone", "high \uD800 and low \uDC00 alone" },
    };

    [Theory]
    [MemberData(nameof(AwkwardTexts))]
    public void TheFileHoldsTheBytesTheJsonSerializerWritesForTheSameValues(string key, string text)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var (log, messages) = Log();
        var store = new PrefsStore(path, log);
        store.SetString(key, text);
        store.SetInt(key + "#", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetInt("zero", 0);
        // Over the first buffer's size, escaped at six bytes a character.
        var longText = string.Concat(Enumerable.Repeat(text + "\"", 4000));
        store.SetString("long", longText);
        store.Save();

        var values = new JsonObject
        {
            [key] = text, [key + "#"] = int.MinValue, ["max"] = int.MaxValue, ["zero"] = 0, ["long"] = longText,
        };
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["values"] = values.DeepClone() }), File.ReadAllBytes(path));

        // A shorter store saved after a longer one: nothing of the longer one is left in the file.
        store.DeleteKey("long");
        store.Save();
        values.Remove("long");
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["values"] = values.DeepClone() }), File.ReadAllBytes(path));
        Assert.Equal(text, new PrefsStore(path, log).GetString(key));
        Assert.Empty(messages);
    }

    [Fact]
    public void SavesFromSeveralThreadsLeaveTheNewestValuesOnDiskWithoutErrors()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "data", "prefs.json");
        var (log, messages) = Log();
        var store = new PrefsStore(path, log);
        const int threads = 4, saves = 150;
        var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 1; i <= saves; i++)
            {
                store.SetInt($"thread{t}", i);
                store.Save();
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Empty(messages);
        var again = new PrefsStore(path, log);
        for (var t = 0; t < threads; t++) Assert.Equal(saves, again.GetInt($"thread{t}"));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void ASaveInSteadyStateAllocatesAlmostNothing()
    {
        using var dir = new TempFolder();
        var (log, _) = Log();
        var store = new PrefsStore(dir.File("prefs.json"), log);
        // About the size of a played game's store, most of it escaped texts.
        store.SetString("queue", string.Concat(Enumerable.Repeat("{\"key\":\"type\",\"date\":\"session_end\"},", 200)));
        store.SetString("name", "ünïcode");
        for (var i = 0; i < 20; i++)
        {
            store.SetInt("coins", i);
            store.Save();
        }

        const int saves = 50;
        long Measure()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < saves; i++)
            {
                store.SetInt("coins", 100 + i);
                store.Save();
            }
            return (GC.GetAllocatedBytesForCurrentThread() - before) / saves;
        }
        // One round can pick up a one-off cost of the busy test process (the runtime refilling a
        // cache after a collection other tests set off); a save that allocates shows in every round.
        var perSave = Measure();
        for (var round = 0; round < 2 && perSave > 256; round++) perSave = Math.Min(perSave, Measure());
        Assert.InRange(new FileInfo(store.FilePath).Length, 10_000, 20_000);
        // The file handle is all a save needs to make; serialising anew would cost the file's size.
        Assert.True(perSave <= 256, $"{perSave} B a save");
    }

    [Fact]
    public void UnsavedChangesAreLostAndTheFacadeUsesTheEnginesStore()
    {
        using var host = new HeadlessHost();
        Prefs.SetInt("level", 4);
        Prefs.Save();
        Prefs.SetInt("level", 9);
        var path = host.Engine.GetService<PrefsStore>().FilePath;
        Assert.StartsWith(host.DataFolder, path);
        Assert.Equal(4, new PrefsStore(path, host.Engine.Log).GetInt("level"));
        Assert.Equal(9, Prefs.GetInt("level"));
    }

    [Fact]
    public void ChangesAreWrittenBehindAtMostOnceASecondAndAtPauseAndSceneLoad()
    {
        using var host = new HeadlessHost();
        var path = host.Engine.GetService<PrefsStore>().FilePath;
        int OnDisk() => new PrefsStore(path, new EngineLog { PrintToConsole = false }).GetInt("coins", -1);
        void Coin(int n) => Prefs.SetInt("coins", n);
        host.Scene("Next", _ => { });
        Coin(1);
        Assert.Equal(-1, OnDisk()); // changed, not yet written
        host.Frame();
        Assert.Equal(1, OnDisk()); // the first goes out with the next frame

        // A coin every frame for a second and a half: one more write, a second after the first.
        var changes = new List<(int Frame, int OnDisk)>();
        for (var frame = 1; frame <= 90; frame++)
        {
            Coin(1 + frame);
            host.Frame();
            if (OnDisk() != (changes.Count > 0 ? changes[^1].OnDisk : 1)) changes.Add((frame, OnDisk()));
        }
        var (at, written) = Assert.Single(changes);
        Assert.InRange(at, 60, 61);
        Assert.Equal(1 + at, written);
        Assert.True(host.Engine.GetService<PrefsStore>().HasUnsavedChanges);

        host.Engine.Pause(true);
        Assert.Equal(91, OnDisk());
        host.Engine.Pause(false);
        Coin(92);
        host.LoadScene("Next");
        host.Frame();
        Assert.Equal(92, OnDisk());
        // A save asked for writes at once, whenever the last write was.
        Coin(93);
        Prefs.Save();
        Assert.Equal(93, OnDisk());
    }

    [Fact]
    public void QuittingWritesWhatWasNotWrittenYet()
    {
        using var dir = new TempFolder();
        using (var host = new HeadlessHost(dataFolder: dir.Path))
        {
            Prefs.SetInt("coins", 5);
            Prefs.Save();
            Prefs.SetInt("coins", 6);
        }
        Assert.Equal(6, new PrefsStore(Path.Combine(dir.Path, PrefsStore.DefaultFileName), new EngineLog { PrintToConsole = false }).GetInt("coins"));
    }

    [Fact]
    public void AKillMidPlayLosesAtMostTheLastSecondsChanges()
    {
        using var dir = new TempFolder();
        var probe = Path.Combine(AppContext.BaseDirectory, "PrefsCrashProbe.dll");
        var slack = TimeSpan.FromMilliseconds(500); // a frame, the write's own flush and a busy machine's scheduling
        var random = new System.Random(27);
        for (var round = 0; round < 3; round++)
        {
            var info = DotnetProcess.Info(probe, ["--frames", dir.Path]);
            info.RedirectStandardError = false;
            using var process = Process.Start(info)!;
            var changed = new Dictionary<int, DateTime>();
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(2.5 + random.NextDouble() * 1.5);
            while (DateTime.UtcNow < until)
            {
                var line = process.StandardOutput.ReadLine();
                Assert.NotNull(line);
                var parts = line.Split(' ');
                Assert.Equal("changed", parts[0]);
                changed[int.Parse(parts[1])] = new DateTime(long.Parse(parts[2]), DateTimeKind.Utc);
            }
            process.Kill();
            var killedAt = DateTime.UtcNow;
            process.WaitForExit();

            var (log, messages) = Log();
            var onDisk = new PrefsStore(Path.Combine(dir.Path, PrefsStore.DefaultFileName), log).GetInt("coins");
            Assert.Empty(messages);
            // Every change made more than a second before the kill is on disk.
            var firstLost = changed.Keys.Where(n => n > onDisk).DefaultIfEmpty(int.MaxValue).Min();
            if (firstLost == int.MaxValue) continue;
            var lostFor = killedAt - changed[firstLost];
            Assert.True(lostFor <= PrefsStore.WriteInterval + slack, $"round {round}: coin {firstLost} was lost, made {lostFor.TotalMilliseconds:0} ms before the kill");
        }
    }

    [Theory]
    [InlineData("{\"values\":{\"a\":")]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("{\"values\":{\"a\":true}}")]
    [InlineData("{\"values\":{\"a\":1.5}}")]
    [InlineData("{\"values\":{\"a\":5,\"a\":6}}")]
    [InlineData("{\"values\":{\"a\":5},\"values\":{}}")]
    [InlineData("{\"values\":{\"a\":99999999999}}")]
    public void DamagedFileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        var (log, messages) = Log();
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero));

        var store = new PrefsStore(path, log, clock);
        Assert.False(store.HasKey("a"));
        Assert.False(File.Exists(path));
        var aside = dir.File("prefs.json.damaged-20260304T050607Z");
        Assert.Equal(content, File.ReadAllText(aside));
        var error = Assert.Single(messages);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains(aside, error.Text);

        // A second damaged file at the same instant does not overwrite the first one kept aside.
        File.WriteAllText(path, content);
        _ = new PrefsStore(path, log, clock);
        Assert.Equal(2, Directory.GetFiles(dir.Path, "prefs.json.damaged-*").Length);
        Assert.Equal(content, File.ReadAllText(aside));

        store.SetString("b", "fresh");
        store.Save();
        Assert.Equal("fresh", new PrefsStore(path, log).GetString("b"));
    }

    public static TheoryData<string> NoStoreToRead => ["a link to /dev/zero", "a link to nowhere", "a pipe", "over the limit", "empty"];

    [Theory]
    [MemberData(nameof(NoStoreToRead))]
    public async Task AFileThatIsNoStoreToReadIsSetAsideUnreadAndThePlayerTold(string kind)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        switch (kind)
        {
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a link to nowhere": File.CreateSymbolicLink(path, dir.File("gone")); break;
            case "a pipe":
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    await mkfifo.WaitForExitAsync();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "over the limit":
                // A well-formed store, only too large.
                File.WriteAllText(path, "{\"values\":{\"a\":\"" + new string('x', PrefsStore.MaxFileBytes) + "\"}}");
                break;
            default: File.WriteAllText(path, ""); break;
        }
        var (log, messages) = Log();
        var console = new StringWriter();
        var before = Console.Error;
        Console.SetError(console);
        PrefsStore store;
        try
        {
            var start = Task.Run(() => new PrefsStore(path, log));
            Assert.True(await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(20))) == start, "the store's start did not finish");
            store = await start;
        }
        finally { Console.SetError(before); }

        Assert.False(store.InMemoryOnly);
        Assert.False(store.HasKey("a"));
        Assert.False(DataFiles.Exists(path));
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir.Path, "prefs.json.damaged-*"));
        var error = Assert.Single(messages);
        Assert.Contains(aside, error.Text);
        Assert.Contains(error.Text, console.ToString());
        store.SetString("b", "fresh");
        store.Save();
        Assert.Equal("fresh", new PrefsStore(path, log).GetString("b"));
    }

    [SmallDiskFact]
    public void InAFolderThatCannotBeWrittenTheStorePlaysWithoutSavingAndSaysSoOnce()
    {
        using var disk = SmallDisk.Mount();
        var path = Path.Combine(disk.Path, "prefs.json");
        const string content = "{\"values\":{\"coins\":7}}";
        File.WriteAllText(path, content);
        disk.MakeReadOnly();
        var (log, messages) = Log();

        var store = new PrefsStore(path, log);
        Assert.True(store.InMemoryOnly);
        Assert.Equal(7, store.GetInt("coins"));
        store.SetInt("coins", 8);
        store.Save();
        store.SetInt("coins", 9);
        store.Save();

        Assert.Equal(9, store.GetInt("coins"));
        Assert.Equal(content, File.ReadAllText(path));
        var message = Assert.Single(messages);
        Assert.Contains("without saving", message.Text);
    }

    [Fact]
    public void ASaveNeverWritesThroughALinkLeftAtItsTemporaryFile()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var victim = dir.File("victim");
        File.WriteAllText(victim, "not the game's");
        var (log, messages) = Log();
        var store = new PrefsStore(path, log);
        File.CreateSymbolicLink(path + ".tmp", victim);

        store.SetString("a", "saved");
        store.Save();

        Assert.Empty(messages);
        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.False(DataFiles.Exists(path + ".tmp"));
        Assert.Equal("saved", new PrefsStore(path, log).GetString("a"));
    }

    [Fact]
    public void AStoreThatWouldOutgrowItsLimitIsNotWritten()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var (log, messages) = Log();
        var store = new PrefsStore(path, log);
        store.SetInt("kept", 1);
        store.Save();
        var saved = File.ReadAllText(path);

        var big = new string('x', PrefsStore.MaxValueBytes);
        for (var i = 0; i < 5; i++) store.SetString("big" + i, big);
        store.Save();

        Assert.Equal(saved, File.ReadAllText(path));
        Assert.Contains("limit", Assert.Single(messages).Text);
        // Once it fits again, the next save writes it.
        for (var i = 0; i < 5; i++) store.DeleteKey("big" + i);
        store.SetInt("kept", 2);
        store.Save();
        Assert.Equal(2, new PrefsStore(path, log).GetInt("kept"));
    }

    [Fact]
    public void AFileThatCannotBeReadIsLeftAsItIsAndTheRunKeepsToMemory()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        const string content = "{\"values\":{\"a\":\"kept\"}}";
        File.WriteAllText(path, content);
        var (log, messages) = Log();
        var console = new StringWriter();
        var before = Console.Error;
        PrefsStore store;
        // Another holder's exclusive lock makes the read fail even for root, as a permission error would for a user.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Console.SetError(console);
            try { store = new PrefsStore(path, log); }
            finally { Console.SetError(before); }
        }

        Assert.True(store.InMemoryOnly);
        store.SetString("a", "changed");
        store.Save();
        Assert.Equal("changed", store.GetString("a"));
        Assert.Equal(content, File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(dir.Path));
        var error = Assert.Single(messages);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains("in memory", error.Text);
        Assert.Contains(error.Text, console.ToString());
    }

    [Fact]
    public void AFailingSaveLeavesNoTemporaryFileSaysSoOnceAndSavesOnceItCan()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        Directory.CreateDirectory(path);
        var (log, messages) = Log();
        var store = new PrefsStore(path, log);

        for (var i = 0; i < 5; i++)
        {
            store.SetInt("coins", 400 + i);
            store.Save();
        }
        Assert.Equal([path], Directory.GetFileSystemEntries(dir.Path));
        var error = Assert.Single(messages);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains("Could not save the prefs store", error.Text);

        // The value not yet written is kept for the next save, which succeeds once the way is clear.
        Directory.Delete(path);
        store.Save();
        Assert.Equal(404, new PrefsStore(path, log).GetInt("coins"));

        // After a save that worked, a new failure is news again.
        File.Delete(path);
        Directory.CreateDirectory(path);
        store.SetInt("coins", 500);
        store.Save();
        Assert.Equal(2, messages.Count);
    }

    [Fact]
    public void AValueLargerThanTheStoreIsMeantForIsRefusedBeforeItIsWritten()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var (log, _) = Log();
        var store = new PrefsStore(path, log);
        store.SetString("big", "old");
        store.Save();

        store.SetString("edge", new string('x', PrefsStore.MaxValueBytes));
        // Two UTF-8 bytes each: over the limit in bytes though not in characters.
        var error = Assert.Throws<PrefsValueTooLargeException>(() => store.SetString("big", new string('é', PrefsStore.MaxValueBytes / 2 + 1)));
        Assert.Contains("\"big\"", error.Message);
        Assert.Equal("old", store.GetString("big"));
        store.Save();
        Assert.Equal("old", new PrefsStore(path, log).GetString("big"));
    }

    [Fact]
    public void KillingASavingProcessAlwaysLeavesALoadableStore()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var probe = Path.Combine(AppContext.BaseDirectory, "PrefsCrashProbe.dll");
        var lastSeen = 0;
        for (var round = 0; round < 5; round++)
        {
            var info = DotnetProcess.Info(probe, [path]);
            info.RedirectStandardError = false;
            using var process = Process.Start(info)!;
            // Kill after a different number of saves each round, somewhere inside the loop.
            var wanted = 20 + round * 37;
            for (var saves = 0; saves < wanted;)
            {
                var line = process.StandardOutput.ReadLine();
                Assert.NotNull(line);
                Assert.StartsWith("saved ", line);
                saves++;
            }
            process.Kill();
            process.WaitForExit();

            var (log, messages) = Log();
            var store = new PrefsStore(path, log);
            Assert.Empty(messages);
            var n = store.GetInt("n");
            Assert.True(n >= lastSeen + wanted, $"round {round}: {n} after {lastSeen}");
            Assert.StartsWith($"{n}:", store.GetString("text"));
            Assert.Equal(4096 + $"{n}:".Length, store.GetString("text").Length);
            lastSeen = n;
        }
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => f.Contains("damaged"));
    }
}
