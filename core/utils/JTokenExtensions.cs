using Halvorn.GameCore.Network;
using Newtonsoft.Json.Linq;

namespace Halvorn.GameCore.Utils;

/// <summary>Null and emptiness checks and defaults for JSON tokens, and a response body read as JSON.</summary>
public static class JTokenExtensions
{
    /// <summary>True for a missing token or a JSON null.</summary>
    public static bool IsNull(this JToken? token) => token == null || token.Type == JTokenType.Null;

    /// <summary>True for a missing token, a JSON null, an empty array, an empty object or an empty string.</summary>
    public static bool IsNullOrEmpty(this JToken? token) =>
        token == null
        || token.Type == JTokenType.Null
        || (token.Type == JTokenType.Array && !token.HasValues)
        || (token.Type == JTokenType.Object && !token.HasValues)
        || (token.Type == JTokenType.String && token.ToString().Length == 0);

    /// <summary>The token, or null when it is missing or a JSON null.</summary>
    public static JToken? ValueOrNull(this JToken? token) => token.IsNull() ? null : token;

    /// <summary>The token at <paramref name="path"/> (or the token itself without one) converted, or the default when it is null.</summary>
    public static T? ValueOrDefault<T>(this JToken? token, string? path, T? defaultValue)
    {
        var t = token != null && !string.IsNullOrEmpty(path) ? token.SelectToken(path) : token;
        return t.IsNull() ? defaultValue : t!.ToObject<T>();
    }

    /// <summary>
    /// The response body as text (its charset, else UTF-8) parsed as a JSON object. Bodies arrive
    /// whole with the response, so there is nothing left to wait for. A missing body reads as empty
    /// text and, like any text that is not a JSON object, fails with the reader's error.
    /// </summary>
    public static JObject AsyncContentAsJson(this HttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        return JObject.Parse(HttpUtils.AsyncContentAsText(response) ?? string.Empty);
    }
}
