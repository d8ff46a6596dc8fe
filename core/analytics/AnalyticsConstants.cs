using Engine;

namespace Halvorn.GameCore.AnalyticsSystem;

/// <summary>Keys, type postfixes, limits and the statistics server's endpoints.</summary>
public static class AnalyticsConstants
{
    public const string ProjectKey = "project";
    public const string EnvironmentKey = "env";
    public const string TypeKey = "type";
    public const string StatVersionKey = "v";
    public const string StatVersionValue = "2";
    public const string SiteKey = "site";
    public const string UidKey = "uid";
    public const string SexKey = "sex";
    public const string SolvencyKey = "solvency";
    public const string AgeKey = "age";
    public const string LevelKey = "level";
    public const string PartnerKey = "partner";
    public const string RegdateKey = "regdate";
    public const string SoftCurrencyKey = "currency_soft";
    public const string HardCurrencyKey = "currency_hard";
    public const string DateKey = "date";
    public const string IpKey = "ip";
    public const string EmailKey = "email";
    public const string CountKey = "count";
    public const string ValueKey = "value";
    public const string AmountKey = "amount";
    public const string PayKey = "pay";
    public const string VisitsKey = "visits";
    public const string SubenvironmentKey = "subenv";
    public const string SubTypeKey = "subtype";
    public const string SubTypePostfix = "/pd16";
    public const string DescrKey = "descr";
    public const string StackHeadKey = "stack_head";
    public const string BuildVersionKey = "version";

    public const string PostfixSeparator = "/";
    public const string UnsignedInt8Postfix = "/ui8";
    public const string UnsignedInt16Postfix = "/ui16";
    public const string UnsignedInt32Postfix = "/ui32";
    public const string UnsignedInt64Postfix = "/ui64";
    public const string SignedInt8Postfix = "/i8";
    public const string SignedInt16Postfix = "/i16";
    public const string SignedInt32Postfix = "/i32";
    public const string SignedInt64Postfix = "/i64";
    public const string BoolPostfix = "/b";
    public const string StringPostfix = "/s";
    public const string LongStringPostfix = "/longs";
    public const string DictionaryProject8Postfix = "/pd8";
    public const string DictionaryProject16Postfix = "/pd16";
    public const string SPECIALDictionaryProject32Postfix = "/pd32";
    public const string DictionaryType8Postfix = "/td8";
    public const string DictionaryType16Postfix = "/td16";
    public const string DatePostfix = "/d";
    public const string DateTimePostfix = "/datetime";
    public const string IPPostfix = "/ip";
    public const string ArrayUnsignedInt8Postfix = "/arrui8";
    public const string ArrayUnsignedInt16Postfix = "/arrui16";
    public const string ArrayUnsignedInt32Postfix = "/arrui32";
    public const string ArrayUnsignedInt64Postfix = "/arrui64";
    public const string ArraySignedInt8Postfix = "/arri8";
    public const string ArraySignedInt16Postfix = "/arri16";
    public const string ArraySignedInt32Postfix = "/arri32";
    public const string ArraySignedInt64Postfix = "/arri64";
    public const string ArrayProjectDictionary8Postfix = "/arrpd8";
    public const string ArrayProjectDictionary16Postfix = "/arrpd16";
    public const string ArrayTypeDictionary8Postfix = "/arrtd8";
    public const string ArrayTypeDictionary16Postfix = "/arrtd16";

    public const int MaxStringLength = 500;
    public const int MaxLongStringLength = 10000;
    public const int MaxStringArrayElements = 10;

    public const string StatsEndpointPath = "/event";

    /// <summary>Base address of the production statistics server (a setting; HTTPS).</summary>
    public static string StatsProdBaseAddress { get; set; } = "https://stats.halvorn.example";

    /// <summary>Base address of the development statistics server (a setting; plain HTTP).</summary>
    public static string StatsDevBaseAddress { get; set; } = "http://stats-dev.halvorn.example";

    public static string StatsSendEndpointProd => StatsProdBaseAddress.TrimEnd('/') + StatsEndpointPath;

    public static string StatsSendEndpointDev => StatsDevBaseAddress.TrimEnd('/') + StatsEndpointPath;

    public static string MoneyPostfix(int precision) => PostfixSeparator + string.Format("m{0}", precision);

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

public class MoneyPrecisions
{
    public static readonly MoneyPrecisions CountSymbolsAfterDot_1 = new(1);
    public static readonly MoneyPrecisions CountSymbolsAfterDot_2 = new(2);
    public static readonly MoneyPrecisions CountSymbolsAfterDot_3 = new(3);
    public static readonly MoneyPrecisions CountSymbolsAfterDot_4 = new(4);
    public static readonly MoneyPrecisions CountSymbolsAfterDot_5 = new(5);
    public static readonly MoneyPrecisions CountSymbolsAfterDot_6 = new(6);

    public readonly int value;

    private MoneyPrecisions(int value) => this.value = value;
}

public enum BaseEnviromentTypes
{
    Canvas = 0,
    IOS = 1,
    Android = 2,
    Desktop = 3,
    ExtCanvas = 4,
    WinMobile = 5,
    Xsolla = 6,
}
