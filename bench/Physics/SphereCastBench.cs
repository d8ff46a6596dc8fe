using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Physics;

/// <summary>
/// Bullet-sized sphere casts (radius 0.1, one unit long, as one frame of a bullet) through a
/// field of mixed colliders spread over a 40 x 10 x 40 box, so most casts meet nothing and a few meet something.
/// </summary>
[MemoryDiagnoser]
public class SphereCastBench
{
    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;
    private Ray[] _rays = null!;
    private int _next;

    [Params(50, 200, 1000)]
    public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _world = _host.Engine.GetService<PhysicsWorld>();
        var r = new RandomSource(5);
        for (var i = 0; i < Colliders; i++)
        {
            var go = new GameObject($"c{i}") { Layer = i % 4 };
            go.Transform.Position = new Vector3(r.Range(-20f, 20f), r.Range(0f, 10f), r.Range(-20f, 20f));
            go.Transform.EulerAngles = new Vector3(0, r.Range(0f, 360f), 0);
            switch (i % 3)
            {
                case 0: go.AddComponent<SphereCollider>(); break;
                case 1: go.AddComponent<BoxCollider>(); break;
                default: go.AddComponent<CapsuleCollider>(); break;
            }
        }
        _rays = new Ray[256];
        for (var i = 0; i < _rays.Length; i++)
            _rays[i] = new Ray(new Vector3(r.Range(-20f, 20f), r.Range(0f, 10f), r.Range(-20f, 20f)), r.OnUnitSphere());
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool SphereCastOneUnit()
    {
        var ray = _rays[_next++ & 255];
        return _world.SphereCast(ray, 0.1f, out _, 1f, 0b0111);
    }

    [Benchmark]
    public bool SphereCastFortyUnits()
    {
        var ray = _rays[_next++ & 255];
        return _world.SphereCast(ray, 0.1f, out _, 40f, 0b0111);
    }
}
