using System.Diagnostics;
using static Window.Tests.FightPicture;

namespace Window.Tests;

/// <summary>
/// The first level played to its win in the real window by the X server's pointer, the enemies
/// found on the screenshots: a press on an enemy while it ducks puts the aim on its cover, a drag
/// takes the aim marker up to where its head shows when it stands, and the press is held until it
/// falls, until a head kill and a fight's kill camera have been seen. The tests look at the run's
/// screenshots; the ones worth a look, and the finger's log, are kept under the test output
/// folder's artefacts/hand-played.
/// </summary>
public sealed class LevelOneByHand : IDisposable
{
    public static readonly string Artefacts = Path.Combine(AppContext.BaseDirectory, "artefacts", "hand-played");

    private readonly string _root = Path.Combine(Path.GetTempPath(), "hand-played-" + Guid.NewGuid().ToString("N"));
    private readonly Lazy<Played> _played;

    public LevelOneByHand() => _played = new Lazy<Played>(Play);

    internal Played Result => _played.Value;

    /// <summary>What the run saw: every screenshot, the head kills, and the first frame of the first kill camera.</summary>
    internal sealed record Played(IReadOnlyList<(int Frame, string Path)> Shots, IReadOnlyList<(int Frame, Point Head)> HeadKills, int KillCamera);

    private Played Play()
    {
        // A finger on a loaded machine sees the pictures late and may lose the level before it has
        // seen what the tests look for: it plays the level again, as a player would, up to three times.
        for (var attempt = 1; ; attempt++)
        {
            if (Directory.Exists(Artefacts)) Directory.Delete(Artefacts, recursive: true);
            Directory.CreateDirectory(Artefacts);
            if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
            using var game = new LiveGame(_root, "--scene", "GameLevel");
            using var log = new StreamWriter(Path.Combine(Artefacts, "play.log")) { AutoFlush = true };
            try
            {
                return new Hand(game, log).PlayLevel();
            }
            catch (PlayerDiedException) when (attempt < 3)
            {
            }
        }
    }

    private sealed class PlayerDiedException(string message) : Exception(message);

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>The finger's side of the run.</summary>
    private sealed class Hand(LiveGame game, StreamWriter log)
    {
        private static readonly TimeSpan Level = TimeSpan.FromMinutes(7);
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<int> _kills = new();
        private readonly List<(int, Point)> _headKills = new();
        private int _at;
        private bool[]? _digits, _changing;
        private int _steady;
        private int _killCamera = -1, _away, _awaySince;
        private Enemy? _target;

        /// <summary>What the finger did and saw, kept beside the pictures for a run that goes wrong.</summary>
        private void Log(string line) => log.WriteLine($"{_clock.Elapsed.TotalSeconds,7:0.00} s  frame {_at,5}  {line}");

        private Png NextShot(TimeSpan? limit = null)
        {
            var (frame, shot) = game.Next(_at, limit);
            _at = frame;
            WatchKills(shot);
            // The camera has left the player's back for a few pictures: the fight's last kill is being shown.
            _away = OffThePlayer(shot) && !WinCard(shot) ? _away + 1 : 0;
            if (_away == 1) _awaySince = frame;
            if (_killCamera < 0 && _away == 3)
            {
                _killCamera = _awaySince;
                Log("kill camera");
            }
            return shot;
        }

        /// <summary>A kill is the counter's digits changing and then holding still for a frame (it may be animated).</summary>
        private void WatchKills(Png shot)
        {
            var digits = KillsDigits(shot);
            if (_digits == null) { _digits = digits; return; }
            if (digits.AsSpan().SequenceEqual(_digits)) { _changing = null; return; }
            // Counted once the new digits have held for a few pictures (the counter may be animated).
            if (_changing != null && digits.AsSpan().SequenceEqual(_changing))
            {
                if (++_steady < 3) return;
                _kills.Add(_at);
                _digits = digits;
                _changing = null;
                Log("the kills counter changed");
                return;
            }
            _changing = digits;
            _steady = 1;
        }

        private bool TimeLeft => _clock.Elapsed < Level;

        /// <summary>Plays until a head kill and a kill camera have been seen, and the kill camera is over.</summary>
        public Played PlayLevel()
        {
            while (_headKills.Count == 0 || _killCamera < 0 || _at < _killCamera + 240)
            {
                if (!TimeLeft) throw new TimeoutException($"no head kill and kill camera within {Level.TotalMinutes:0} minutes: see {Artefacts}/play.log");
                var shot = NextShot();
                if (WinCard(shot)) break;
                if (FailCard(shot)) throw new PlayerDiedException($"the player died (frame {_at}): see {Artefacts}/play.log");
                // Only with the camera behind the player: not in a kill camera, not on the way between fights' views.
                if (SuitShare(shot) < 0.12) continue;
                var standing = StandingEnemies(shot);
                if (standing.Count == 0) continue;
                Engage(standing.MaxBy(e => e.JacketPixels)!);
            }
            if (game.Down) game.Release();
            return new Played(game.Saved, _headKills, _killCamera);
        }

        /// <summary>One enemy: pressed while it ducks and aimed at its standing head, or, when it never ducks, pressed where it stands and followed.</summary>
        private void Engage(Enemy enemy)
        {
            _target = enemy;
            Log($"target: body {enemy.Body}, head {enemy.Head}, jacket {enemy.Jacket} ({enemy.JacketPixels} pixels)");
            var kills = _kills.Count;
            var wait = Stopwatch.StartNew();
            var ducked = false;
            while (wait.Elapsed < TimeSpan.FromSeconds(4))
            {
                var shot = NextShot();
                if (_kills.Count != kills || WinCard(shot)) return;
                if (JacketPixels(shot, enemy.Jacket) < enemy.JacketPixels / 4) { ducked = true; break; }
                // Its head where it stands up furthest.
                if (StandingEnemies(shot).FirstOrDefault(e => Math.Abs(e.Body.X - enemy.Body.X) < 25 && Math.Abs(e.Body.Y - enemy.Body.Y) < 25) is { } up
                    && up.JacketPixels > enemy.JacketPixels)
                    _target = enemy = up;
            }
            Log(ducked ? "it ducked" : "it stays up");
            if (ducked) AimAtHead(enemy);
            else PressAndFollow(enemy);
            var held = Stopwatch.StartNew();
            var nudge = 1;
            while (game.Down && held.Elapsed < TimeSpan.FromSeconds(9) && _kills.Count == kills)
            {
                var shot = NextShot();
                if (WinCard(shot)) break;
                var head = _target!.Head;
                // Seen from behind the player (the last kill of a fight cuts to the kill camera, where the callouts are elsewhere).
                if (Count(shot, (int)head.X - 90, (int)head.Y - 100, (int)head.X + 90, (int)head.Y + 30, IsHeadshot) > 60 && !OffThePlayer(shot))
                {
                    _headKills.Add((_at, head));
                    Log("HEADSHOT");
                    break;
                }
                // The shots go where the aim was put at the finger's last movement: a finger held dead
                // still over a ducked enemy keeps firing into its cover after it stands, so it trembles
                // by a pixel, as a real one does, and the aim meets the head once it is up.
                game.MoveTo(game.Finger.X + nudge, game.Finger.Y);
                nudge = -nudge;
            }
            if (game.Down) game.Release();
            Log("released");
            _target = null;
            // The fallen body sinks away before the next look.
            var after = Stopwatch.StartNew();
            while (after.Elapsed < TimeSpan.FromSeconds(0.4)) NextShot();
        }

        /// <summary>
        /// The press on a ducked enemy lands on its cover's top edge, under where its body comes up; the
        /// aim moves with the finger, so the finger goes up by the way from the marker to where its head
        /// was seen, and the shots meet the head when it stands again.
        /// </summary>
        private void AimAtHead(Enemy enemy)
        {
            game.Press(enemy.Body.X, enemy.Body.Y);
            var pressed = _at;
            Point? marker = null;
            var look = Stopwatch.StartNew();
            while (marker == null && look.Elapsed < TimeSpan.FromSeconds(2))
            {
                var shot = NextShot();
                if (_at > pressed + 3) marker = Marker(shot, new Point(enemy.Body.X, enemy.Body.Y + 10));
            }
            Log($"pressed at {game.Finger}, marker {marker}");
            if (marker == null) { game.Release(); return; }
            game.MoveTo(game.Finger.X + enemy.Head.X - marker.Value.X, game.Finger.Y + enemy.Head.Y - marker.Value.Y);
            // Once more from where the marker came to rest, should the first move have been short.
            var moved = _at;
            look.Restart();
            while (look.Elapsed < TimeSpan.FromSeconds(1))
            {
                var shot = NextShot();
                if (_at < moved + 3) continue;
                Log($"finger {game.Finger}, marker {Marker(shot, enemy.Head, 30)}");
                if (Marker(shot, enemy.Head, 30) is { } now && Math.Abs(now.X - enemy.Head.X) + Math.Abs(now.Y - enemy.Head.Y) > 2)
                    game.MoveTo(game.Finger.X + enemy.Head.X - now.X, game.Finger.Y + enemy.Head.Y - now.Y);
                break;
            }
        }

        /// <summary>An enemy that stays up (a walker): pressed on its body and followed as it moves.</summary>
        private void PressAndFollow(Enemy enemy)
        {
            game.Press(enemy.Body.X, enemy.Body.Y);
            var last = enemy.Body;
            var follow = Stopwatch.StartNew();
            var kills = _kills.Count;
            while (follow.Elapsed < TimeSpan.FromSeconds(6) && _kills.Count == kills)
            {
                var shot = NextShot();
                var near = StandingEnemies(shot).Where(e => Math.Abs(e.Body.X - last.X) < 40 && Math.Abs(e.Body.Y - last.Y) < 40)
                    .OrderBy(e => Math.Abs(e.Body.X - last.X) + Math.Abs(e.Body.Y - last.Y)).FirstOrDefault();
                if (near == null) continue;
                game.MoveTo(game.Finger.X + near.Body.X - last.X, game.Finger.Y + near.Body.Y - last.Y);
                last = near.Body;
            }
        }
    }
}

[Collection(HandPlayed.Name)]
public sealed class HandPlayedLevelTests(LevelOneByHand run) : IClassFixture<LevelOneByHand>
{
    private static string Keep(string path, string name)
    {
        var to = Path.Combine(LevelOneByHand.Artefacts, name);
        File.Copy(path, to, overwrite: true);
        return to;
    }

    [XvfbFact]
    public void AHeadKillByAPressAndADragUpShowsHEADSHOTAndTheKillsCoins()
    {
        var played = run.Result;
        Assert.NotEmpty(played.HeadKills);
        var (frame, head) = played.HeadKills[0];
        // The callouts pop up over the head in the frames after the kill: the best of them is kept.
        // In the view behind the player: when the head kill was the fight's last, the kill camera follows at once.
        var shots = played.Shots.Where(s => s.Frame >= frame - 2 && s.Frame <= frame + 30).ToList();
        var before = Png.Load(played.Shots.Last(s => s.Frame < frame - 6).Path);
        int GoldNear(Png s) => Count(s, (int)head.X - 80, (int)head.Y - 80, (int)head.X + 80, (int)head.Y + 60, IsGold);
        int YellowOver(Png s) => Count(s, (int)head.X - 90, (int)head.Y - 100, (int)head.X + 90, (int)head.Y + 30, IsHeadshot);
        var best = shots.Select(s => (s.Path, Shot: Png.Load(s.Path))).Where(s => !OffThePlayer(s.Shot)).MaxBy(s => YellowOver(s.Shot) + GoldNear(s.Shot));
        Keep(best.Path, "head-kill.png");
        var yellow = YellowOver(best.Shot);
        Assert.True(yellow > 150, $"only {yellow} pixels of HEADSHOT over the head at {head}");
        // The "+10" rises from the body as it falls, under HEADSHOT at first: the frame with most gold
        // round the head after the kill, against the least in the frames just before it (route coins and
        // the aim's glints come and go).
        var after = shots.Where(s => s.Frame >= frame).Select(s => GoldNear(Png.Load(s.Path))).DefaultIfEmpty(0).Max();
        var least = played.Shots.Where(s => s.Frame >= frame - 14 && s.Frame < frame - 2).Select(s => GoldNear(Png.Load(s.Path))).DefaultIfEmpty(GoldNear(before)).Min();
        var coins = after - least;
        Assert.True(coins > 40, $"only {coins} more gold pixels (the +10) at the head kill than before it");
    }

    /// <summary>The dying body: its red jacket, turning pink to white in the hit's flash (the barrels' red has less blue than green).</summary>
    private static bool IsDying(int p) => Rgb(p) is var (r, g, b) && Math.Abs(g - b) <= 15 && (r > 120 && r - g > 25 || r >= 200 && r >= g && r >= b);

    [XvfbFact]
    public void TheKillCameraFramesTheDyingEnemyLargeInTheMiddleOnEveryFrame()
    {
        var played = run.Result;
        var after = played.Shots.Where(s => s.Frame >= played.KillCamera - 30 && s.Frame <= played.KillCamera + 240).Select(s => (s.Frame, s.Path, Shot: Png.Load(s.Path))).ToList();
        // The kill camera's frames: the camera has left the player's back.
        var away = after.Select(s => OffThePlayer(s.Shot)).ToList();
        var start = Enumerable.Range(0, Math.Max(0, away.Count - 2)).FirstOrDefault(i => away[i] && away[i + 1] && away[i + 2], -1);
        Assert.True(start >= 0, "the camera never left the player for a kill camera");
        var frames = after.Skip(start).TakeWhile(s => OffThePlayer(s.Shot)).Take(24).ToList();
        foreach (var (i, (_, path, _)) in frames.Index()) Keep(path, $"kill-camera-{i + 1:D2}.png");
        Assert.True(frames.Count >= 6, $"only {frames.Count} frames of the kill camera");
        for (var i = 0; i < frames.Count; i++)
        {
            var (f, _, shot) = frames[i];
            // In the middle half of the screen, and large: five times a standing enemy's jacket in the fight's view (some 500 pixels) or more.
            var body = Count(shot, Width / 4, Height / 4, Width * 3 / 4, Height * 3 / 4, IsDying);
            Assert.True(body > 2500, $"frame {f}: only {body} pixels of the dying enemy in the middle of the view");
            var flat = FlattestShare(shot);
            // The sand may fill half the view; a camera inside a crate or the smoke would show little else.
            Assert.True(flat < 0.8, $"frame {f}: one colour covers {flat:P0} of the picture");
        }
    }
}

/// <summary>The hand-played run has a virtual screen and a game of its own, and takes minutes: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HandPlayed
{
    public const string Name = "Hand-played level";
}
