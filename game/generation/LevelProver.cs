using System.Numerics;
using Engine;

/// <summary>
/// Plays a layout headless with the autoplay driver over several seeds and measures it: how many
/// runs were won, the mean game time to a win and the coins picked up on the way. Each run is a
/// fresh headless host on its fake clock with its engine's random source and the driver seeded
/// from the run's seed, so a proof repeats exactly. The player is given by a persona: a maker of
/// the driver from the run's seed (<see cref="Expert"/> is today's driver). The first run also
/// checks that every fight is in view (half a second into each fight every living enemy's head
/// must project inside the screen through the level's own camera) and, when won, that everyone
/// to rescue stood where the run passed.
/// </summary>
public static class LevelProver
{
    /// <summary>Game time a run gets before it counts as lost.</summary>
    public static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(3);

    /// <summary>Frames into a fight when the view is checked (the rig has eased onto the fight by then).</summary>
    public const int ViewCheckFrames = 30;

    /// <summary>Today's autoplay driver: no reaction delay, no aim error.</summary>
    public static AutoplayDriver Expert(int seed) => new(seed);

    /// <summary>The driver playing as <paramref name="persona"/>.</summary>
    public static Func<int, AutoplayDriver> As(AutoplayPersona persona) => seed => new AutoplayDriver(seed) { Persona = persona };

    public sealed record Result(int Runs, int Wins, double MeanWinSeconds, double MeanCoins, string? ViewFault)
    {
        public double PassRate => Runs == 0 ? 0 : (double)Wins / Runs;
    }

    public static Result Prove(LevelLayout layout, int number, int runs, int firstSeed, Func<int, AutoplayDriver> persona)
    {
        int wins = 0;
        double winSeconds = 0, coins = 0;
        string? viewFault = null;
        for (var i = 0; i < runs; i++)
        {
            var run = Run(layout, number, firstSeed + i, persona, checkView: i == 0);
            viewFault ??= run.ViewFault;
            if (!run.Won) continue;
            wins++;
            winSeconds += run.Seconds;
            coins += run.Coins;
        }
        return new Result(runs, wins, wins == 0 ? 0 : winSeconds / wins, wins == 0 ? 0 : coins / wins, viewFault);
    }

    /// <summary>One seeded run; <paramref name="prepare"/> may set the player's stored state (the prefs store) before the level loads.</summary>
    internal static (bool Won, double Seconds, int Coins, string? ViewFault) Run(LevelLayout layout, int number, int seed, Func<int, AutoplayDriver> persona, bool checkView,
        Action<HeadlessHost>? prepare = null)
    {
        using var host = new HeadlessHost();
        prepare?.Invoke(host);
        GameLevelScene.Built? built = null;
        host.Scene("LobbyScene", _ => new GameObject("Lobby"));
        host.Scene("GameLevel", e => built = GameLevelScene.Build(e, layout, number));
        host.Engine.GetService<RandomSource>().SetSeed(seed);
        host.LoadScene("GameLevel");
        host.Frame();
        var coins = 0;
        built!.Coins.Collected += () => coins++;
        var driver = persona(seed);
        host.Engine.AddSystem(driver);
        string? viewFault = null;
        var fightFrames = 0;
        var fightsSeen = 0;
        var limit = (int)(RunLimit.TotalSeconds / host.FrameDuration.TotalSeconds);
        for (var frame = 0; frame < limit && driver.Outcome == AutoplayOutcome.None; frame++)
        {
            host.Frame();
            if (!checkView || viewFault != null) continue;
            var fighting = built.Parts.FindIndex(p => p.IsFighting);
            fightFrames = fighting >= 0 ? fightFrames + 1 : 0;
            if (fighting < 0 || fightFrames != ViewCheckFrames || fighting < fightsSeen) continue;
            fightsSeen = fighting + 1;
            viewFault = OutOfView(host.Engine, built.Parts[fighting], fighting);
        }
        var won = driver.Outcome == AutoplayOutcome.Win && host.UnhandledErrors.Count == 0;
        // Someone to rescue stands where the run passes: a won run has rescued everyone.
        if (checkView && won && viewFault == null && built.Logic._rescues.FindIndex(r => !r.IsRescued) is var missed and >= 0)
            viewFault = $"rescues[{missed}] is not on the route";
        return (won, driver.Frames * host.FrameDuration.TotalSeconds, coins, viewFault);
    }

    private static string? OutOfView(EngineContext engine, LevelPart part, int index)
    {
        var camera = Camera.Main;
        if (camera == null) return "the level has no camera";
        var screen = engine.GetService<Screen>();
        for (var i = 0; i < part._enemyControllers.Count; i++)
        {
            var enemy = part._enemyControllers[i];
            if (enemy.IsDead) continue;
            var head = enemy.Transform.Position + new Vector3(0, PlacementRules.HeadHeight, 0);
            var p = camera.WorldToScreenPoint(head);
            if (p.Z <= 0 || p.X < 0 || p.X > screen.Width || p.Y < 0 || p.Y > screen.Height)
                return $"parts[{index}].enemies[{i}] is out of view at {p}";
        }
        return null;
    }
}
