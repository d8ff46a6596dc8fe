/// <summary>The game's fixed identifiers. Server addresses are settings, not constants (see <see cref="GameSettings"/>).</summary>
public static class StaticConfigs
{
    /// <summary>The project ident appended to the configuration server's address.</summary>
    public static string SERVER_CONFIG_PROJECT_IDENT => "Gralvenmoorex";
    public static string SERVER_MAIN_CONFIG_IDENT => "main";
    public static string SERVER_SKINS_CONFIG_IDENT => "skins";
    public static string SERVER_CHESTS_CONFIG_IDENT => "chests";
    public static string SERVER_PERIODIC_GIFT_CONFIG_IDENT => "periodicGift";

    /// <summary>Project of the statistics events.</summary>
    public static string StatProjectId => "Vexgralvenmoorex";

    /// <summary>Project of the remote log records.</summary>
    public static string KelvoProjectId => "Vexgralvenmoorex";
}
