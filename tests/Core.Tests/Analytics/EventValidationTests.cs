/*
 * Checks which parameters an event accepts and how the accepted ones look on the wire. The tests
 * add parameters to a fresh event, then either compare its serialized text or expect an exception
 * and check that the count is still 2, the type and v that a new event starts with. Nothing goes
 * over the network: the shared backend is used just to serialize, and the test that registers an
 * event hands its backend a connection that records requests. Custom validation rules are
 * class-wide state, so the test that adds one filters by event and removes it afterwards.
 */
using System.Net;
using Halvorn.GameCore.AnalyticsSystem;
using Halvorn.GameCore.Network;
using static Halvorn.GameCore.AnalyticsSystem.AnalyticsValidationRules;

namespace Core.Tests.Analytics;

public class EventValidationTests
{
    /// <summary>
    /// Used for SerializeEvent alone, so the address is never contacted and one instance can serve
    /// the whole class.
    /// </summary>
    private static readonly BriskAnalyticsBackend s_wire = new("http://127.0.0.1:1/event", new EngineHttpConnection());

    private static string Wire(IAnalyticsEvent e) => s_wire.SerializeEvent(e);

    [Fact]
    public void ANewEventHoldsTypeAndVFirst()
    {
        var e = new ValidatedAnalyticsEvent("session");
        Assert.Equal("[{\"type\":\"session\",\"v\":\"2\"}]", Wire(e));
        // The expected sentence is in ParamName because the exception was made with the
        // constructor whose single string is the parameter name.
        Assert.Equal("type can not be null or emprty!", Assert.Throws<ArgumentNullException>(() => new RawAnalitycsEvent("")).ParamName);
    }

    [Fact]
    public void WireFormEncodesEveryKindWithFullKeysInInsertionOrder()
    {
        var e = new ValidatedAnalyticsEvent("buy");
        e.AddIntParameter("n", 200, IntPostfixTypeLimit.ui8);
        e.AddLongParameter("big", long.MaxValue, LongPostfixTypeLimit.i64);
        // Money travels as a quoted string with a fixed number of decimals, so 3 becomes "3.00".
        e.AddMoneyParameter("price", 3m, MoneyPrecisions.CountSymbolsAfterDot_2);
        // A half is rounded away from zero: -2.345 gives "-2.35", where the .NET default of
        // rounding to even would give "-2.34".
        e.AddMoneyParameter("half", -2.345m, MoneyPrecisions.CountSymbolsAfterDot_2);
        // Booleans become the strings "1" and "0" under the postfix /b.
        e.AddBoolParameter("first", true);
        e.AddIpParameter("from", IPAddress.Parse("10.0.0.1"));
        // Dates are written as a string of Unix seconds; midnight UTC on 1 January 2026 is
        // 1767225600.
        e.AddDateParameter("at", new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), DateTimePostfixTypeLimit.DateTime);
        // An array's postfix is "arr" in front of the element's, here /arri16, and its numbers
        // stay unquoted.
        e.AddIntArray("ids", new[] { 1, 2 }, IntPostfixTypeLimit.i16);
        e.AddStringArray("tags", new[] { "a", "é" }, StringArrayPostfixTypeLimit.arrtd8);
        // The enumeration is written as its number, and the key carries no postfix.
        e.SetSex(SexTypeLimit.Female);
        e.SetSoftCurrency(-5);
        // The arguments are project, environment, version, but the stored order is project,
        // version, env, and the wire text follows the stored order.
        e.SetRequiredParamerters("proj1", "Desktop", "1.2.3");

        Assert.Equal("[{\"type\":\"buy\",\"v\":\"2\",\"n/ui8\":200,\"big/i64\":9223372036854775807,\"price/m2\":\"3.00\",\"half/m2\":\"-2.35\","
            + "\"first/b\":\"1\",\"from/ip\":\"10.0.0.1\",\"at/datetime\":\"1767225600\",\"ids/arri16\":[1,2],\"tags/arrtd8\":[\"a\",\"é\"],"
            + "\"sex\":1,\"currency_soft/i64\":-5,\"project\":\"proj1\",\"version/pd16\":\"1.2.3\",\"env/pd32\":\"Desktop\"}]", Wire(e));
    }

    /// <summary>
    /// Pairs of a refused call and its exact message. Several numbers sit just past a limit: 256
    /// for ui8, 128 for i8, -32769 for i16, 2147483648 for i32, 4294967296 for ui32. String limits
    /// count UTF-8 bytes, not characters: 167 '€' take 3 bytes each, 501 in total, and 251 'ü' take
    /// 502. One bad element refuses a whole array, as in { 1, 300 }. The array of 11 nulls is
    /// refused for its length, before its elements matter.
    /// </summary>
    public static TheoryData<Action<ValidatedAnalyticsEvent>, string> RangeFailures() => new()
    {
        { e => e.AddIntParameter("k", 256, IntPostfixTypeLimit.ui8), "Value 256 not unsigned int 8. Event:t parameter:k" },
        { e => e.AddIntParameter("k", -1, IntPostfixTypeLimit.ui16), "Value -1 not unsigned int 16. Event:t parameter:k" },
        { e => e.AddIntParameter("k", 128, IntPostfixTypeLimit.i8), "Value 128 not int 8. Event:t parameter:k" },
        { e => e.AddIntParameter("k", -32769, IntPostfixTypeLimit.i16), "Value -32769 not int 16. Event:t parameter:k" },
        { e => e.AddLongParameter("k", 1L << 31, LongPostfixTypeLimit.i32), "Value 2147483648 not int 32. Event:t parameter:k" },
        { e => e.AddLongParameter("k", -1, LongPostfixTypeLimit.ui32), "Value -1 not unsigned int 32. Event:t parameter:k" },
        { e => e.AddIntArray("k", new[] { 1, 300 }, IntPostfixTypeLimit.ui8), "Value 300 not unsigned int 8. Event:t parameter:k" },
        { e => e.AddLongArray("k", new[] { 5L, -5L }, LongPostfixTypeLimit.ui32), "Value -5 not unsigned int 32. Event:t parameter:k" },
        { e => e.SetLevel(4294967296), "Value 4294967296 not unsigned int 32. Event:t parameter:level" },
        { e => e.SetLevel(-1), "Value -1 not unsigned int 32. Event:t parameter:level" },
        { e => e.SetAge(256), "Value 256 not unsigned int 8. Event:t parameter:age" },
        { e => e.SetSolvency(-129), "Value -129 not int 8. Event:t parameter:solvency" },
        { e => e.SetVisits(-1), "Value -1 not unsigned int 32. Event:t parameter:visits" },
        { e => e.SetSex((SexTypeLimit)3), "Sex has invalid value 3" },
        { e => e.AddStringParameter("k", new string('€', 167), StringPostfixTypeLimit.Pd8),
            "Value too long 501 bytes. Limit 500 bytes. EventType:t EventParameter:k Value:" + new string('€', 167) },
        { e => e.AddStringParameter("k", new string('a', 10001), StringPostfixTypeLimit.LongString),
            "Value too long 10001 bytes. Limit 10kb. EventType:t EventParameter:k Value:" + new string('a', 10001) },
        { e => e.SetUid(new string('a', 501)), "Value too long 501 bytes. Limit 500 bytes. EventType:t EventParameter:uid Value:" + new string('a', 501) },
        { e => e.AddStringArray("k", new string[11], StringArrayPostfixTypeLimit.arrpd16),
            "String array elements count is 11, but maximum 10. EventType:t EventParameter:k postfix:arrpd16" },
        { e => e.AddStringArray("k", new[] { "a", new string('ü', 251) }, StringArrayPostfixTypeLimit.arrpd8),
            "Value too long 502 bytes. Limit 500 bytes. EventType:t EventParameter:k Value:" + new string('ü', 251) },
    };

    [Theory]
    [MemberData(nameof(RangeFailures))]
    public void ValueChecksRefuseAndLeaveTheEventUnchanged(Action<ValidatedAnalyticsEvent> add, string message)
    {
        // The type "t" appears in most of the expected messages, so the event must be created with
        // that name.
        var e = new ValidatedAnalyticsEvent("t");
        var error = Assert.Throws<AnalyticsEventValidationException>(() => add(e));
        Assert.Equal(message, error.Message);
        // Still just type and v: the check comes before the store, so a refused value leaves
        // nothing behind.
        Assert.Equal(2, e.EventParameters.Count);
    }

    /// <summary>
    /// Names are matched without regard to letter case, but the message repeats the caller's
    /// spelling. Special names have a setter of their own, like uid and currency_soft; reserved
    /// ones are computed from another field, and the message ends with its source.
    /// </summary>
    [Theory]
    [InlineData("UID", typeof(AnalyticsWrongUseSpecialParameterNameException), "Attempt to use a special event parameter UID for event t! This parameter must be added by special for this parameter function ")]
    [InlineData("Currency_Soft", typeof(AnalyticsWrongUseSpecialParameterNameException), "Attempt to use a special event parameter Currency_Soft for event t! This parameter must be added by special for this parameter function ")]
    [InlineData("Hour", typeof(AnalyticsWrongUseReservedParameterNameException), "Attempt to use a reserved event parameter Hour for event t! This field authocalculated from date parameter")]
    [InlineData("GEO_city", typeof(AnalyticsWrongUseReservedParameterNameException), "Attempt to use a reserved event parameter GEO_city for event t! This field authocalculated from ip")]
    [InlineData("true_regage", typeof(AnalyticsWrongUseReservedParameterNameException), "Attempt to use a reserved event parameter true_regage for event t! This field authocalculated from regdate parameter")]
    public void ReservedAndSpecialKeysInAnyLetterCase(string key, Type errorType, string message)
    {
        var e = new ValidatedAnalyticsEvent("t");
        var error = Assert.Throws(errorType, () => e.AddIntParameter(key, 1, IntPostfixTypeLimit.ui8));
        Assert.Equal(message, error.Message);
        // The name check does not depend on the value's kind, so the bool adder refuses the key
        // with the same exception type.
        Assert.Throws(errorType, () => e.AddBoolParameter(key, true));
    }

    [Fact]
    public void SameKeyTwiceFailsWithoutOverrideAndKeepsItsPlaceWithIt()
    {
        var e = new ValidatedAnalyticsEvent("t");
        e.AddIntParameter("a", 1, IntPostfixTypeLimit.ui8);
        e.AddBoolParameter("b", false);
        // Duplicates are found by the bare name: the new parameter has another kind and postfix,
        // yet it still clashes with the stored a/ui8. The message shows the value already held.
        var error = Assert.Throws<AnalyticsEventParameterAlreadyExistsException>(() => e.AddStringParameter("a", "x", StringPostfixTypeLimit.String));
        Assert.Equal("Event already has parameter Key:a and value: 1", error.Message);

        // An override swaps both value and postfix in place: a/ui8 becomes a/pd16 and still stands
        // before b.
        e.AddStringParameter("a", "x", StringPostfixTypeLimit.Pd16, canOverride: true);
        Assert.Equal("[{\"type\":\"t\",\"v\":\"2\",\"a/pd16\":\"x\",\"b/b\":\"0\"}]", Wire(e));
    }

    [Fact]
    public void UnknownEnumerationValueFailsThePostfixLookupByItsNumber()
    {
        var e = new ValidatedAnalyticsEvent("t");
        // 100000 would not fit the small integer types either, but an unknown limit fails in the
        // postfix lookup, whose message is just the enumeration's number.
        Assert.Equal("99", Assert.Throws<KeyNotFoundException>(() => e.AddIntParameter("k", 100000, (IntPostfixTypeLimit)99)).Message);
        Assert.Equal(2, e.EventParameters.Count);
    }

    /// <summary>
    /// The rule looks at single characters, so the empty name passes. Only ASCII letters and digits
    /// are accepted; '-' and 'é' are each refused.
    /// </summary>
    [Theory]
    [InlineData("abcXYZ019", true)]
    [InlineData("", true)]
    [InlineData("my-game", false)]
    [InlineData("proj é", false)]
    public void ProjectNames(string name, bool valid)
    {
        if (valid) ValidateProjectName(name);
        else Assert.Equal("Project name has unsupported char!!! Supported only 0-9 a-z A-Z",
            Assert.Throws<AnalyticsProjectNameValidationException>(() => ValidateProjectName(name)).Message);
    }

    [Fact]
    public void CustomRulesSeeTheValueAndPostfixAndMayRefuse()
    {
        // Records what the rule was given, to be compared after the calls.
        var seen = new List<(string, object, string)>();
        var e = new ValidatedAnalyticsEvent("t");
        // The rule list is class-wide and other tests build events in parallel: look at this event only.
        CustomValidationCallback handler = (evt, key, value, postfix) =>
        {
            if (!ReferenceEquals(evt, e)) return;
            seen.Add((key, value, postfix));
            // The refusal is an ordinary exception thrown by the rule; the adder lets it through
            // with its type unchanged.
            if (key == "refused_by_rule") throw new InvalidOperationException("no");
        };
        OnValidate += handler;
        try
        {
            e.AddBoolParameter("ok_by_rule", true);
            Assert.Throws<InvalidOperationException>(() => e.AddIntParameter("refused_by_rule", 1, IntPostfixTypeLimit.ui8));
            // Rules see the encoded value and the postfix with its slash: true arrives as the
            // string "1" with "/b".
            Assert.Contains(("ok_by_rule", (object)"1", "/b"), seen);
            Assert.False(e.EventParameters.ContainsKey("refused_by_rule"));
        }
        finally
        {
            // The rule list outlives this test, so the handler has to come off even when an
            // assertion fails.
            OnValidate -= handler;
        }
    }

    [Fact]
    public void RawEventKeepsStoredRequiredValuesSoARebuiltEventCanBeSentAgain()
    {
        var e = new RawAnalitycsEvent("t");
        e.AddEventParameter("project", "old", "", false);
        e.AddEventParameter("version", "0.9", "/pd16", false);
        e.AddEventParameter("env", "IOS", "/pd32", false);
        // A raw event keeps the project, version and env it already holds and raises nothing,
        // whereas a validated event refuses a second project as a duplicate.
        e.SetRequiredParamerters("new", "Desktop", "1.0");
        Assert.Equal("[{\"type\":\"t\",\"v\":\"2\",\"project\":\"old\",\"version/pd16\":\"0.9\",\"env/pd32\":\"IOS\"}]", Wire(e));
        // The text lists name:full key=value for the parameters in stored order, so the postfix
        // shows up in the second part.
        Assert.Equal("RawAnalitycsEvent type:type=t;v:v=2;project:project=old;version:version/pd16=0.9;env:env/pd32=IOS;", e.ToString());
    }

    /// <summary>
    /// The wire writer against the serializer's own text of the ordered map of full keys (what the
    /// body used to be made from): every UTF-16 unit, lone surrogates and a pair among them,
    /// escapes in keys and postfixes, number extremes, arrays with a null, and values of other
    /// kinds that go through the serializer. The posted bytes are that text's UTF-8.
    /// </summary>
    [Fact]
    public void WireFormIsTheSerializersTextForAwkwardValues()
    {
        // One string with the 65536 possible char values in order. Inside it U+DBFF and U+DC00 are
        // neighbours and form a valid pair, while the other surrogates stand alone.
        var every = new char[0x10000];
        // The counter is an int; a char would wrap from 0xFFFF to 0 and the loop would not end.
        for (var c = 0; c < every.Length; c++) every[c] = (char)c;
        var e = new RawAnalitycsEvent("t\u0001\"");
        e.AddEventParameter("every", new string(every), "/longs", false);
        e.AddEventParameter("k\"\\\n", "\u2028\u0085\u007f", "/p\u2029", false);
        e.AddEventParameter("lone", "a\ud800b\udc00", "", false);
        e.AddEventParameter("min", int.MinValue, "/i32", false);
        e.AddEventParameter("lmin", long.MinValue, "/i64", false);
        e.AddEventParameter("ints", Array.Empty<int>(), "/arri32", false);
        e.AddEventParameter("longs", new[] { long.MaxValue, -1L }, "/arri64", false);
        e.AddEventParameter("texts", new[] { null, "\u0085", "\ud83d\ude00" }, "/arrtd8", false);
        e.AddEventParameter("flag", true, "/b", false);
        e.AddEventParameter("ratio", 1.5, "", false);
        // The doubled backslash leaves the escape for the JSON parser, so the token holds a real
        // U+2028 character.
        e.AddEventParameter("token", Newtonsoft.Json.Linq.JObject.Parse("{\"a\":[1,\"\\u2028\"]}"), "", false);
        e.AddEventParameter("when", new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), "", false);

        // Built in the event's own parameter order, since the comparison is on text and a
        // different key order would fail it.
        var map = new OrderedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var p in e.EventParameters.Values) map[p.GetFullKey()] = p.Value;
        var serializer = new Halvorn.GameCore.Serialization.JsonDataSerializer(false);
        // The map is wrapped in an array because the posted body is an array of one event.
        var expected = serializer.Encoding.GetString(serializer.Serialize(new[] { map }));
        Assert.Equal(expected, Wire(e));

        var sent = new SentRequests();
        // The returned task never ends, so it is dropped; the request is handed over during the
        // call and can be inspected right after it.
        _ = new BriskAnalyticsBackend("http://127.0.0.1:1/event", sent).RegisterEvent(e);
        var body = Assert.IsType<TextBody>(Assert.Single(sent.Requests).Body);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(expected), body.ReadBytes());
        Assert.Equal(expected, body.Text);
        Assert.Equal("text/plain; charset=utf-8", body.Headers.GetFirstValue("Content-Type"));
    }

    /// <summary>Keeps what it is given and never answers (the body is all the test looks at).</summary>
    private sealed class SentRequests : IRequestResponseManager<HttpRequest, HttpResponse>
    {
        public List<HttpRequest> Requests { get; } = new();

        public Halvorn.GameCore.BriskTasks.IBriskTask<HttpResponse> RegisterRequest(HttpRequest request, CancellationToken token)
        {
            Requests.Add(request);
            // The completion source is not kept, so nobody can resolve it and the caller's task
            // stays pending.
            return new Halvorn.GameCore.BriskTasks.BriskTaskCompletionSource<HttpResponse>().ResultTask;
        }

        public void CancelAllRequests() { }
    }

    /// <summary>
    /// The editor and the desktop player listed share one name, while a Linux player gets
    /// "Unknown".
    /// </summary>
    [Theory]
    [InlineData(Engine.RuntimePlatform.WindowsEditor, "Desktop")]
    [InlineData(Engine.RuntimePlatform.OSXPlayer, "Desktop")]
    [InlineData(Engine.RuntimePlatform.IPhonePlayer, "IOS")]
    [InlineData(Engine.RuntimePlatform.Android, "Android")]
    [InlineData(Engine.RuntimePlatform.WebGLPlayer, "Canvas")]
    [InlineData(Engine.RuntimePlatform.LinuxPlayer, "Unknown")]
    public void EnvironmentByPlatform(Engine.RuntimePlatform platform, string env) =>
        Assert.Equal(env, AnalyticsConstants.GetEnvironmentByRuntimePlatform(platform));
}
