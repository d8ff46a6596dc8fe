using Newtonsoft.Json.Linq;

namespace Game.Tests.Support;

/// <summary>Reading what the game posted to a <see cref="LocalHttpServer"/>.</summary>
public static class ReceivedExtensions
{
    /// <summary>Every statistics event received, each the one object of its JSON array.</summary>
    public static List<JObject> Events(this LocalHttpServer server) =>
        server.Received.Where(r => r.Path == "/event").Select(r => (JObject)JArray.Parse(r.Body).Single()).ToList();

    public static List<ReceivedRequest> Logs(this LocalHttpServer server) =>
        server.Received.Where(r => r.Path == "/addlog").ToList();

    public static string Type(this JObject e) => (string)e["type"]!;

    public static JToken? Param(this JObject e, string keyWithPostfix) => e[keyWithPostfix];
}
