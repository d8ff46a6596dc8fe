/*
 * Runs the backend/cluster script with three instances, kills one while 40 concurrent clients post
 * events through the balancer, and then checks the database. The nested cluster class starts the
 * script, learns the store, process ids and addresses from its printed lines, and stops it on
 * disposal. Each post ends as acknowledged or refused, and refused ones are sent again under the
 * same id until accepted. Only then can the acknowledged ids be compared with the stored ones, and
 * the rollups with a recount.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using Npgsql;
using TestSupport;

namespace Backend.Tests;

/// <summary>
/// backend/cluster as an operator runs it: PostgreSQL, three instances and HAProxy in front.
/// One instance is killed under load; what the clients resend covers what was refused, and
/// every event is stored once, whichever instance took it.
/// </summary>
public sealed class ClusterTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>A fact that needs the cluster's programs: skipped, with the install line, where they are missing.</summary>
    public sealed class ClusterFactAttribute : FactAttribute
    {
        public ClusterFactAttribute()
        {
            if (PostgresServer.FindBinDir() is null || !File.Exists("/usr/sbin/haproxy"))
                Skip = "backend/cluster needs PostgreSQL and HAProxy (apt-get install postgresql haproxy)";
        }
    }

    /// <summary>The running script and what it printed; stopping it (SIGTERM) stops every part.</summary>
    private sealed class Cluster : IDisposable
    {
        private readonly Process _script;

        /// <summary>
        /// Blocks until the script prints its "listening" line, so the store and instance lines
        /// must come before it to be recorded.
        /// </summary>
        public Cluster(int instances)
        {
            var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { Path.Combine(Repository.Root, "backend", "cluster"), "--instances", instances.ToString() })
                info.ArgumentList.Add(arg);
            _script = Process.Start(info)!;
            // Read alongside standard output: a full error pipe would block the script while this
            // constructor waits for its next line.
            var errors = _script.StandardError.ReadToEndAsync();
            string? line;
            while ((line = _script.StandardOutput.ReadLine()) is not null)
            {
                // Fields are taken by position: an instance line has its process id as fourth word
                // and its address as fifth, a listening line its address as third.
                var words = line.Split(' ');
                if (words[0] == "store")
                    Store = words[1];
                else if (words[0] == "instance")
                    Instances.Add((int.Parse(words[3]), new Uri(words[4])));
                else if (words[0] == "listening")
                {
                    Balancer = new Uri(words[2]);
                    break;
                }
            }
            // Still null when the output ended without a listening line; the script's error text
            // then becomes the message.
            if (Balancer is null)
                throw new InvalidOperationException("backend/cluster did not start: " + errors.Result);
            // Keeps draining after start-up, so later output can't fill the pipe and stall the
            // script.
            _ = _script.StandardOutput.ReadToEndAsync();
        }

        public string Store { get; private set; } = "";

        public List<(int Pid, Uri Address)> Instances { get; } = [];

        public Uri? Balancer { get; private set; }

        public void Dispose()
        {
            // Process.Kill would send SIGKILL, which the script can't catch to stop its parts; the
            // whole tree is killed only if it is still running after 60 seconds.
            using (var kill = Process.Start("kill", ["-TERM", _script.Id.ToString()]))
                kill.WaitForExit();
            if (!_script.WaitForExit(60_000))
                _script.Kill(entireProcessTree: true);
            _script.Dispose();
        }
    }

    /// <summary>
    /// Gives the answer's text on status 200, otherwise null. The body depends on n alone, so a
    /// resend with the same id and n repeats the event exactly: n = 100 gives uid p3 and level 10.
    /// </summary>
    private static async Task<string?> PostAsync(HttpClient http, Uri to, string id, int n)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(to, "/event"))
        {
            Content = new StringContent($$"""[{"type":"level_start","uid":"p{{n % 97}}","level":{{n % 30}},"layout/s":"x","attempt/ui32":1}]""", Encoding.UTF8, "text/plain"),
        };
        request.Headers.Add("X-Event-Id", id);
        try
        {
            using var response = await http.SendAsync(request);
            return response.StatusCode == HttpStatusCode.OK ? await response.Content.ReadAsStringAsync() : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // The event may have been stored even though no answer came, so the caller has to
            // resend under the same id.
            return null;
        }
    }

    [ClusterFact]
    public async Task AnInstanceKilledUnderLoadLosesNothingAndEveryEventIsStoredOnce()
    {
        using var cluster = new Cluster(3);
        Assert.Equal(3, cluster.Instances.Count);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 40 }) { Timeout = TimeSpan.FromSeconds(20) };

        // Clients post through the balancer; what is not acknowledged they keep, as the game does.
        var acknowledged = new ConcurrentDictionary<string, bool>();
        var refused = new ConcurrentQueue<(string Id, int N)>();
        var posted = 0;
        // One deadline for both the load and the resends.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(150));
        var clients = Enumerable.Range(0, 40).Select(client => Task.Run(async () =>
        {
            // Check and increment are separate steps, so the total can pass 6000 slightly: 40
            // clients all seeing 5999 make it 6039.
            for (var i = 0; !stop.IsCancellationRequested && Volatile.Read(ref posted) < 6000; i++)
            {
                Interlocked.Increment(ref posted);
                var id = $"c{client}-{i}";
                if (await PostAsync(http, cluster.Balancer!, id, i) is not null)
                    acknowledged[id] = true;
                else
                    refused.Enqueue((id, i));
            }
        })).ToArray();
        while (acknowledged.Count < 2000 && !stop.IsCancellationRequested)
            await Task.Delay(10);
        // Ends the process at once, with no chance to finish its work. Instances 0 and 2 stay up
        // for the direct posts below.
        Process.GetProcessById(cluster.Instances[1].Pid).Kill();
        await Task.WhenAll(clients);
        // The wait above also ends at the deadline, so the count is checked here.
        Assert.True(acknowledged.Count >= 2000, $"only {acknowledged.Count} events were acknowledged");

        // The resend: the balancer has taken the dead instance out by now.
        output.WriteLine($"{acknowledged.Count} acknowledged under load, {refused.Count} to resend after the kill");
        // Ends only when every refused id has been acknowledged; a failed resend goes back to the
        // queue.
        while (refused.TryDequeue(out var again))
        {
            Assert.False(stop.IsCancellationRequested, "the resends were not taken in time");
            if (await PostAsync(http, cluster.Balancer!, again.Id, again.N) is not null)
                acknowledged[again.Id] = true;
            else
                refused.Enqueue(again);
        }
        // Once stored, an id is a repeat at every instance still running.
        var first = await PostAsync(http, cluster.Instances[0].Address, "c0-0", 0);
        // Sent straight to the instance, past the balancer, so each survivor must recognise the id
        // itself.
        var third = await PostAsync(http, cluster.Instances[2].Address, "c0-0", 0);
        Assert.EndsWith("(repeat)", first);
        Assert.Equal(first, third);

        using var connection = new NpgsqlConnection(PostgresDatabase.ConnectionString(cluster.Store));
        connection.Open();
        var stored = new HashSet<string>();
        using (var command = new NpgsqlCommand("SELECT event_id FROM events;", connection))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
                Assert.True(stored.Add(reader.GetString(0)), "an event is stored twice: " + reader.GetString(0));
        }
        // Equal sorted lists mean that no acknowledged event is missing and no other is stored.
        Assert.Equal(acknowledged.Keys.Order(), stored.Order());
        // Both snapshots and the rebuild share this transaction, which is never committed, so the
        // rebuilt rollups are rolled back.
        using var transaction = connection.BeginTransaction();
        var kept = Rollups.Snapshot(connection, transaction);
        Rollups.Rebuild(connection, transaction);
        Assert.True(kept == Rollups.Snapshot(connection, transaction), "the rollups differ from a recount");
    }
}
