/// <summary>
/// One row of the launch settings' table (<see cref="GameSettings.Table"/>): the key, the default
/// as the help shows it, the help, and how the key's text (none when not given) becomes the setting.
/// </summary>
public sealed record LaunchSetting(string Key, string Default, string Help, Func<GameSettings, LaunchSettingReader, string?, GameSettings> Read);
