using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Tests.Combat;

/// <summary>
/// What four enemies' firings show a player and every observer, frame by frame: the turns, the
/// bullets, the sounds, the animator and the muzzle flash, the running tweens. The journal is kept
/// in EnemyFiringJournal.txt, recorded from the firing as first built, so a change to how a shot
/// is carried out (fewer objects per shot) has to keep every line, in the same frame and order.
/// </summary>
public class EnemyFiringJournalTests
{
    private static readonly string JournalFile = Path.Combine(Repository.Root, "tests", "Game.Tests", "Combat", "EnemyFiringJournal.txt");

    private static string F(float v) => v.ToString("0.0000", CultureInfo.InvariantCulture);
    private static string F(Vector3 v) => $"({F(v.X)} {F(v.Y)} {F(v.Z)})";
    private static string F(Quaternion q) => $"({F(q.X)} {F(q.Y)} {F(q.Z)} {F(q.W)})";

    private static List<string> Fight()
    {
        using var f = new CombatFixture();
        f.Host.FrameDuration = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        var cfg = f.ShooterCfg;
        cfg.MinBulletsInSequence = 2;
        cfg.MaxBulletsInSequence = 5;
        cfg.DelayBetweenBulletsInSequence = 0.1f;
        cfg.AdditionalRandomDelayBetweenBulletsInSequence = 0.05f;
        cfg.DelayBetweenShootSequences = 0.3f;
        cfg.UseRandomBetweenShots = true;
        cfg.AdditionalRandomDelayBetweenShootSequences = 0.2f;
        cfg.AimRandomRadius = 1.5f;
        cfg.HP = 5;

        var journal = new List<string>();
        var engine = f.Host.Engine;
        long Frame() => engine.Time.FrameCount;
        engine.GetService<AudioSystem>().Played += p => journal.Add($"{Frame()} sound {p.Clip.Name} at {(p.Position is { } at ? F(at) : "-")}");

        var rig = f.Rig();
        var enemies = new List<EnemyController>();
        foreach (var (name, x) in new[] { ("A", -4f), ("B", 0f), ("C", 5f), ("D", 2f) })
        {
            var enemy = f.Enemy(new Vector3(x, 0, 20 + x), name);
            var flash = new GameObject("Flash");
            flash.Transform.SetParent(enemy.Transform, false);
            enemy._shootParticles = flash.AddComponent<ParticleEffect>();
            enemy.Init(f.Configs, rig, f.Bullets);
            enemy.UpdateAimPoint(new Vector3(x * 0.2f, 1.7f, 0), null);
            var shots = 0;
            enemy.OnShoot += () =>
            {
                var b = (BulletController)f.Bullets.Bullets[^1];
                journal.Add($"{Frame()} {name} shot {++shots} bullet at {F(b.Transform.Position)} dir {F(b.Direction)}, {f.Bullets.Bullets.Count} live");
            };
            enemy.OnDeath += _ => journal.Add($"{Frame()} {name} died");
            enemies.Add(enemy);
        }

        var seen = new Dictionary<EnemyController, string>();
        var tweens = -1;
        string Look(EnemyController e)
        {
            if (e.IsDestroyed) return "destroyed";
            var a = e.Animator!;
            return $"rot {F(e.Transform.Rotation)} muzzle {F(e._shootPoint.Forward)} {e.CurAnimState} {a.CurrentStateName}" +
                $" aim {a.GetBool(CharacterAnim.Aim)} shoot {a.IsTriggerSet(CharacterAnim.Shoot)} flash {e._shootParticles!.ParticleCount}" +
                $" body {e._bodyHit[0].GameObject.ActiveSelf}";
        }
        void Step()
        {
            f.Frames(1);
            foreach (var e in enemies)
            {
                var look = Look(e);
                if (seen.GetValueOrDefault(e) == look) continue;
                seen[e] = look;
                journal.Add($"{Frame()} {e.Name} {look}");
            }
            var active = engine.GetService<TweenRunner>().ActiveCount;
            if (active != tweens) journal.Add($"{Frame()} tweens {tweens = active}");
        }
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++) Step();
        }
        // Runs until the enemy is in a turn (its rotation moved in the last frame).
        void UntilTurning(EnemyController e)
        {
            for (var i = 0; i < 600; i++)
            {
                var before = e.Transform.Rotation;
                Step();
                if (e.Transform.Rotation != before) return;
            }
            throw new InvalidOperationException($"{e.Name} never turned");
        }

        void UntilState(EnemyController e, AnimationState state)
        {
            for (var i = 0; i < 600 && e.CurAnimState != state; i++) Step();
            if (e.CurAnimState != state) throw new InvalidOperationException($"{e.Name} never reached {state}");
        }

        foreach (var e in enemies) e.StartShooting();
        Run(240);
        journal.Add($"{Frame()} A starts a second firing");
        enemies[0].StartShooting();
        Run(120);
        UntilTurning(enemies[0]);
        journal.Add($"{Frame()} A stops mid-turn");
        enemies[0].StopShooting();
        UntilTurning(enemies[1]);
        journal.Add($"{Frame()} B is hit mid-turn");
        enemies[1].Hit(new CombatFixture.RecordingSource(), CombatFixture.HitAt(enemies[1]._bodyHit[0].GetComponent<Collider>()!, enemies[1].Transform.Position), 100);
        UntilTurning(enemies[2]);
        journal.Add($"{Frame()} C is destroyed mid-turn");
        GameObject.Destroy(enemies[2].GameObject);
        Run(180);
        journal.Add($"{Frame()} A starts again");
        enemies[0].StartShooting();
        Run(240);
        // Stops in the holds before and after a sequence: the firing ends there, no bullet follows.
        foreach (var (from, to) in new[] { (AnimationState.Hide, AnimationState.Aim), (AnimationState.Aim, AnimationState.Hide) })
        {
            UntilState(enemies[3], from);
            UntilState(enemies[3], to);
            Run(10);
            journal.Add($"{Frame()} D stops in the hold after {to}");
            enemies[3].StopShooting();
            Run(120);
            journal.Add($"{Frame()} D starts once more");
            enemies[3].StartShooting();
        }
        Run(120);
        Assert.Empty(f.Host.UnhandledErrors);
        return journal;
    }

    [Fact]
    public void FiringShowsTheRecordedTurnsShotsAndSoundsFrameByFrame()
    {
        var journal = Fight();
        var expected = File.ReadAllLines(JournalFile);
        if (!journal.SequenceEqual(expected))
        {
            var actual = Path.Combine(Path.GetTempPath(), "EnemyFiringJournal.actual.txt");
            File.WriteAllLines(actual, journal);
            var at = Enumerable.Range(0, Math.Min(journal.Count, expected.Length)).FirstOrDefault(i => journal[i] != expected[i], Math.Min(journal.Count, expected.Length));
            Assert.Fail($"The firing's journal differs from line {at + 1} (written to {actual}):\n" +
                $"expected: {(at < expected.Length ? expected[at] : "(end)")}\nactual:   {(at < journal.Count ? journal[at] : "(end)")}");
        }
        // The scenario did cover what it is meant to: shots of all three, turns cut by a stop, a death and a destruction.
        foreach (var name in new[] { "A", "B", "C", "D" }) Assert.Contains(journal, l => l.Contains($" {name} shot "));
        Assert.Contains(journal, l => l.EndsWith(" B died"));
        Assert.Contains(journal, l => l.EndsWith(" C destroyed"));
        var stops = journal.FindAll(l => l.Contains(" D stops in the hold "));
        Assert.Equal(2, stops.Count);
        foreach (var stop in stops)
        {
            var after = journal.SkipWhile(l => l != stop).TakeWhile(l => !l.EndsWith(" D starts once more")).ToList();
            Assert.DoesNotContain(after, l => l.Contains(" D shot "));
        }
    }
}
