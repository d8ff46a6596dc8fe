using System.Net;
using System.Text;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Network;

namespace Halvorn.GameCore.Kelvo;

/// <summary>Protocol version 2: the fields in the query string, the log as a text/plain body.</summary>
public class KelvoManagerV2 : KelvoManagerBase
{
    public KelvoManagerV2(KelvoConfig kelvoConfig, IRequestResponseManager<HttpRequest, HttpResponse> httpManager) : base(kelvoConfig, httpManager) { }

    public override string Version => "2";

    public override IBriskTask Send(string logType, string log, IReadOnlyDictionary<string, string>? additionalFields = null) =>
        SendCore(logType, log, additionalFields, true,
            (fields, text) =>
            {
                var request = new HttpRequest("POST", GenerateKelvoURI(_kelvoConfig.KelvoURI), new TextBody(text));
                HttpUtils.AddQuery(request, fields!);
                return request;
            },
            (_, body) => body);
}

/// <summary>Protocol version 1: every field and the log in an HTML-form body.</summary>
public class KelvoManagerV1 : KelvoManagerBase
{
    public const string FormMediaType = "application/x-www-form-urlencoded";

    public KelvoManagerV1(KelvoConfig kelvoConfig, IRequestResponseManager<HttpRequest, HttpResponse> httpManager) : base(kelvoConfig, httpManager) { }

    public override string Version => "1";

    protected override void SetupHttpHeaders() => httpHeaders = new Dictionary<string, string> { ["Content-Type"] = FormMediaType };

    protected override bool CutLog(string text, out string cut) => CutStringToSizeUrlEncoded(text, out cut, MAX_LOG_BYTE_SIZE);

    public override IBriskTask Send(string logType, string log, IReadOnlyDictionary<string, string>? additionalFields = null) =>
        SendCore(logType, log, additionalFields, false,
            (fields, text) =>
            {
                fields.Add("log", text);
                var form = new StringBuilder();
                foreach (var (key, value) in fields)
                {
                    if (form.Length > 0) form.Append('&');
                    form.Append(WebUtility.UrlEncode(key)).Append('=').Append(WebUtility.UrlEncode(value));
                }
                return new HttpRequest("POST", GenerateKelvoURI(_kelvoConfig.KelvoURI), new TextBody(form.ToString(), Encoding.UTF8, FormMediaType));
            },
            (response, body) => string.Format("HTTPCode:{0} text: {1}", response == null ? string.Empty : HttpUtils.StatusCodeName(response.StatusCode), body));
}

/// <summary>
/// Wraps a manager so that no send raises: an error of the call itself rejects the returned task.
/// Handlers added here are raised by the wrapped manager with it as sender.
/// </summary>
public abstract class KelvoManagerFacadeBase<T> : IKelvoManager where T : IKelvoManager
{
    protected readonly T kelvoManager;

    protected KelvoManagerFacadeBase(T kelvoManager) => this.kelvoManager = kelvoManager;

    public string Version => kelvoManager.Version;

    public event EventHandler<Exception> OnSendException
    {
        add => kelvoManager.OnSendException += value;
        remove => kelvoManager.OnSendException -= value;
    }

    public event EventHandler<Exception> OnSendCrash
    {
        add => kelvoManager.OnSendCrash += value;
        remove => kelvoManager.OnSendCrash -= value;
    }

    public IBriskTask Send(string logType, string log, IReadOnlyDictionary<string, string>? additionalFields = null) =>
        Guard(() => kelvoManager.Send(logType, log, additionalFields));

    public IBriskTask SendException(Exception error, IReadOnlyDictionary<string, string>? additionalFields = null) =>
        Guard(() => kelvoManager.SendException(error, additionalFields));

    public IBriskTask SendCrash(Exception error, IReadOnlyDictionary<string, string>? additionalFields = null) =>
        Guard(() => kelvoManager.SendCrash(error, additionalFields));

    private static IBriskTask Guard(Func<IBriskTask> send) =>
        BriskTasksUtilitys.Guarded(source => send().Done(source.Resolve).Fail(source.SetError));
}

public class KelvoManagerV1Facade : KelvoManagerFacadeBase<KelvoManagerV1>
{
    public KelvoManagerV1Facade(KelvoConfig kelvoConfig, IRequestResponseManager<HttpRequest, HttpResponse> httpManager)
        : base(new KelvoManagerV1(kelvoConfig, httpManager)) { }
}

public class KelvoManagerV2Facade : KelvoManagerFacadeBase<KelvoManagerV2>
{
    public KelvoManagerV2Facade(KelvoConfig kelvoConfig, IRequestResponseManager<HttpRequest, HttpResponse> httpManager)
        : base(new KelvoManagerV2(kelvoConfig, httpManager)) { }
}
