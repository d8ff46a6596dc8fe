using Engine;

/// <summary>The installation's lasting user id: the device id, kept under "AppId" the first time it is asked for.</summary>
public static class UserIdUtils
{
    private const string AppIdKey = "AppId";

    public static string UserId
    {
        get
        {
            if (!Prefs.HasKey(AppIdKey))
            {
                Prefs.SetString(AppIdKey, ApplicationInfo.DeviceId);
                Prefs.Save();
            }
            return Prefs.GetString(AppIdKey);
        }
    }
}
