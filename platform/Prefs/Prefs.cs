namespace Engine;

/// <summary>Shortcuts to the current engine's <see cref="PrefsStore"/>.</summary>
public static class Prefs
{
    private static PrefsStore Store => EngineContext.Current.GetService<PrefsStore>();

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Flushes the store to disk.</summary>
    public static void Save() => Store.Save();
}
