using System.Net;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;

namespace Fuzz;

/// <summary>
/// A POST /addlog request to the real backend in this process. The first byte picks the form:
/// 0 a version 2 post (the first line is the query, the rest the text body), 1 an HTML form
/// body, 2 a multipart form body (boundary "fuzzb"). The backend answers 200 ("accepted") or
/// refuses with 400 or 413, never with an error of its own; a log or type holding U+0000 is
/// refused, since PostgreSQL's text cannot hold it.
/// </summary>
public sealed class AddLogBodyTarget : FuzzTarget
{
    public override string Name => "addlog";

    public override string Reader => "Backend /addlog (IngestEndpoints, form and multipart readers)";

    public override void Run(byte[] input)
    {
        if (input.Length == 0) return;
        var mode = input[0] % 3;
        var rest = input.AsSpan(1);
        var query = "";
        if (mode == 0)
        {
            var line = rest.IndexOf((byte)'\n');
            query = line < 0 ? "" : Encoding.UTF8.GetString(rest[..line]);
            rest = line < 0 ? rest : rest[(line + 1)..];
        }
        Uri uri;
        try
        {
            uri = new Uri(InProcessBackend.Address, "/addlog" + (query.Length > 0 ? "?" + query : ""));
        }
        catch (UriFormatException)
        {
            return; // no client can send it
        }
        var body = new ByteArrayContent(rest.ToArray());
        body.Headers.TryAddWithoutValidation("Content-Type", mode switch
        {
            0 => "text/plain; charset=utf-8",
            1 => "application/x-www-form-urlencoded",
            _ => "multipart/form-data; boundary=fuzzb",
        });
        HttpResponseMessage answer;
        try
        {
            answer = InProcessBackend.Client.PostAsync(uri, body).GetAwaiter().GetResult();
        }
        catch (HttpRequestException e) when (e.InnerException is not null && query.Length > 0)
        {
            return; // a query HttpClient itself will not put on the wire
        }
        var status = answer.StatusCode;
        answer.Dispose();
        if (status is not (HttpStatusCode.OK or HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge))
            // A multipart body the form reader chokes on is one known fault; any other error answer is another.
            throw new FuzzFault($"the backend answered {(int)status} {status}", id: $"status{(int)status}" + (mode == 2 ? "-multipart" : ""));
        if (status == HttpStatusCode.OK && HoldsNul(mode, query, rest))
            throw new FuzzFault("a log holding U+0000 was accepted", id: "nul");
    }

    /// <summary>Whether the log text or type the backend read holds U+0000, as far as this side can read the request.</summary>
    private static bool HoldsNul(int mode, string query, ReadOnlySpan<byte> body)
    {
        switch (mode)
        {
            case 0:
                return body.IndexOf((byte)0) >= 0 || QueryHelpers.ParseQuery(query).TryGetValue("type", out var t) && t.Count > 0 && (t[0] ?? "").Contains('\0');
            case 1:
                var form = QueryHelpers.ParseQuery(Encoding.UTF8.GetString(body));
                return (form.TryGetValue("log", out var log) && log.ToString().Contains('\0'))
                       || (form.TryGetValue("type", out var type) && type.Count > 0 && (type[0] ?? "").Contains('\0'));
            default:
                return false;
        }
    }
}
