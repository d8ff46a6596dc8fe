using System.Numerics;
using Engine;

namespace Game.Tests.Support;

/// <summary>
/// What one fight dealt the player: seconds and damage exposed and covered from fire, who did the
/// covered damage, and the rushers' blows apart (with the fewest seconds any blow came after its
/// rusher was marked; infinite when none struck).
/// </summary>
public sealed record FightExposure(int Part, double ExposedSeconds, double CoveredSeconds, int ExposedDamage, int CoveredDamage,
    int CoveredUnmarkedDamage, int Threats, int RushDamage = 0, double RushWarning = double.PositiveInfinity)
{
    public double ExposedRate => ExposedSeconds > 0 ? ExposedDamage / ExposedSeconds : 0;
    public double CoveredRate => CoveredSeconds > 0 ? CoveredDamage / CoveredSeconds : 0;
}

/// <summary>
/// Plays every fight of a level for a fixed time with a finger that stands up to fire for a known time
/// and crouches for a known time, over and over, aiming into the sky so no enemy falls, then clears the
/// fight and goes on. Each hit is put down to the stance the player had when it landed and, covered,
/// to whether its shooter was marked then. A rusher's blow is no fire to stand up into but a deadline
/// to shoot it down by: it is counted on its own, with how long its rusher had been marked. The player is healed back whenever a hit takes it under
/// half its health, so every fight is measured for its whole time.
/// </summary>
public static class ExposureProbe
{
    public static List<FightExposure> Run(Func<LevelLayout> layout, int seed, double fightSeconds = 30, double exposedSeconds = 2, double coveredSeconds = 2)
    {
        using var f = new LevelFixture(layout);
        f.Host.Engine.GetService<RandomSource>().SetSeed(seed);
        f.Load();
        var built = f.Built!;
        var player = built.Player;
        var cover = built.Cover;
        var threats = built.Threats;
        var max = player.Config.HP;
        int exposedDamage = 0, coveredDamage = 0, unmarked = 0, rushDamage = 0;
        var clock = 0.0;
        var rushWarning = double.PositiveInfinity;
        var markedAt = new Dictionary<EnemyController, double>();
        foreach (var zone in player._bodyHit)
            zone.OnHitEvent += (source, _, damage) =>
            {
                if (damage <= 0) return;
                if (source is EnemyController { Kind: Rusher } rusher)
                {
                    rushDamage += damage;
                    var warned = threats.IsMarked(rusher) && markedAt.TryGetValue(rusher, out var since) ? clock - since : 0;
                    rushWarning = Math.Min(rushWarning, warned);
                    if (cover.IsCovered && !threats.IsMarked(rusher)) unmarked += damage;
                }
                else if (cover.IsExposed) exposedDamage += damage;
                else if (cover.IsCovered)
                {
                    coveredDamage += damage;
                    if (source is not EnemyController enemy || !threats.IsMarked(enemy)) unmarked += damage;
                }
            };
        var screen = f.Host.Engine.GetService<Screen>();
        var press = new Vector2(screen.Width / 2f, screen.Height * 0.3f);
        var sky = new Vector2(screen.Width / 2f, screen.Height - 2);
        var results = new List<FightExposure>();
        var time = f.Host.Engine.Time;
        for (var i = 0; i < built.Parts.Count; i++)
        {
            var part = built.Parts[i];
            if (!f.Host.RunUntil(() => part.IsFighting, TimeSpan.FromMinutes(1))) throw new InvalidOperationException($"fight {i} never started");
            (exposedDamage, coveredDamage, unmarked, rushDamage, rushWarning, clock) = (0, 0, 0, 0, double.PositiveInfinity, 0);
            markedAt.Clear();
            double exposed = 0, covered = 0;
            var marked = new HashSet<EnemyController>();
            var down = false;
            while (clock < fightSeconds)
            {
                var phase = clock % (exposedSeconds + coveredSeconds);
                var wantDown = phase < exposedSeconds;
                if (wantDown && !down) { f.Host.Pointer().Press(press); down = true; }
                else if (wantDown) f.Host.Pointer().Move(sky);
                else if (down) { f.Host.Pointer().Release(sky); down = false; }
                f.Host.Frame();
                var dt = time.DeltaTime;
                clock += dt;
                if (cover.IsExposed) exposed += dt;
                else if (cover.IsCovered) covered += dt;
                foreach (var t in threats.Enemies)
                    if (t.Marked)
                    {
                        marked.Add(t.Enemy);
                        markedAt.TryAdd(t.Enemy, clock);
                    }
                    else markedAt.Remove(t.Enemy);
                if (player.CurHP < max / 2) player.Hit(player, default, player.CurHP - max);
            }
            if (down) { f.Host.Pointer().Release(sky); f.Host.Frame(); }
            results.Add(new FightExposure(i, exposed, covered, exposedDamage, coveredDamage, unmarked, marked.Count, rushDamage, rushWarning));
            LevelFixture.KillAll(part);
        }
        if (f.Host.UnhandledErrors.Count > 0) throw new AggregateException(f.Host.UnhandledErrors);
        return results;
    }
}
