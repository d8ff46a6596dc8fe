using Engine;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Kelvo;

namespace Halvorn.GameCore.AnalyticsSystem;

/// <summary>The parameters every event must carry: project, environment and build version, given once to the manager.</summary>
public class EventRequiredParametersHolder
{
    /// <summary>The project name (ASCII letters and digits only, checked when an event is completed).</summary>
    public readonly string Project;
    /// <summary>The environment text, such as "Desktop".</summary>
    public readonly string Environment;
    /// <summary>The game's build version.</summary>
    public readonly string BuildVersion;

    /// <summary>Checks all three: an argument-missing error when one is null or empty.</summary>
    public EventRequiredParametersHolder(string project, string environment, string buildVersion)
    {
        if (string.IsNullOrEmpty(project)) throw new ArgumentNullException("project can not be null or empty!");
        if (string.IsNullOrEmpty(environment)) throw new ArgumentNullException("environment can not be null or empty!");
        if (string.IsNullOrEmpty(buildVersion)) throw new ArgumentNullException("buildVersion can not be null or empty!");
        Project = project;
        Environment = environment;
        BuildVersion = buildVersion;
    }
}

/// <summary>Where the manager hands completed events: the statistics server, the engine log, or nowhere.</summary>
public interface IAnalyticsBackend
{
    /// <summary>Resolves when the event was accepted; rejected otherwise. Never raises.</summary>
    IBriskTask RegisterEvent(IAnalyticsEvent iEvent);
}

/// <summary>Sends analytics events, completing each with the required and common parameters.</summary>
public interface IAnalyticsManager
{
    /// <summary>Writers that add parameters to every event before it is sent, run in list order.</summary>
    List<Action<IAnalyticsEvent>> CommonEventParameters { get; }

    /// <summary>Completes and sends <paramref name="analyticsEvent"/>; the task rejects on any failure and never raises.</summary>
    IBriskTask SendEvent(IAnalyticsEvent analyticsEvent);
}

/// <summary>
/// The one door events leave by: completes each event with the required and common parameters and
/// hands it to the backend. Every failure reaches the remote log once, wrapped in
/// <see cref="AnalyticsFailedToSendEventException"/>; errors the remote log sends come back here as
/// "errors" events, except those wrappers, so a failing server never starts a loop.
/// </summary>
public class AnalyticsManager : IAnalyticsManager
{
    private readonly EventRequiredParametersHolder _requiredEventsParameters;
    private readonly IAnalyticsBackend _analyticsBackend;
    private readonly IKelvoManager _kelvoManager;
    private readonly List<Action<IAnalyticsEvent>> _commonEventParameters = new();
    private readonly Func<Exception, IBriskTask> _backendFailed;

    /// <summary>
    /// A manager for <paramref name="backend"/> that reports failures to <paramref name="kelvoManager"/> and turns the errors
    /// that sender reports into "errors" events; argument-missing errors when one is null.
    /// </summary>
    public AnalyticsManager(EventRequiredParametersHolder requiredEventParametersHolder, IAnalyticsBackend backend, IKelvoManager kelvoManager)
    {
        _requiredEventsParameters = requiredEventParametersHolder ?? throw new ArgumentNullException("requiredEventParametersHolder can not be null!");
        _analyticsBackend = backend ?? throw new ArgumentNullException("backend can not be null!");
        _kelvoManager = kelvoManager ?? throw new ArgumentNullException("kelvoManager can not be null!");
        _backendFailed = BackendFailed;
        _kelvoManager.OnSendException += OnKelvoError;
        _kelvoManager.OnSendCrash += OnKelvoError;
    }

    /// <summary>Writers that add parameters to every event before it is sent, run in list order.</summary>
    public List<Action<IAnalyticsEvent>> CommonEventParameters => _commonEventParameters;

    /// <summary>
    /// Adds the required parameters, runs the common writers and hands the event to the backend. Every failure,
    /// an argument error included, rejects the task with <see cref="AnalyticsFailedToSendEventException"/> after being sent to the remote log.
    /// </summary>
    public IBriskTask SendEvent(IAnalyticsEvent analyticsEvent)
    {
        try
        {
            if (analyticsEvent == null) throw new ArgumentNullException("analyticsEvent can not be null!");
            var holder = _requiredEventsParameters;
            analyticsEvent.SetRequiredParamerters(holder.Project, holder.Environment, holder.BuildVersion);
            foreach (var writer in _commonEventParameters) writer(analyticsEvent);
            // The backend's task, continued by one shared handler: nothing made per event for the success path.
            return _analyticsBackend.RegisterEvent(analyticsEvent).Catch(_backendFailed);
        }
        catch (Exception ex)
        {
            return Fail(new AnalyticsFailedToSendEventException("Analytics unexcpected exception!", ex));
        }
    }

    private IBriskTask BackendFailed(Exception ae) => Fail(new AnalyticsFailedToSendEventException("Analytics backend failed to send event!", ae));

    /// <summary>Reports the wrapper to the remote log and gives a task rejected with it.</summary>
    private IBriskTask Fail(AnalyticsFailedToSendEventException error)
    {
        try
        {
            _kelvoManager.SendException(error);
        }
        catch (Exception e)
        {
            // A throwing log handler must not keep the caller from seeing the failure.
            EngineContext.CurrentOrNull?.Log.LogException(e);
        }
        return BriskTasksUtilitys.GetTaskWithError(error);
    }

    private void OnKelvoError(object? sender, Exception exception)
    {
        if (exception == null) throw new ArgumentNullException("exception can not be null!");
        if (exception is AnalyticsFailedToSendEventException) return;
        var errorEvent = new BriskAnalyticsErrorEvent().SetException(exception).SetDescription(exception.Message);
        SendEvent(errorEvent);
    }
}

/// <summary>The "errors" event: the error's class as subenv, its stack head and its message.</summary>
public class BriskAnalyticsErrorEvent : ValidatedAnalyticsEvent
{
    /// <summary>The type name of the errors event.</summary>
    public const string ErrorsEventType = "errors";

    /// <summary>An empty "errors" event.</summary>
    public BriskAnalyticsErrorEvent() : base(ErrorsEventType) { }

    /// <summary>Adds the error's class name as "subenv" and the head of its stack trace as "stack_head/pd32"; returns the event.</summary>
    public BriskAnalyticsErrorEvent SetException(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        SetSubEnvironment(e.GetType().Name);
        string head;
        if (e.StackTrace != null) head = KelvoManagerBase.StackHead(e.StackTrace);
        else
        {
            EngineContext.CurrentOrNull?.Log.LogError("exception.StackTrace is null!");
            head = string.Empty;
        }
        AddRAWEventParameter(AnalyticsConstants.StackHeadKey, head, AnalyticsConstants.SPECIALDictionaryProject32Postfix, false);
        return this;
    }

    /// <summary>Adds "descr/longs", the description cut to 500 characters; returns the event.</summary>
    public BriskAnalyticsErrorEvent SetDescription(string descr)
    {
        ArgumentNullException.ThrowIfNull(descr);
        AddStringParameter(AnalyticsConstants.DescrKey, descr[..Math.Min(descr.Length, AnalyticsConstants.MaxStringLength)],
            AnalyticsValidationRules.StringPostfixTypeLimit.LongString);
        return this;
    }
}
