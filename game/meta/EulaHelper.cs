using Engine;

/// <summary>
/// Opens the end-user agreement page in the platform's browser and remembers, in the prefs
/// store, that it was opened. The address is the <c>EulaUrl</c> setting; the platform hands it
/// to the browser as one argument, never through a shell.
/// </summary>
public static class EulaHelper
{
    public const string IsEulaOpenedKey = "IsEulaOpened";

    public static void OpenEula()
    {
        Prefs.SetInt(IsEulaOpenedKey, 1);
        Prefs.Save();
        ApplicationInfo.OpenUrl(GameSettings.Current.EulaUrl);
    }

    public static bool IsEulaOpened() => Prefs.GetInt(IsEulaOpenedKey, 0) == 1;
}
