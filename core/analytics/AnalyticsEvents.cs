using System.Globalization;
using System.Net;
using System.Text;
using Halvorn.GameCore.Utils;
using static Halvorn.GameCore.AnalyticsSystem.AnalyticsValidationRules;

namespace Halvorn.GameCore.AnalyticsSystem;

/// <summary>One stored parameter; its name on the wire is key followed by postfix.</summary>
public readonly struct AnalyticsEventParameter
{
    private readonly string _key;
    private readonly object _value;
    private readonly string _postfix;

    /// <summary>
    /// A parameter of <paramref name="value"/> under <paramref name="key"/> with <paramref name="postfix"/> (empty allowed);
    /// argument-missing errors for an empty key or a missing value or postfix.
    /// </summary>
    public AnalyticsEventParameter(string key, object value, string postfix)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentNullException("key can not be null or empty!");
        if (value == null) throw new ArgumentNullException("value can not be null or empty!");
        if (postfix == null) throw new ArgumentNullException("postfix can not be null or empty!");
        _key = key;
        _value = value;
        _postfix = postfix;
    }

    /// <summary>The key without its postfix.</summary>
    public string Key => _key;

    /// <summary>The value as it goes into the JSON: a text, an integer or an array.</summary>
    public object Value => _value;

    /// <summary>The type postfix, possibly empty.</summary>
    public string Postfix => _postfix;

    /// <summary>The parameter's name on the wire: key followed by postfix.</summary>
    public string GetFullKey() => _key + _postfix;

    /// <summary>"key/postfix=value", arrays as [a,b].</summary>
    public override string ToString() => GetFullKey() + "=" + (_value is Array a ? "[" + string.Join(",", a.Cast<object>()) + "]" : _value);
}

/// <summary>The view of an event that the manager and the backends use.</summary>
public interface IAnalyticsEvent
{
    /// <summary>The event's parameters by key, in insertion order.</summary>
    IReadOnlyDictionary<string, AnalyticsEventParameter> EventParameters { get; }

    /// <summary>Adds the parameters every event must carry: project, build version (version/pd16) and environment (env/pd32).</summary>
    void SetRequiredParamerters(string project, string environment, string buildVersion);
}

/// <summary>A flat set of parameters, one per key in insertion order; starts with "type" and "v".</summary>
public abstract class BaseAnalyticsEvent : IAnalyticsEvent
{
    /// <summary>The event's type name, also stored as its "type" parameter.</summary>
    public readonly string EventType;
    private readonly ParameterMap _eventParameters = new();

    /// <summary>An event of <paramref name="eventType"/>; an argument-missing error when it is empty.</summary>
    protected BaseAnalyticsEvent(string eventType)
    {
        if (string.IsNullOrEmpty(eventType)) throw new ArgumentNullException("type can not be null or emprty!");
        EventType = eventType;
        AddRAWEventParameter(AnalyticsConstants.TypeKey, eventType, string.Empty, false);
        AddRAWEventParameter(AnalyticsConstants.StatVersionKey, AnalyticsConstants.StatVersionValue, string.Empty, false);
    }

    /// <summary>A read-only view of the parameters by key, in insertion order.</summary>
    public virtual IReadOnlyDictionary<string, AnalyticsEventParameter> EventParameters => _eventParameters;

    /// <summary>The stored parameters in order, read without an enumerator (the wire writer's path).</summary>
    internal ReadOnlySpan<AnalyticsEventParameter> StoredParameters => _eventParameters.Items;

    /// <summary>
    /// The sender's lasting id for this event, or none. Not a parameter: the statistics backend sends
    /// it in the <see cref="AnalyticsConstants.EventIdHeader"/> request header, so a server can tell a
    /// resend of an event it already stored.
    /// </summary>
    public string? EventId { get; set; }

    /// <summary>Adds project, version and environment, each in the event class's way.</summary>
    public abstract void SetRequiredParamerters(string project, string environment, string buildVersion);

    /// <summary>Stores without any check of content; an override keeps the key's position.</summary>
    protected void AddRAWEventParameter(string key, object value, string postfix, bool canOverride)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentNullException("key can not be null or emprty!");
        if (value == null) throw new ArgumentNullException("value can not be null!");
        if (postfix == null) throw new ArgumentNullException("postfix can not be null!");
        var index = _eventParameters.IndexOf(key);
        if (index >= 0 && !canOverride)
            throw new AnalyticsEventParameterAlreadyExistsException(key, _eventParameters.Items[index].Value);
        _eventParameters.Set(index, new AnalyticsEventParameter(key, value, postfix));
    }

    /// <summary>True when a parameter is stored under <paramref name="key"/>.</summary>
    protected bool HasParameter(string key) => _eventParameters.IndexOf(key) >= 0;

    /// <summary>The class name followed by "key:parameter;" for each parameter, for logs.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(GetType().Name).Append(' ');
        foreach (var parameter in _eventParameters.Items) sb.Append(parameter.Key).Append(':').Append(parameter).Append(';');
        return sb.ToString();
    }

    /// <summary>
    /// The parameters in insertion order, one per key. An event holds a few dozen at most, so one
    /// array searched in order is quicker than hashing and makes a single allocation (a typical
    /// event fits the first 16 slots).
    /// </summary>
    private sealed class ParameterMap : IReadOnlyDictionary<string, AnalyticsEventParameter>
    {
        private AnalyticsEventParameter[] _items = new AnalyticsEventParameter[16];
        private int _count;
        private int _version;

        public int Count => _count;

        public ReadOnlySpan<AnalyticsEventParameter> Items => _items.AsSpan(0, _count);

        public int IndexOf(string key)
        {
            for (var i = 0; i < _count; i++)
                if (string.Equals(_items[i].Key, key, StringComparison.Ordinal)) return i;
            return -1;
        }

        /// <summary>Replaces the parameter at <paramref name="index"/> in its place, or appends it when the index is negative.</summary>
        public void Set(int index, AnalyticsEventParameter parameter)
        {
            _version++;
            if (index >= 0)
            {
                _items[index] = parameter;
                return;
            }
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
            _items[_count++] = parameter;
        }

        public AnalyticsEventParameter this[string key] =>
            IndexOf(key) is var i and >= 0 ? _items[i] : throw new KeyNotFoundException($"The given key '{key}' was not present in the dictionary.");

        public IEnumerable<string> Keys => this.Select(p => p.Key);

        public IEnumerable<AnalyticsEventParameter> Values => this.Select(p => p.Value);

        public bool ContainsKey(string key) => IndexOf(key) >= 0;

        public bool TryGetValue(string key, out AnalyticsEventParameter value)
        {
            var i = IndexOf(key);
            value = i >= 0 ? _items[i] : default;
            return i >= 0;
        }

        public IEnumerator<KeyValuePair<string, AnalyticsEventParameter>> GetEnumerator()
        {
            var version = _version;
            for (var i = 0; i < _count; i++)
            {
                if (version != _version) throw new InvalidOperationException("Collection was modified; enumeration operation may not execute.");
                yield return new(_items[i].Key, _items[i]);
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>Stores whatever it is given; rebuilds stored events for a resend.</summary>
public class RawAnalitycsEvent : BaseAnalyticsEvent
{
    /// <summary>A raw event of <paramref name="eventType"/>.</summary>
    public RawAnalitycsEvent(string eventType) : base(eventType) { }

    /// <summary>Stores the parameter as given, without any check of its content.</summary>
    public void AddEventParameter(string key, object value, string postfix, bool canOverride) => AddRAWEventParameter(key, value, postfix, canOverride);

    /// <summary>
    /// Adds project, version/pd16 and env/pd32 unchecked. An event rebuilt for a resend already holds
    /// them: those stored values are kept (they describe the build that made the event) so it can be sent again.
    /// </summary>
    public override void SetRequiredParamerters(string project, string environment, string buildVersion)
    {
        if (!HasParameter(AnalyticsConstants.ProjectKey)) AddRAWEventParameter(AnalyticsConstants.ProjectKey, project, string.Empty, false);
        if (!HasParameter(AnalyticsConstants.BuildVersionKey)) AddRAWEventParameter(AnalyticsConstants.BuildVersionKey, buildVersion, AnalyticsConstants.DictionaryProject16Postfix, false);
        if (!HasParameter(AnalyticsConstants.EnvironmentKey)) AddRAWEventParameter(AnalyticsConstants.EnvironmentKey, environment, AnalyticsConstants.SPECIALDictionaryProject32Postfix, false);
    }
}

/// <summary>Checks keys, ranges and lengths before anything is stored; a failed check leaves the event as it was.</summary>
public class ValidatedAnalyticsEvent : BaseAnalyticsEvent
{
    /// <summary>An event of <paramref name="eventType"/> whose parameters are checked as they are added.</summary>
    public ValidatedAnalyticsEvent(string eventType) : base(eventType) { }

    /// <summary>Stores the parameter as given, without validation; for parameters made elsewhere.</summary>
    public void AddRAWParameter(string key, object value, string postfix, bool canOverride) => AddRAWEventParameter(key, value, postfix, canOverride);

    /// <summary>Checks and adds project (letters and digits only), version/pd16 and env/pd32; a parameter already there is refused.</summary>
    public override void SetRequiredParamerters(string project, string environment, string buildVersion)
    {
        SetProject(project);
        SetBuildVersion(buildVersion);
        SetEnvironment(environment);
    }

    private void SetProject(string project)
    {
        ValidateProjectName(project);
        Store(AnalyticsConstants.ProjectKey, project, string.Empty, false);
    }

    private void SetBuildVersion(string buildVersion) => FixedText(AnalyticsConstants.BuildVersionKey, buildVersion, AnalyticsConstants.DictionaryProject16Postfix);

    private void SetEnvironment(string environment) => FixedText(AnalyticsConstants.EnvironmentKey, environment, AnalyticsConstants.SPECIALDictionaryProject32Postfix);

    /// <summary>Sets "site", a text of up to 500 bytes.</summary>
    public virtual void SetSite(string site) => FixedText(AnalyticsConstants.SiteKey, site, string.Empty);

    /// <summary>Sets "visits", checked to 0..4294967295.</summary>
    public virtual void SetVisits(int visits)
    {
        ValidateUI32TypeLimits(EventType, AnalyticsConstants.VisitsKey, visits);
        Store(AnalyticsConstants.VisitsKey, visits, string.Empty, false);
    }

    /// <summary>Sets "uid", a text of up to 500 bytes.</summary>
    public virtual void SetUid(string uid) => FixedText(AnalyticsConstants.UidKey, uid, string.Empty);

    /// <summary>Sets "email", a text of up to 500 bytes.</summary>
    public virtual void SetEmail(string email) => FixedText(AnalyticsConstants.EmailKey, email, string.Empty);

    /// <summary>Sets "age", checked to 0..255.</summary>
    public virtual void SetAge(int age)
    {
        ValidateUI8TypeLimits(EventType, AnalyticsConstants.AgeKey, age);
        Store(AnalyticsConstants.AgeKey, age, string.Empty, false);
    }

    /// <summary>Sets "subenv", a text of up to 500 bytes.</summary>
    public virtual void SetSubEnvironment(string subEnvironment) => FixedText(AnalyticsConstants.SubenvironmentKey, subEnvironment, string.Empty);

    /// <summary>Sets "sex" to the member's number; an undefined member is refused.</summary>
    public virtual void SetSex(SexTypeLimit sex)
    {
        if (!Enum.IsDefined(sex)) throw new AnalyticsEventValidationException(string.Format("Sex has invalid value {0}", (int)sex));
        Store(AnalyticsConstants.SexKey, (int)sex, string.Empty, false);
    }

    /// <summary>Sets "solvency", checked to -128..127.</summary>
    public virtual void SetSolvency(int solvency)
    {
        ValidateI8TypeLimits(EventType, AnalyticsConstants.SolvencyKey, solvency);
        Store(AnalyticsConstants.SolvencyKey, solvency, string.Empty, false);
    }

    /// <summary>Sets "level", checked to 0..4294967295.</summary>
    public virtual void SetLevel(long level)
    {
        ValidateUI32TypeLimits(EventType, AnalyticsConstants.LevelKey, level);
        Store(AnalyticsConstants.LevelKey, level, string.Empty, false);
    }

    /// <summary>Sets "partner", a text of up to 500 bytes.</summary>
    public virtual void SetPartner(string partner) => FixedText(AnalyticsConstants.PartnerKey, partner, string.Empty);

    /// <summary>Sets "regdate" to the date's Unix seconds as text.</summary>
    public virtual void SetRegDate(DateTime regDate) => Store(AnalyticsConstants.RegdateKey, UnixText(regDate), string.Empty, false);

    /// <summary>Sets "date" to the date's Unix seconds as text; <paramref name="canOverride"/> replaces an earlier date.</summary>
    public virtual void SetEventDate(DateTime date, bool canOverride = false) => Store(AnalyticsConstants.DateKey, UnixText(date), string.Empty, canOverride);

    /// <summary>Sets "ip" to the address text.</summary>
    public virtual void SetIp(IPAddress ip)
    {
        ArgumentNullException.ThrowIfNull(ip);
        Store(AnalyticsConstants.IpKey, ip.ToString(), string.Empty, false);
    }

    /// <summary>Sets "currency_soft/i64".</summary>
    public virtual void SetSoftCurrency(long value) => Store(AnalyticsConstants.SoftCurrencyKey, value, AnalyticsConstants.SignedInt64Postfix, false);

    /// <summary>Sets "currency_hard/i64".</summary>
    public virtual void SetHardCurrency(long value) => Store(AnalyticsConstants.HardCurrencyKey, value, AnalyticsConstants.SignedInt64Postfix, false);

    /// <summary>Adds a date as Unix seconds text with the date or date-time postfix.</summary>
    public virtual void AddDateParameter(string key, DateTime date, DateTimePostfixTypeLimit postfix, bool canOverride = false)
    {
        CheckKey(key);
        Store(key, UnixText(date), GetDatetimePostfixByEnum(postfix), canOverride);
    }

    /// <summary>Adds an IP address text with the "/ip" postfix.</summary>
    public virtual void AddIpParameter(string key, IPAddress ip, bool canOverride = false)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(ip);
        Store(key, ip.ToString(), AnalyticsConstants.IPPostfix, canOverride);
    }

    /// <summary>Adds a text, checked against the limit of its postfix kind (500 bytes, or 10000 for long texts).</summary>
    public virtual void AddStringParameter(string key, string value, StringPostfixTypeLimit postfix, bool canOverride = false)
    {
        CheckKey(key);
        ValidateString(EventType, key, value, postfix);
        Store(key, value, GetStringPostfixByEnum(postfix), canOverride);
    }

    /// <summary>Adds a 32-bit integer, checked against the range of <paramref name="postfix"/>.</summary>
    public virtual void AddIntParameter(string key, int value, IntPostfixTypeLimit postfix, bool canOverride = false)
    {
        CheckKey(key);
        ValidateInt(EventType, key, value, postfix);
        Store(key, value, GetIntPostfixByEnum(postfix), canOverride);
    }

    /// <summary>Adds a 64-bit integer, checked against the range of <paramref name="postfix"/> where it has one.</summary>
    public virtual void AddLongParameter(string key, long value, LongPostfixTypeLimit postfix, bool canOverride = false)
    {
        CheckKey(key);
        ValidateLong(EventType, key, value, postfix);
        Store(key, value, GetLongPostfixByEnum(postfix), canOverride);
    }

    /// <summary>Stores the amount as fixed-point text with exactly N decimals, rounded half away from zero.</summary>
    public virtual void AddMoneyParameter(string key, decimal value, MoneyPrecisions precision, bool canOverride = false)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(precision);
        var format = (uint)(precision.value - 1) < (uint)s_moneyFormats.Length ? s_moneyFormats[precision.value - 1] : "F" + precision.value;
        var text = Math.Round(value, precision.value, MidpointRounding.AwayFromZero).ToString(format, CultureInfo.InvariantCulture);
        Store(key, text, AnalyticsConstants.MoneyPostfix(precision.value), canOverride);
    }

    /// <summary>Adds a boolean as "1" or "0" with the "/b" postfix.</summary>
    public virtual void AddBoolParameter(string key, bool value, bool canOverride = false)
    {
        CheckKey(key);
        Store(key, value ? "1" : "0", AnalyticsConstants.BoolPostfix, canOverride);
    }

    /// <summary>Adds a copy of the integers, each checked against the range of <paramref name="postfix"/>.</summary>
    public virtual void AddIntArray(string key, int[] values, IntPostfixTypeLimit postfix, bool canOverride = false)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(values);
        foreach (var v in values) ValidateInt(EventType, key, v, postfix);
        Store(key, values.ToArray(), GetArrayIntPostfixByEnum(postfix), canOverride);
    }

    /// <summary>Adds a copy of the 64-bit integers, each checked against the range of <paramref name="postfix"/> where it has one.</summary>
    public virtual void AddLongArray(string key, long[] values, LongPostfixTypeLimit postfix, bool canOverride = false)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(values);
        foreach (var v in values) ValidateLong(EventType, key, v, postfix);
        Store(key, values.ToArray(), GetArrayLongPostfixByEnum(postfix), canOverride);
    }

    /// <summary>Adds a copy of at most 10 texts, each of up to 500 bytes, with the dictionary postfix of <paramref name="postfix"/>.</summary>
    public virtual void AddStringArray(string key, string[] values, StringArrayPostfixTypeLimit postfix, bool canOverride = false)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(values);
        if (values.Length > AnalyticsConstants.MaxStringArrayElements)
            throw new AnalyticsEventValidationException(string.Format("String array elements count is {0}, but maximum {1}. EventType:{2} EventParameter:{3} postfix:{4}",
                values.Length, AnalyticsConstants.MaxStringArrayElements, EventType, key, postfix));
        foreach (var v in values) ValidateStringTypeLimitations(EventType, key, v);
        Store(key, values.ToArray(), GetArrayStringPostfixByEnum(postfix), canOverride);
    }

    private void CheckKey(string key) => ValidateSpecialEventParameterKey(EventType, key);

    private void FixedText(string key, string value, string postfix)
    {
        ValidateStringTypeLimitations(EventType, key, value);
        Store(key, value, postfix, false);
    }

    private void Store(string key, object value, string postfix, bool canOverride)
    {
        ValidateWithCustomRules(this, key, value, postfix);
        AddRAWEventParameter(key, value, postfix, canOverride);
    }

    private static readonly string[] s_moneyFormats = ["F1", "F2", "F3", "F4", "F5", "F6"];

    private static string UnixText(DateTime date) => date.ToUnixTimestamp().ToString(CultureInfo.InvariantCulture);
}
