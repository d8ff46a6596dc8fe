using Engine;
using Halvorn.GameCore.Kelvo;
using Halvorn.GameCore.Network;

/// <summary>
/// Forwards every warning, error and exception written to the engine log to the remote log
/// collector through the game's one version 2 sender, with the installation's user id. Made
/// once per run; its object survives scene loads. Sends are not watched: a failed send is
/// dropped and writes nothing to the engine log, so forwarding can never feed itself.
/// </summary>
public class KelvoManager : Component
{
    // Bits 0, 2 and 4 of the engine's type numbers: Error, Warning, Exception.
    private const int ForwardedTypesMask = 0x15;

    public IKelvoManager? Kelvo;

    private IRequestResponseManager<HttpRequest, HttpResponse>? _httpSender;
    private Dictionary<string, string>? _additionalFields;
    private EngineLog? _subscribedLog;
    private int _mainThreadId;

    public void Init()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        _httpSender = new EngineHttpConnection();
        var config = new KelvoConfig(GameSettings.For(Engine).LogCollectorEndpoint, StaticConfigs.KelvoProjectId);
        Kelvo = new KelvoManagerV2Facade(config, _httpSender);
        _additionalFields = new Dictionary<string, string> { ["uid"] = UserIdUtils.UserId };
        _mainThreadId = Environment.CurrentManagedThreadId;
        _subscribedLog = Engine.Log;
        _subscribedLog.MessageReceived += OnLogMessage;
    }

    private void OnLogMessage(string condition, string stackTrace, LogType type)
    {
        var number = (int)type;
        if (number is < 0 or > 4 || ((1 << number) & ForwardedTypesMask) == 0) return;
        // The engine log raises on the writing thread; only main-thread messages are forwarded.
        if (Environment.CurrentManagedThreadId != _mainThreadId) return;
        var typeName = type.ToString();
        Kelvo!.Send(typeName, string.Format("type:{0} cond:{1} trace:{2}", typeName, condition, stackTrace), _additionalFields);
    }

    protected override void OnDestroy()
    {
        if (_subscribedLog != null) _subscribedLog.MessageReceived -= OnLogMessage;
        _subscribedLog = null;
    }
}
