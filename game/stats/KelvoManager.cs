using Engine;
using Halvorn.GameCore.Kelvo;
using Halvorn.GameCore.Network;

/// <summary>
/// Forwards every warning, error and exception written to the engine log to the remote log
/// collector through the game's one version 2 sender, with the installation's user id. Made
/// once per run; its object survives scene loads. Sends are not watched: a failed send is
/// dropped and writes nothing to the engine log, so forwarding can never feed itself. The
/// warnings and errors start-up wrote before <see cref="Init"/> (the engine log keeps the first
/// hundred) are forwarded when it subscribes. Each send is bounded by the LogCollector:TimeoutSeconds
/// setting, and while <see cref="MaxSendsInFlight"/> sends wait for their answers further lines are
/// dropped, so a collector that never answers cannot pile up connections.
/// </summary>
public class KelvoManager : Component
{
    // Bits 0, 2 and 4 of the engine's type numbers: Error, Warning, Exception.
    private const int ForwardedTypesMask = 0x15;

    public IKelvoManager? Kelvo;

    /// <summary>Sends that may wait for an answer at once: room for the start-up backlog and then some.</summary>
    public const int MaxSendsInFlight = 2 * EngineLog.StartupBacklogLimit;

    private EngineHttpConnection? _httpSender;
    private Dictionary<string, string>? _additionalFields;
    private EngineLog? _subscribedLog;
    private int _mainThreadId;

    public void Init()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        var settings = GameSettings.For(Engine);
        // Bounded, so a collector that never answers cannot keep every forwarded line's send open.
        _httpSender = new EngineHttpConnection(new HttpSettings(TimeSpan.FromSeconds(settings.LogTimeoutSeconds)));
        var config = new KelvoConfig(settings.LogCollectorEndpoint, StaticConfigs.KelvoProjectId);
        Kelvo = new KelvoManagerV2Facade(config, _httpSender);
        _additionalFields = new Dictionary<string, string> { ["uid"] = UserIdUtils.UserId };
        _mainThreadId = Environment.CurrentManagedThreadId;
        _subscribedLog = Engine.Log;
        // What start-up wrote before this point is forwarded too, ahead of what comes later.
        var backlog = _subscribedLog.TakeStartupBacklog();
        _subscribedLog.MessageReceived += OnLogMessage;
        foreach (var entry in backlog)
            if (entry.ThreadId == _mainThreadId) Forward(entry.Message, entry.StackTrace, entry.Type);
    }

    private void OnLogMessage(string condition, string stackTrace, LogType type)
    {
        var number = (int)type;
        if (number is < 0 or > 4 || ((1 << number) & ForwardedTypesMask) == 0) return;
        // The engine log raises on the writing thread; only main-thread messages are forwarded.
        if (Environment.CurrentManagedThreadId != _mainThreadId) return;
        Forward(condition, stackTrace, type);
    }

    /// <summary>Forwarded lines still waiting for the collector's answer.</summary>
    internal int SendsInFlight => _httpSender?.ExecutingRequestCount ?? 0;

    private void Forward(string condition, string stackTrace, LogType type)
    {
        if (SendsInFlight >= MaxSendsInFlight) return;
        var typeName = type.ToString();
        Kelvo!.Send(typeName, string.Format("type:{0} cond:{1} trace:{2}", typeName, condition, stackTrace), _additionalFields);
    }

    protected override void OnDestroy()
    {
        if (_subscribedLog != null) _subscribedLog.MessageReceived -= OnLogMessage;
        _subscribedLog = null;
    }
}
