using Engine;

namespace Halvorn.GameCore.AnalyticsSystem;

/// <summary>Keys, type postfixes, limits and the statistics server's endpoints.</summary>
public static class AnalyticsConstants
{
    /// <summary>Key of the project the event belongs to (a required parameter).</summary>
    public const string ProjectKey = "project";
    /// <summary>Key of the environment the game runs in, such as "Desktop" (a required parameter).</summary>
    public const string EnvironmentKey = "env";
    /// <summary>Key of the event's type name; every event starts with it.</summary>
    public const string TypeKey = "type";
    /// <summary>The request header that carries an event's <see cref="BaseAnalyticsEvent.EventId"/>; the body never holds it.</summary>
    public const string EventIdHeader = "X-Event-Id";
    /// <summary>Key of the wire format version; every event starts with it.</summary>
    public const string StatVersionKey = "v";
    /// <summary>The wire format version sent under "v".</summary>
    public const string StatVersionValue = "2";
    /// <summary>Key of the site or store the player came from.</summary>
    public const string SiteKey = "site";
    /// <summary>Key of the player's unique id.</summary>
    public const string UidKey = "uid";
    /// <summary>Key of the player's sex.</summary>
    public const string SexKey = "sex";
    /// <summary>Key of the player's solvency class.</summary>
    public const string SolvencyKey = "solvency";
    /// <summary>Key of the player's age.</summary>
    public const string AgeKey = "age";
    /// <summary>Key of the player's level.</summary>
    public const string LevelKey = "level";
    /// <summary>Key of the partner the player came through.</summary>
    public const string PartnerKey = "partner";
    /// <summary>Key of the player's registration date.</summary>
    public const string RegdateKey = "regdate";
    /// <summary>Key of the player's soft currency balance.</summary>
    public const string SoftCurrencyKey = "currency_soft";
    /// <summary>Key of the player's hard currency balance.</summary>
    public const string HardCurrencyKey = "currency_hard";
    /// <summary>Key of the event's date.</summary>
    public const string DateKey = "date";
    /// <summary>Key of the player's IP address.</summary>
    public const string IpKey = "ip";
    /// <summary>Key of the player's e-mail address.</summary>
    public const string EmailKey = "email";
    /// <summary>Key of a count of things.</summary>
    public const string CountKey = "count";
    /// <summary>Key of a value.</summary>
    public const string ValueKey = "value";
    /// <summary>Key of an amount.</summary>
    public const string AmountKey = "amount";
    /// <summary>Key of a payment.</summary>
    public const string PayKey = "pay";
    /// <summary>Key of the player's number of visits.</summary>
    public const string VisitsKey = "visits";
    /// <summary>Key of the sub-environment, such as a store inside the platform.</summary>
    public const string SubenvironmentKey = "subenv";
    /// <summary>Key of the event's sub-type.</summary>
    public const string SubTypeKey = "subtype";
    /// <summary>Postfix of the sub-type: a 16-bit project dictionary text.</summary>
    public const string SubTypePostfix = "/pd16";
    /// <summary>Key of a description text (such as an error message).</summary>
    public const string DescrKey = "descr";
    /// <summary>Key of the head of a stack trace.</summary>
    public const string StackHeadKey = "stack_head";
    /// <summary>Key of the game's build version (a required parameter).</summary>
    public const string BuildVersionKey = "version";

    /// <summary>Separates a key from its type postfix.</summary>
    public const string PostfixSeparator = "/";
    /// <summary>Postfix of an integer 0..255.</summary>
    public const string UnsignedInt8Postfix = "/ui8";
    /// <summary>Postfix of an integer 0..65535.</summary>
    public const string UnsignedInt16Postfix = "/ui16";
    /// <summary>Postfix of an integer 0..4294967295.</summary>
    public const string UnsignedInt32Postfix = "/ui32";
    /// <summary>Postfix of a non-negative 64-bit integer.</summary>
    public const string UnsignedInt64Postfix = "/ui64";
    /// <summary>Postfix of an integer -128..127.</summary>
    public const string SignedInt8Postfix = "/i8";
    /// <summary>Postfix of an integer -32768..32767.</summary>
    public const string SignedInt16Postfix = "/i16";
    /// <summary>Postfix of a 32-bit signed integer.</summary>
    public const string SignedInt32Postfix = "/i32";
    /// <summary>Postfix of a 64-bit signed integer.</summary>
    public const string SignedInt64Postfix = "/i64";
    /// <summary>Postfix of a boolean sent as "1" or "0".</summary>
    public const string BoolPostfix = "/b";
    /// <summary>Postfix of a text of up to 500 UTF-8 bytes.</summary>
    public const string StringPostfix = "/s";
    /// <summary>Postfix of a text of up to 10000 UTF-8 bytes.</summary>
    public const string LongStringPostfix = "/longs";
    /// <summary>Postfix of a text the server keeps in an 8-bit dictionary of the project.</summary>
    public const string DictionaryProject8Postfix = "/pd8";
    /// <summary>Postfix of a text the server keeps in a 16-bit dictionary of the project.</summary>
    public const string DictionaryProject16Postfix = "/pd16";
    /// <summary>Postfix of a text the server keeps in a 32-bit dictionary of the project (used for "env" and "stack_head").</summary>
    public const string SPECIALDictionaryProject32Postfix = "/pd32";
    /// <summary>Postfix of a text the server keeps in an 8-bit dictionary of the event type.</summary>
    public const string DictionaryType8Postfix = "/td8";
    /// <summary>Postfix of a text the server keeps in a 16-bit dictionary of the event type.</summary>
    public const string DictionaryType16Postfix = "/td16";
    /// <summary>Postfix of a date sent as Unix seconds.</summary>
    public const string DatePostfix = "/d";
    /// <summary>Postfix of a date and time sent as Unix seconds.</summary>
    public const string DateTimePostfix = "/datetime";
    /// <summary>Postfix of an IP address text.</summary>
    public const string IPPostfix = "/ip";
    /// <summary>Postfix of an array of integers 0..255.</summary>
    public const string ArrayUnsignedInt8Postfix = "/arrui8";
    /// <summary>Postfix of an array of integers 0..65535.</summary>
    public const string ArrayUnsignedInt16Postfix = "/arrui16";
    /// <summary>Postfix of an array of integers 0..4294967295.</summary>
    public const string ArrayUnsignedInt32Postfix = "/arrui32";
    /// <summary>Postfix of an array of non-negative 64-bit integers.</summary>
    public const string ArrayUnsignedInt64Postfix = "/arrui64";
    /// <summary>Postfix of an array of integers -128..127.</summary>
    public const string ArraySignedInt8Postfix = "/arri8";
    /// <summary>Postfix of an array of integers -32768..32767.</summary>
    public const string ArraySignedInt16Postfix = "/arri16";
    /// <summary>Postfix of an array of 32-bit signed integers.</summary>
    public const string ArraySignedInt32Postfix = "/arri32";
    /// <summary>Postfix of an array of 64-bit signed integers.</summary>
    public const string ArraySignedInt64Postfix = "/arri64";
    /// <summary>Postfix of an array of 8-bit project dictionary texts.</summary>
    public const string ArrayProjectDictionary8Postfix = "/arrpd8";
    /// <summary>Postfix of an array of 16-bit project dictionary texts.</summary>
    public const string ArrayProjectDictionary16Postfix = "/arrpd16";
    /// <summary>Postfix of an array of 8-bit type dictionary texts.</summary>
    public const string ArrayTypeDictionary8Postfix = "/arrtd8";
    /// <summary>Postfix of an array of 16-bit type dictionary texts.</summary>
    public const string ArrayTypeDictionary16Postfix = "/arrtd16";

    /// <summary>Largest text of the "/s" postfix and of dictionary texts, in UTF-8 bytes.</summary>
    public const int MaxStringLength = 500;
    /// <summary>Largest text of the "/longs" postfix, in UTF-8 bytes.</summary>
    public const int MaxLongStringLength = 10000;
    /// <summary>Most elements of a text array.</summary>
    public const int MaxStringArrayElements = 10;

    /// <summary>Path of the statistics server's event endpoint, appended to the base addresses.</summary>
    public const string StatsEndpointPath = "/event";

    /// <summary>Base address of the production statistics server (a setting; HTTPS).</summary>
    public static string StatsProdBaseAddress { get; set; } = "https://stats.halvorn.example";

    /// <summary>Base address of the development statistics server (a setting; plain HTTP).</summary>
    public static string StatsDevBaseAddress { get; set; } = "http://stats-dev.halvorn.example";

    /// <summary>The production event endpoint: the production base address followed by /event.</summary>
    public static string StatsSendEndpointProd => StatsProdBaseAddress.TrimEnd('/') + StatsEndpointPath;

    /// <summary>The development event endpoint: the development base address followed by /event.</summary>
    public static string StatsSendEndpointDev => StatsDevBaseAddress.TrimEnd('/') + StatsEndpointPath;

    /// <summary>The money postfix "/m{precision}" for amounts with that many decimals.</summary>
    public static string MoneyPostfix(int precision) =>
        (uint)(precision - 1) < (uint)s_moneyPostfixes.Length ? s_moneyPostfixes[precision - 1] : PostfixSeparator + string.Format("m{0}", precision);

    // The six shared precisions' postfixes, made once rather than at every money parameter.
    private static readonly string[] s_moneyPostfixes = ["/m1", "/m2", "/m3", "/m4", "/m5", "/m6"];

    /// <summary>The environment text for a platform: "Desktop", "IOS", "Android", "Canvas" (web), or "Unknown".</summary>
    public static string GetEnvironmentByRuntimePlatform(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer or RuntimePlatform.WindowsEditor or RuntimePlatform.WindowsPlayer
            => nameof(BaseEnviromentTypes.Desktop),
        RuntimePlatform.IPhonePlayer => nameof(BaseEnviromentTypes.IOS),
        RuntimePlatform.Android => nameof(BaseEnviromentTypes.Android),
        RuntimePlatform.WebGLPlayer => nameof(BaseEnviromentTypes.Canvas),
        _ => "Unknown",
    };
}

/// <summary>The number of decimals of a money amount, one shared instance per allowed precision (1 to 6).</summary>
public class MoneyPrecisions
{
    /// <summary>One decimal.</summary>
    public static readonly MoneyPrecisions CountSymbolsAfterDot_1 = new(1);
    /// <summary>Two decimals.</summary>
    public static readonly MoneyPrecisions CountSymbolsAfterDot_2 = new(2);
    /// <summary>Three decimals.</summary>
    public static readonly MoneyPrecisions CountSymbolsAfterDot_3 = new(3);
    /// <summary>Four decimals.</summary>
    public static readonly MoneyPrecisions CountSymbolsAfterDot_4 = new(4);
    /// <summary>Five decimals.</summary>
    public static readonly MoneyPrecisions CountSymbolsAfterDot_5 = new(5);
    /// <summary>Six decimals.</summary>
    public static readonly MoneyPrecisions CountSymbolsAfterDot_6 = new(6);

    /// <summary>The number of decimals.</summary>
    public readonly int value;

    private MoneyPrecisions(int value) => this.value = value;
}

/// <summary>Environments the statistics server knows; the text sent is the member's name.</summary>
public enum BaseEnviromentTypes
{
    /// <summary>A web page or social network canvas.</summary>
    Canvas = 0,
    /// <summary>An iPhone or iPad.</summary>
    IOS = 1,
    /// <summary>An Android device.</summary>
    Android = 2,
    /// <summary>A desktop computer.</summary>
    Desktop = 3,
    /// <summary>An external web canvas.</summary>
    ExtCanvas = 4,
    /// <summary>A Windows phone.</summary>
    WinMobile = 5,
    /// <summary>The Xsolla store.</summary>
    Xsolla = 6,
}
