using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Game;

/// <summary>
/// One headless frame of the GameLevel scene in a steady fight: the first part's enemies come
/// up and fire at the player while the player holds a press and fires at a cover (so nobody
/// dies and the fight never ends; the player's health is raised for that). Besides the
/// benchmark's own figures, the setup times 3000 single frames and prints their median and
/// 99th percentile.
/// </summary>
[MemoryDiagnoser]
public class GameLevelFightBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameLevelScene.Built? built = null;
        _host.Scene("GameLevel", e => built = GameLevelScene.Build(e, GameLevelScene.LayoutResource));
        _host.LoadScene("GameLevel");
        var configs = GameObject.FindObjectOfType<RemoteConfigsService>()!;
        configs.GameConfigs.ShootersCollectionConfig!.GetById("Player")!.HP = int.MaxValue;
        var part = built!.Parts[0];
        if (!_host.RunUntil(() => part.IsFighting, TimeSpan.FromSeconds(30))) throw new InvalidOperationException("the fight did not start");

        // Press on the middle of the first cover and keep holding.
        var camera = Camera.Main!;
        var cover = GameObject.FindObjectsOfType<BoxCollider>().First(c => c.GameObject.Layer == LevelLayers.Cover);
        var p = camera.WorldToScreenPoint(cover.Transform.Position + new Vector3(0, 0.6f, 0));
        _host.Pointer().Press(new Vector2(p.X, p.Y));
        _host.RunFor(TimeSpan.FromSeconds(10));
        var spread = FrameSpread.Measure(() => _host.Frame(), warmUpFrames: 40_000);
        Console.WriteLine($"// GameLevel fight frame: {spread}, " +
                          $"{built.Logic.BulletsManager!.Bullets.Count} bullets in flight, fight still on: {part.IsFighting}");
        if (!part.IsFighting || built.Player.IsDead) throw new InvalidOperationException("the fight ended during the set-up");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FightFrame() => _host.Frame();
}
