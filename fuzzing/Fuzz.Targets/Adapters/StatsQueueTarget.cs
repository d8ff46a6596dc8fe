using System.Diagnostics;
using System.Text;
using Engine;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Kelvo;

namespace Fuzz;

/// <summary>
/// The unsent statistics queue as the prefs store holds it ("notsendedevents"), read when the
/// game resends, with the real backend in this process as the statistics server. Resending
/// never throws, and the queue heals: once the server has answered the resend of an entry, that
/// entry has left the queue, whether the server took it or refused it, or the request could not
/// be made at all (an entry that cannot be sent as it stands is dropped, not kept for good in
/// front of every older one).
/// </summary>
public sealed class StatsQueueTarget : FuzzTarget, IDisposable
{
    // Generous: at the start of a loaded test run a loopback answer can take seconds; afl-fuzz stops a run at 1 s anyway.
    private static readonly TimeSpan s_answerWait = TimeSpan.FromSeconds(20);
    private HeadlessHost? _host;
    private readonly RecordingKelvo _kelvo = new();

    public override string Name => "stats";

    public override string Reader => "StatsQueue and StatsEventSender.TryResendEvents (the queue kept in prefs)";

    public override void Run(byte[] input)
    {
        if (_host == null)
        {
            _host = new HeadlessHost();
            GameSettings.AllAt(InProcessBackend.Address.ToString().TrimEnd('/')).ApplyTo(_host.Engine);
        }
        _host.Engine.MakeCurrent();
        Prefs.SetString(StatsQueue.Key, Encoding.UTF8.GetString(input));
        // The queue reads the stored value as the game does: damaged entries leave it here, each logged.
        var queue = StatsQueue.For(_host.Engine);
        if (queue.Count == 0) return;
        var kept = Prefs.GetString(StatsQueue.Key, "\u0001gone");
        var reports = _kelvo.Reports;
        // A sender of its own per input: one still sending the last input's entries must not hold this one back.
        new StatsEventSender([], _kelvo).TryResendEvents();

        // The send runs on the network; its answer comes back through the engine's dispatcher.
        var watch = Stopwatch.StartNew();
        while (Prefs.GetString(StatsQueue.Key, "\u0001gone") == kept && _kelvo.Reports == reports)
        {
            if (watch.Elapsed > s_answerWait)
                throw new FuzzFault("a queue with an entry to send neither sent nor dropped anything", id: "silent");
            _host.Frame(TimeSpan.Zero);
            Thread.Sleep(0);
        }
        // A refusal is reported to the remote log; give the queue the same frames to let go of the entry.
        for (var i = 0; i < 3; i++) _host.Frame(TimeSpan.Zero);
        if (Prefs.GetString(StatsQueue.Key, "\u0001gone") == kept)
            throw new FuzzFault("an entry whose resend failed (refused, or not sendable at all) stays in the queue for good: " + _kelvo.Last, id: "stuck");
    }

    public void Dispose() => _host?.Dispose();

    /// <summary>The remote log, which the statistics manager tells of every failed send.</summary>
    private sealed class RecordingKelvo : IKelvoManager
    {
        public int Reports { get; private set; }

        public string Last { get; private set; } = "";

        public string Version => "2";

        public event EventHandler<Exception> OnSendException { add { } remove { } }

        public event EventHandler<Exception> OnSendCrash { add { } remove { } }

        public IBriskTask Send(string logType, string log, IReadOnlyDictionary<string, string>? additionalFields = null) => Record(log);

        public IBriskTask SendException(Exception error, IReadOnlyDictionary<string, string>? additionalFields = null) => Record(error.Message);

        public IBriskTask SendCrash(Exception error, IReadOnlyDictionary<string, string>? additionalFields = null) => Record(error.Message);

        private IBriskTask Record(string what)
        {
            Reports++;
            Last = what;
            var source = new BriskTaskCompletionSource();
            source.Resolve();
            return source.Task;
        }
    }
}
