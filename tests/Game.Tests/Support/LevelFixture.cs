using System.Numerics;
using Engine;

namespace Game.Tests.Support;

/// <summary>Levels built from small layouts, played in the headless host on its fake clock.</summary>
public sealed class LevelFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public GameLevelScene.Built? Built;

    public LevelFixture(Func<LevelLayout>? layout = null)
    {
        Host.Scene("LobbyScene", _ => new GameObject("Lobby"));
        Host.Scene("GameLevel", e => Built = layout == null ? GameLevelScene.Build(e, GameLevelScene.LayoutResource) : GameLevelScene.Build(e, layout()));
    }

    public void Load()
    {
        Host.LoadScene("GameLevel");
        Host.Frame();
    }

    /// <summary>Loads the level and plays on until its first fight is on; answers what was built.</summary>
    public GameLevelScene.Built LoadToFirstFight()
    {
        Load();
        var b = Built!;
        Assert.True(Host.RunUntil(() => b.Parts[0].IsFighting, TimeSpan.FromSeconds(30)), "the first fight never began");
        return b;
    }

    public static LevelLayout Layout(int parts, int enemiesPerPart = 1)
    {
        var level = new LevelLayout();
        var z = 0f;
        for (var i = 0; i < parts; i++)
        {
            var name = "run" + i;
            level.Paths[name] = [new Vector3(0, 0, z), new Vector3(0, 0, z + 4)];
            z += 4;
            var part = new LevelPartLayout { Path = name };
            for (var k = 0; k < enemiesPerPart; k++)
            {
                var x = (k - (enemiesPerPart - 1) / 2f) * 2.5f;
                part.Enemies.Add(new EnemyLayout { At = new Vector3(x, 0, z + 12) });
                part.Cover.Add(new PropLayout { At = new Vector3(x, 0, z + 11), Size = new Vector3(2, 1.3f, 0.5f) });
            }
            part.Neutrals.Add(new PropLayout { At = new Vector3(2, 0, z + 3) });
            level.Parts.Add(part);
        }
        level.Paths["final"] = [new Vector3(0, 0, z), new Vector3(0, 0, z + 6)];
        level.WinPath = "final";
        return level;
    }

    public AutoplayDriver Autoplay(float randomDrags = 0, int seed = 1)
    {
        var driver = new AutoplayDriver(seed) { RandomDrags = randomDrags };
        Host.Engine.AddSystem(driver);
        return driver;
    }

    public static void KillAll(LevelPart part)
    {
        foreach (var e in part._enemyControllers) e.Hit(e, default, 10_000);
    }

    public bool Shown<T>() where T : BaseUI => GameObject.FindObjectOfType<T>() is { IsHided: false };

    public void Dispose() => Host.Dispose();
}
