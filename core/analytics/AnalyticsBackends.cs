using Engine;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Kelvo;
using Halvorn.GameCore.Network;
using Halvorn.GameCore.Serialization;

namespace Halvorn.GameCore.AnalyticsSystem;

/// <summary>Posts each event to the statistics server as a compact JSON array holding one object.</summary>
public class BriskAnalyticsBackend : IAnalyticsBackend
{
    private readonly JsonDataSerializer _serializer = new(false);
    private readonly string _statsEndpointUri;
    private readonly IRequestResponseManager<HttpRequest, HttpResponse> _httpManagerNew;
    // Parsed at the first send (a bad address rejects that send, as before) and shared by every request after.
    private Uri? _statsUri;
    private readonly Func<HttpResponse, IBriskTask> _judge;

    /// <summary>
    /// A backend posting to <paramref name="statsEndpointUrl"/> through <paramref name="httpManager"/>; argument-missing errors for either missing.
    /// </summary>
    public BriskAnalyticsBackend(string statsEndpointUrl, IRequestResponseManager<HttpRequest, HttpResponse> httpManager)
    {
        if (string.IsNullOrEmpty(statsEndpointUrl)) throw new ArgumentNullException("statsEndpointUrl can not be null or empty!");
        _statsEndpointUri = statsEndpointUrl;
        _httpManagerNew = httpManager ?? throw new ArgumentNullException("httpManager can not be null!");
        _judge = Judge;
    }

    /// <summary>When true, a response with status 0 (no HTTP answer) counts as accepted.</summary>
    public bool ZeroCodeIsSuccess { get; set; }

    /// <summary>
    /// Posts the event's wire form as text/plain, with its id (when it has one) in the
    /// <see cref="AnalyticsConstants.EventIdHeader"/> header; resolves on a 2xx answer (or status 0 with <see cref="ZeroCodeIsSuccess"/>),
    /// rejects with <see cref="UnexpectedServerResponceException"/> on any other answer.
    /// </summary>
    public IBriskTask RegisterEvent(IAnalyticsEvent iEvent)
    {
        try
        {
            if (iEvent == null) throw new ArgumentNullException("iEvent can not be null!");
            // The body's bytes straight from the writer; its text is made only if something reads it.
            var body = new TextBody(EventWireWriter.WriteBytes(iEvent, _serializer));
            var request = new HttpRequest("POST", _statsUri ??= new Uri(_statsEndpointUri, UriKind.Absolute), body);
            if (iEvent is BaseAnalyticsEvent { EventId: { Length: > 0 } id }) request.Headers.TryAddWithoutValidation(AnalyticsConstants.EventIdHeader, id);
            // A rejected transfer (cancelled) travels down the chain as it is.
            return _httpManagerNew.RegisterRequest(request, CancellationToken.None).Then(_judge);
        }
        catch (Exception e)
        {
            return BriskTasksUtilitys.GetTaskWithError(e);
        }
    }

    private IBriskTask Judge(HttpResponse response)
    {
        if (response.IsSuccessStatusCode || (response.StatusCode == 0 && ZeroCodeIsSuccess)) return BriskTasksUtilitys.CompletedTask;
        return BriskTasksUtilitys.GetTaskWithError(new UnexpectedServerResponceException(string.Format("Status: {0} {1}",
            HttpUtils.StatusCodeName(response.StatusCode), HttpUtils.AsyncContentAsText(response) ?? string.Empty)));
    }

    /// <summary>The wire form: [{"fullKey":value,...}] in parameter order, no white space.</summary>
    public string SerializeEvent(IAnalyticsEvent iEvent) => EventWireWriter.Write(iEvent, _serializer);
}

/// <summary>Writes each event's text form to the engine log; for development.</summary>
public class DebugLogAnalyticsBackend : IAnalyticsBackend
{
    /// <summary>Writes the event's text form to the engine log and resolves; rejects only when there is no engine.</summary>
    public IBriskTask RegisterEvent(IAnalyticsEvent iEvent)
    {
        try
        {
            EngineContext.Current.Log.Log(iEvent.ToString());
            return BriskTasksUtilitys.CompletedTask;
        }
        catch (Exception e)
        {
            return BriskTasksUtilitys.GetTaskWithError(e);
        }
    }
}

/// <summary>Accepts everything and does nothing.</summary>
public class FakeAnalyticsBackend : IAnalyticsBackend
{
    /// <summary>Resolves at once.</summary>
    public IBriskTask RegisterEvent(IAnalyticsEvent iEvent) => BriskTasksUtilitys.CompletedTask;
}

/// <summary>Wires a complete manager: one plain connection shared by the backend and a version 2 remote log sender.</summary>
public class AnalyticsManagerBuilder
{
    /// <summary>The connection of the last built manager, shared by its backend and its remote log sender.</summary>
    public IRequestResponseManager<HttpRequest, HttpResponse>? HttpManager { get; private set; }

    /// <summary>The remote log sender of the last built manager.</summary>
    public IKelvoManager? KelvoManager { get; private set; }

    /// <summary>A manager posting to the production statistics server, reporting to the production log collector.</summary>
    public AnalyticsManager BuildProductionAnalyticsManager(string projectName) => Build(projectName, false);

    /// <summary>A manager posting to the development statistics server, reporting to the development log collector.</summary>
    public AnalyticsManager BuildDeveloperAnalyticsManager(string projectName) => Build(projectName, true);

    private AnalyticsManager Build(string projectName, bool development)
    {
        var connection = new EngineHttpConnection();
        HttpManager = connection;
        var kelvo = new KelvoManagerV2(new KelvoConfig(development ? KelvoConsts.KELVO_DEVELOPER_ENDPOINT : KelvoConsts.KELVO_PRODUCTION_ENDPOINT, projectName), connection);
        KelvoManager = kelvo;
        var facts = EngineContext.Current.GetService<ApplicationFacts>();
        var holder = new EventRequiredParametersHolder(projectName, AnalyticsConstants.GetEnvironmentByRuntimePlatform(facts.Platform), facts.Version);
        var backend = new BriskAnalyticsBackend(development ? AnalyticsConstants.StatsSendEndpointDev : AnalyticsConstants.StatsSendEndpointProd, connection);
        return new AnalyticsManager(holder, backend, kelvo);
    }
}

/// <summary>A manager whose failures are logged and reported instead of raised.</summary>
public class AnalyticsManagerFacade
{
    private readonly AnalyticsManager _analyticsManager;
    private readonly IKelvoManager _kelvoManager;

    /// <summary>
    /// A facade over a new manager for <paramref name="analyticsBackend"/> that reports to <paramref name="kelvoManager"/>.
    /// </summary>
    public AnalyticsManagerFacade(EventRequiredParametersHolder requiredEventParametersHolder, IAnalyticsBackend analyticsBackend, IKelvoManager kelvoManager)
    {
        _analyticsManager = new AnalyticsManager(requiredEventParametersHolder, analyticsBackend, kelvoManager);
        _kelvoManager = kelvoManager;
    }

    /// <summary>The wrapped manager.</summary>
    public AnalyticsManager AnalyticsManager => _analyticsManager;

    /// <summary>A new event of <paramref name="eventType"/> whose refused parameters are reported to the same remote log sender.</summary>
    public BriskAnalyticsEventFacade CreateBriskAnalyticsEventFacade(string eventType) => new(eventType, _kelvoManager);

    /// <summary>Sends the event; a failure is written to the engine log and the remote log, then rejects the task.</summary>
    public IBriskTask SendEvent(BriskAnalyticsEventFacade analyticsEventFacade)
    {
        return BriskTasksUtilitys.Guarded(
            source => _analyticsManager.SendEvent(analyticsEventFacade).Done(source.Resolve).Fail(e => Reject(source, e)),
            Reject);
    }

    private void Reject(BriskTaskCompletionSource source, Exception e)
    {
        ReportFailure(e);
        source.SetError(e);
    }

    /// <summary>An error-level line first, then the exception line and the remote log.</summary>
    private void ReportFailure(Exception e)
    {
        EngineContext.CurrentOrNull?.Log.LogError(e);
        SendExceptionToKelvo(e);
    }

    private void SendExceptionToKelvo(Exception e)
    {
        try
        {
            EngineContext.CurrentOrNull?.Log.LogException(e);
            _kelvoManager.SendException(e);
        }
        catch (Exception inner)
        {
            EngineContext.CurrentOrNull?.Log.LogException(inner);
        }
    }
}

/// <summary>
/// An event whose validation failures are logged and reported to the remote log instead of raised;
/// the event then stays as it was.
/// </summary>
public class BriskAnalyticsEventFacade : ValidatedAnalyticsEvent
{
    private readonly IKelvoManager _kelvoManager;

    /// <summary>An event of <paramref name="eventType"/> reporting refusals to <paramref name="kelvoManager"/>.</summary>
    public BriskAnalyticsEventFacade(string eventType, IKelvoManager kelvoManager) : base(eventType)
    {
        _kelvoManager = kelvoManager ?? throw new ArgumentNullException("kelvoManager can not be null!");
    }

    /// <summary>
    /// Like <see cref="ValidatedAnalyticsEvent.SetRequiredParamerters"/>, but a refusal is logged and reported, not raised.
    /// </summary>
    public override void SetRequiredParamerters(string project, string environment, string buildVersion) => Safe(() => base.SetRequiredParamerters(project, environment, buildVersion));

    /// <summary>Like <see cref="ValidatedAnalyticsEvent.SetUid"/>, but a refusal is logged and reported, not raised.</summary>
    public override void SetUid(string uid) => Safe(() => base.SetUid(uid));

    /// <summary>Like <see cref="ValidatedAnalyticsEvent.SetEmail"/>, but a refusal is logged and reported, not raised.</summary>
    public override void SetEmail(string email) => Safe(() => base.SetEmail(email));

    /// <summary>Like <see cref="ValidatedAnalyticsEvent.SetAge"/>, but a refusal is logged and reported, not raised.</summary>
    public override void SetAge(int age) => Safe(() => base.SetAge(age));

    /// <summary>Like <see cref="ValidatedAnalyticsEvent.SetSubEnvironment"/>, but a refusal is logged and reported, not raised.</summary>
    public override void SetSubEnvironment(string subEnvironment) => Safe(() => base.SetSubEnvironment(subEnvironment));

    /// <summary>Like <see cref="ValidatedAnalyticsEvent.SetSex"/>, but a refusal is logged and reported, not raised.</summary>
    public override void SetSex(AnalyticsValidationRules.SexTypeLimit sex) => Safe(() => base.SetSex(sex));

    /// <summary>Like <see cref="ValidatedAnalyticsEvent.SetSolvency"/>, but a refusal is logged and reported, not raised.</summary>
    public override void SetSolvency(int solvency) => Safe(() => base.SetSolvency(solvency));

    /// <summary>Like <see cref="ValidatedAnalyticsEvent.SetLevel"/>, but a refusal is logged and reported, not raised.</summary>
    public override void SetLevel(long level) => Safe(() => base.SetLevel(level));

    /// <summary>Like <see cref="ValidatedAnalyticsEvent.SetPartner"/>, but a refusal is logged and reported, not raised.</summary>
    public override void SetPartner(string partner) => Safe(() => base.SetPartner(partner));

    /// <summary>Like <see cref="ValidatedAnalyticsEvent.SetRegDate"/>, but a refusal is logged and reported, not raised.</summary>
    public override void SetRegDate(DateTime regDate) => Safe(() => base.SetRegDate(regDate));

    /// <summary>Like <see cref="ValidatedAnalyticsEvent.SetIp"/>, but a refusal is logged and reported, not raised.</summary>
    public override void SetIp(System.Net.IPAddress ip) => Safe(() => base.SetIp(ip));

    /// <summary>Like <see cref="ValidatedAnalyticsEvent.AddDateParameter"/>, but a refusal is logged and reported, not raised.</summary>
    public override void AddDateParameter(string key, DateTime date, AnalyticsValidationRules.DateTimePostfixTypeLimit postfix, bool canOverride = false) =>
        Safe(() => base.AddDateParameter(key, date, postfix, canOverride));

    /// <summary>Like <see cref="ValidatedAnalyticsEvent.AddIpParameter"/>, but a refusal is logged and reported, not raised.</summary>
    public override void AddIpParameter(string key, System.Net.IPAddress ip, bool canOverride = false) => Safe(() => base.AddIpParameter(key, ip, canOverride));

    /// <summary>Like <see cref="ValidatedAnalyticsEvent.AddStringParameter"/>, but a refusal is logged and reported, not raised.</summary>
    public override void AddStringParameter(string key, string value, AnalyticsValidationRules.StringPostfixTypeLimit postfix, bool canOverride = false) =>
        Safe(() => base.AddStringParameter(key, value, postfix, canOverride));

    /// <summary>Like <see cref="ValidatedAnalyticsEvent.AddIntParameter"/>, but a refusal is logged and reported, not raised.</summary>
    public override void AddIntParameter(string key, int value, AnalyticsValidationRules.IntPostfixTypeLimit postfix, bool canOverride = false) =>
        Safe(() => base.AddIntParameter(key, value, postfix, canOverride));

    /// <summary>Like <see cref="ValidatedAnalyticsEvent.AddMoneyParameter"/>, but a refusal is logged and reported, not raised.</summary>
    public override void AddMoneyParameter(string key, decimal value, MoneyPrecisions precision, bool canOverride = false) =>
        Safe(() => base.AddMoneyParameter(key, value, precision, canOverride));

    /// <summary>Like <see cref="ValidatedAnalyticsEvent.AddBoolParameter"/>, but a refusal is logged and reported, not raised.</summary>
    public override void AddBoolParameter(string key, bool value, bool canOverride = false) => Safe(() => base.AddBoolParameter(key, value, canOverride));

    /// <summary>Like <see cref="ValidatedAnalyticsEvent.AddIntArray"/>, but a refusal is logged and reported, not raised.</summary>
    public override void AddIntArray(string key, int[] values, AnalyticsValidationRules.IntPostfixTypeLimit postfix, bool canOverride = false) =>
        Safe(() => base.AddIntArray(key, values, postfix, canOverride));

    /// <summary>Like <see cref="ValidatedAnalyticsEvent.AddStringArray"/>, but a refusal is logged and reported, not raised.</summary>
    public override void AddStringArray(string key, string[] values, AnalyticsValidationRules.StringArrayPostfixTypeLimit postfix, bool canOverride = false) =>
        Safe(() => base.AddStringArray(key, values, postfix, canOverride));

    private void Safe(Action operation)
    {
        try
        {
            operation();
        }
        catch (Exception e)
        {
            EngineContext.CurrentOrNull?.Log.LogError(e);
            _kelvoManager.SendException(e);
        }
    }
}
