/*
 * Pins the JSON serializer and its bool converter, the reading of a response body as a JSON
 * object, and the readable names given to types and engine objects. The serializer is tried with
 * its default, pretty and caller-supplied settings, and its failures must arrive as
 * SerializationException. The engine names need a live headless host, because they are built from
 * the object hierarchy.
 */
using System.Text;
using Engine;
using Halvorn.GameCore.Network;
using Halvorn.GameCore.Serialization;
using Halvorn.GameCore.Utils;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Core.Tests.Utils;

public class SerializationTests
{
    /// <summary>
    /// The order of the fields fixes the expected JSON text below, and the attribute on Flag is
    /// what brings in BoolConverter.
    /// </summary>
    public class Sample
    {
        public int A;
        public string? B;
        [JsonConverter(typeof(BoolConverter))] public bool Flag;
    }

    [Fact]
    public void SerializesToUtf8WithoutBomAndReadsBack()
    {
        var s = new JsonDataSerializer();
        var bytes = s.Serialize(new Sample { A = 3, B = "ü" });
        // 0xEF is the first byte of a UTF-8 byte order mark. The ü takes more than one byte, so
        // the comparison also proves the encoding.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("{\"A\":3,\"B\":\"ü\",\"Flag\":false}", Encoding.UTF8.GetString(bytes));
        var back = s.Deserialize<Sample>(bytes)!;
        Assert.Equal(3, back.A);
        Assert.Equal("ü", back.B);
    }

    [Fact]
    public void PrettyFormattingAndTokens()
    {
        var s = new JsonDataSerializer(prettyFormatting: true);
        Assert.Contains("\n", s.SerializeString(new Sample()));
        // Carriage returns are removed so that the check holds whatever line ending the platform
        // uses.
        Assert.Equal("{\n  \"x\": 1\n}", s.SerializeString(JObject.Parse("{\"x\":1}")).Replace("\r", ""));
        Assert.Equal(5, (int)s.SerializeJObject(new Sample { A = 5 })["A"]!);
        var target = new Sample { A = 1, B = "keep" };
        // Populate changes an existing object: A is overwritten, while B is absent from the text
        // and keeps its value.
        s.Populate("{\"A\":2}", target);
        Assert.Equal((2, "keep"), (target.A, target.B));
    }

    [Fact]
    public void GivenSettingsAreUsedAsTheyAre()
    {
        // Both settings leave a trace in the text: the type name comes first, and the null B is
        // left out. The last check makes sure the caller's settings object has not been altered.
        var settings = new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.Objects, NullValueHandling = NullValueHandling.Ignore };
        var text = new JsonDataSerializer(settings).SerializeString(new Sample { A = 1 });
        Assert.StartsWith("{\"$type\":", text);
        Assert.DoesNotContain("\"B\"", text);
        Assert.Equal(TypeNameHandling.Objects, settings.TypeNameHandling);
    }

    [Fact]
    public void SerializeFailures()
    {
        var s = new JsonDataSerializer();
        Assert.Equal("Object to serialize is NULL", Assert.Throws<SerializationException>(() => s.Serialize(null!)).Message);
        // An object that refers to itself makes Newtonsoft.Json throw. That error is wrapped, with
        // the cause kept as the inner exception and the object's ToString in the message.
        var self = new SelfRef();
        self.Next = self;
        var ex = Assert.Throws<SerializationException>(() => s.Serialize(self));
        Assert.Equal("Failed to serialize " + self, ex.Message);
        Assert.NotNull(ex.InnerException);
    }

    public class SelfRef
    {
        public SelfRef? Next;
    }

    /// <summary>
    /// Apart from a real true, only 1 counts as true, as a number or as a string; the string "true"
    /// does not. Null reads as false instead of failing on a field that cannot hold null.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("1", true)]
    [InlineData("\"1\"", true)]
    [InlineData("0", false)]
    [InlineData("\"true\"", false)]
    [InlineData("\"yes\"", false)]
    [InlineData("null", false)]
    public void BoolConverterReadsLeniently(string json, bool expected)
    {
        var s = new JsonDataSerializer();
        Assert.Equal(expected, s.Deserialize<Sample>("{\"Flag\":" + json + "}")!.Flag);
    }

    [Fact]
    public void ResponseBodyAsJsonObject()
    {
        // The bytes must be decoded as UTF-8 for the ë to survive. A JSON array and a missing body
        // both end in JsonReaderException, so callers have one type to catch.
        var response = new HttpResponse(200, null) { Body = new ByteBody(Encoding.UTF8.GetBytes("{\"name\":\"Zoë\"}")) };
        Assert.Equal("Zoë", (string)response.AsyncContentAsJson()["name"]!);
        Assert.Throws<JsonReaderException>(() => new HttpResponse(200, null) { Body = new TextBody("[1]") }.AsyncContentAsJson());
        Assert.Throws<JsonReaderException>(() => new HttpResponse(204, null).AsyncContentAsJson());
    }

    /// <summary>
    /// Built-in types appear under their C# keywords, others without their namespace, and generic
    /// arguments are handled the same way at each depth, as in the nested list.
    /// </summary>
    [Theory]
    [InlineData(typeof(List<string>), "List<string>")]
    [InlineData(typeof(Dictionary<int, List<long>>), "Dictionary<int, List<long>>")]
    [InlineData(typeof(void), "void")]
    [InlineData(typeof(object), "object")]
    [InlineData(typeof(float), "float")]
    [InlineData(typeof(DateTime), "DateTime")]
    public void DisplayNameCases(Type type, string expected) => Assert.Equal(expected, type.DisplayName());

    [Fact]
    public void DisplayNameOfByReferenceType() => Assert.Equal("ref int", typeof(int).MakeByRefType().DisplayName());

    private sealed class Marker : Component { }

    [Fact]
    public void EngineNamesUseHierarchyPaths()
    {
        // The host is created before the game objects. The path runs from root to child;
        // EngineName adds the type in brackets, which tells a component from its game object,
        // while NameInScene gives the path alone. Null gives the text null, and an object outside
        // the engine gives its type's display name.
        using var host = new HeadlessHost();
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        var marker = child.AddComponent<Marker>();
        Assert.Equal("Root/Child", child.HeirarchyPath());
        Assert.Equal("Root/Child (Marker)", marker.EngineName());
        Assert.Equal("Root/Child (GameObject)", child.EngineName());
        Assert.Equal("Root/Child", marker.NameInScene());
        Assert.Equal("null", ((object?)null).EngineName());
        Assert.Equal("List<int>", new List<int>().EngineName());
    }
}
