using Halvorn.GameCore.AnalyticsSystem;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Network;

/// <summary>
/// The statistics sender's connection: notes the status the server answered each event with (by
/// the event's id header) before the backend judges the answer, so a failed send can tell a
/// refusal for good from a failure that may pass.
/// </summary>
internal sealed class AnswerRecordingConnection(IRequestResponseManager<HttpRequest, HttpResponse> inner) : IRequestResponseManager<HttpRequest, HttpResponse>
{
    private readonly Dictionary<string, int> _answers = new(StringComparer.Ordinal);

    public IBriskTask<HttpResponse> RegisterRequest(HttpRequest request, CancellationToken token)
    {
        var task = inner.RegisterRequest(request, token);
        if (request.Headers.GetFirstValue(AnalyticsConstants.EventIdHeader) is not { } id) return task;
        _answers.Remove(id);
        // Only what the backend will refuse; a taken event's answer is never asked for.
        return task.ThenResult(response =>
        {
            if (!response.IsSuccessStatusCode) _answers[id] = response.StatusCode;
        });
    }

    public void CancelAllRequests() => inner.CancelAllRequests();

    /// <summary>The status a refused request of the event was answered with, forgotten once asked; 0 when no answer came.</summary>
    public int TakeAnswer(string id) => _answers.Remove(id, out var status) ? status : 0;

    /// <summary>
    /// A refusal for good: the server read the request and will never take it as it stands. A time-out
    /// (408) and too many requests (429) say "later", as do 5xx and no answer at all.
    /// </summary>
    public static bool IsRefusal(int status) => status is >= 400 and <= 499 and not 408 and not 429;
}
