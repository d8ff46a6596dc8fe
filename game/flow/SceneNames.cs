using Engine;

/// <summary>Registers and loads the game's scenes by their <see cref="ScenesEnum"/> value.</summary>
public static class SceneNames
{
    private static readonly string[] s_names = Enum.GetNames<ScenesEnum>();

    /// <summary>The scene's registered name, without a new string per call.</summary>
    public static string Of(ScenesEnum scene) => s_names[(int)scene];

    public static void Register(this SceneManager scenes, ScenesEnum scene, Action<EngineContext> builder) => scenes.Register(Of(scene), builder);

    /// <summary>Loads the scene, replacing the open ones (at the end of the frame when asked for during one).</summary>
    public static void LoadScene(this SceneManager scenes, ScenesEnum scene) => scenes.LoadScene(Of(scene));
}
