/*
 * Kills a running backend process while 50 clients post events, then inspects the database it
 * leaves behind. Clients note an event's id only after a 200, and each noted id must be found in
 * the events table. The rollups stored next to the events must also equal a fresh recount. Each of
 * the three rounds has its own backend, and the order inside a round is fixed: kill, cancel, wait
 * for the clients, then read.
 */
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Backend.Tests;

/// <summary>The backend process killed with SIGKILL while clients post: nothing it acknowledged may be missing.</summary>
public sealed class DurabilityTests
{
    [Fact]
    public async Task EveryAcknowledgedEventSurvivesAKillUnderLoad()
    {
        // The fixed seed repeats the random draws, not the timing. Only the test's own flow uses
        // it, never the client tasks, because a seeded Random is not thread-safe.
        var random = new Random(12);
        for (var round = 0; round < 3; round++)
        {
            using var backend = new TestSupport.LocalBackend();
            // One connection per client, so all 50 can have a request in flight at the moment of
            // the kill.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 50 }) { BaseAddress = new Uri(backend.BaseUrl) };
            var acknowledged = new System.Collections.Concurrent.ConcurrentBag<string>();
            // Caps a round at 20 seconds. If too few events were acknowledged by then, the count
            // check below fails with its own message.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));

            var clients = Enumerable.Range(0, 50).Select(client => Task.Run(async () =>
            {
                for (var i = 0; !stop.IsCancellationRequested; i++)
                {
                    // Unique over rounds, clients and events, for example r0-c7-12. It travels in
                    // X-Event-Id and is looked up later in the event_id column.
                    var id = $"r{round}-c{client}-{i}";
                    using var request = new HttpRequestMessage(HttpMethod.Post, "/event")
                    {
                        Content = new StringContent("[" + PlayerEvent(client, i) + "]", Encoding.UTF8, "text/plain"),
                    };
                    request.Headers.Add("X-Event-Id", id);
                    try
                    {
                        using var response = await http.SendAsync(request, stop.Token);
                        // An event may be stored while its answer is lost in the kill. Such ids
                        // are not noted, so the check is that acknowledged ids are among the
                        // stored ones, not that both sets are equal.
                        if (response.StatusCode == HttpStatusCode.OK)
                            acknowledged.Add(id);
                    }
                    catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
                    {
                        // The server is gone (or the round is over): this one was not acknowledged.
                    }
                }
            })).ToArray();

            // Kill at a random point of the load, measured in acknowledged events so a busy machine does not change the test.
            var killAt = 200 + random.Next(800);
            // The target lies between 200 and 999; the loop polls every 0 to 4 ms and also ends
            // when the time is up.
            while (acknowledged.Count < killAt && !stop.IsCancellationRequested)
                await Task.Delay(random.Next(5));
            // Killing comes before cancelling so that the process dies under load; the other way
            // round the clients would already be stopping.
            backend.Kill();
            stop.Cancel();
            // A client may still be noting an answer it received just before the kill, so the list
            // is complete only once all tasks have ended.
            await Task.WhenAll(clients);

            var stored = StoredIds(Path.Combine(backend.DataFolder, "backend.db"));
            Assert.True(acknowledged.Count >= killAt, $"round {round}: only {acknowledged.Count} events were acknowledged in 20 s");
            var missing = acknowledged.Where(id => !stored.Contains(id)).ToList();
            Assert.True(missing.Count == 0, $"round {round}: {missing.Count} of {acknowledged.Count} acknowledged events are missing, e.g. {missing.FirstOrDefault()}");

            // The rollups committed with their events: a recount of what is stored gives them exactly.
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(backend.DataFolder, "backend.db"), Pooling = false }.ToString());
            connection.Open();
            using var transaction = connection.BeginTransaction();
            // The snapshot must be taken before Rebuild replaces the stored rollups. The
            // transaction is never committed, so disposing it undoes the recount.
            var kept = Backend.Rollups.Snapshot(connection, transaction);
            Backend.Rollups.Rebuild(connection, transaction);
            Assert.True(kept == Backend.Rollups.Snapshot(connection, transaction), $"round {round}: the rollups differ from a recount");
            // Keeps the comparison above from passing on two empty snapshots.
            Assert.Contains("level_win", kept);
        }
    }

    /// <summary>A client's n-th event: a player's session, level attempts and coins in turn.</summary>
    private static string PlayerEvent(int client, int n) => (n % 4) switch
    {
        0 => $$"""{"type":"session_start","uid":"c{{client}}","session_id/ui64":{{n / 4 + 1}}}""",
        1 => $$"""{"type":"level_start","uid":"c{{client}}","level":{{n / 4 % 20}},"layout/s":"x","attempt/ui32":1}""",
        2 => $$"""{"type":"level_win","uid":"c{{client}}","level":{{n / 4 % 20}},"layout/s":"x","attempt/ui32":1,"duration/ui32":1,"coins/ui32":3,"kills/ui32":1,"health_left/ui32":1,"rescued/ui32":0}""",
        _ => $$"""{"type":"coins_earned","uid":"c{{client}}","coins/ui32":3,"source/pd16":"level_reward","currency_soft/i64":{{n}}}""",
    };

    /// <summary>
    /// Opens the database without pooling, so disposing the connection really closes the file.
    /// </summary>
    private static HashSet<string> StoredIds(string databasePath)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        // Rows without an id are filtered out because GetString would throw on NULL.
        command.CommandText = "SELECT event_id FROM events WHERE event_id IS NOT NULL;";
        using var reader = command.ExecuteReader();
        var ids = new HashSet<string>();
        while (reader.Read())
            ids.Add(reader.GetString(0));
        return ids;
    }
}
