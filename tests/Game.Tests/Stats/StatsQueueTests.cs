using Engine;
using Newtonsoft.Json;

namespace Game.Tests.Stats;

public class StatsQueueTests
{
    private static StatEntry Entry(string type, string? id)
    {
        var entry = new StatEntry();
        entry.StatParamEntries.Add(new StatParamEntry { key = "type", date = type, postfix = "" });
        if (id != null) entry.StatParamEntries.Add(new StatParamEntry { key = StatsEventSender.EventIdEntryKey, date = id, postfix = "" });
        return entry;
    }

    private static string Serialized(params StatEntry[] entries) =>
        JsonConvert.SerializeObject(new SavedStatsEvents { Events = entries.ToList() }, Formatting.None);

    [Fact]
    public void ChangesWriteTheStoredTextThroughAndANewEngineReadsThemBack()
    {
        var folder = Path.Combine(Path.GetTempPath(), "statsqueue-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(dataFolder: folder))
            {
                var queue = StatsQueue.For(host.Engine);
                Assert.Same(queue, StatsQueue.For(host.Engine));
                queue.Add(Entry("a", "1"));
                queue.Add(Entry("b", "2"));
                queue.Put(Entry("a2", "1"));
                queue.Add(Entry("c", null));
                queue.Remove("2");
                Assert.Equal(Serialized(Entry("a2", "1"), Entry("c", null)), Prefs.GetString(StatsQueue.Key));
            }
            using (var host = new HeadlessHost(dataFolder: folder))
            {
                var queue = StatsQueue.For(host.Engine);
                Assert.Equal((2, "1", null), (queue.Count, queue.IdAt(0), queue.IdAt(1)));
                queue.Remove("1");
                queue[0].StatParamEntries.Add(new StatParamEntry { key = StatsEventSender.EventIdEntryKey, date = "3", postfix = "" });
                queue.Changed(0);
                Assert.True(queue.Contains("3"));
                queue.Remove("3");
                Assert.False(Prefs.HasKey(StatsQueue.Key));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AValueChangedBehindItsBackIsReadAgainAndADamagedOneDropped()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        host.Engine.Log.MessageReceived += (message, _, type) => { if (type == LogType.Error) errors.Add(message); };
        var queue = StatsQueue.For(host.Engine);
        queue.Add(Entry("a", "1"));

        Prefs.SetString(StatsQueue.Key, Serialized(Entry("x", "9"), Entry("y", "8")));
        Assert.Equal((2, "9"), (queue.Count, queue.IdAt(0)));
        Prefs.DeleteAll();
        Assert.Equal(0, queue.Count);

        Prefs.SetString(StatsQueue.Key, "{\"Events\":[");
        Assert.Equal(0, queue.Count);
        Assert.False(Prefs.HasKey(StatsQueue.Key));
        Assert.Single(errors, e => e.StartsWith("Damaged stats queue dropped: ", StringComparison.Ordinal));
    }
}
