using System.Numerics;
using Engine;

namespace Game.Tests.Combat;

public class CombatEffectsTests
{
    // A burst that also keeps emitting for a while, with a child burst: everything a reused copy must restart.
    private static GameObject Template(bool withForeignPart)
    {
        var template = GameObject.CreateTemplate("Impact");
        var fx = template.AddComponent<ParticleEffect>();
        fx.PlayOnAwake = true;
        fx.BurstCount = 4;
        fx.RatePerSecond = 20;
        fx.Duration = 0.2f;
        fx.Lifetime = 0.3f;
        fx.Gravity = 5f;
        var child = GameObject.CreateTemplate("Sparks");
        child.Transform.SetParent(template.Transform, false);
        var sparks = child.AddComponent<ParticleEffect>();
        sparks.PlayOnAwake = true;
        sparks.BurstCount = 3;
        sparks.Duration = 0;
        sparks.Lifetime = 0.15f;
        if (withForeignPart) template.AddComponent<BoxCollider>();
        return template;
    }

    private static string Round(Vector3 v) => $"({MathF.Round(v.X, 3)}, {MathF.Round(v.Y, 3)}, {MathF.Round(v.Z, 3)})";

    // Overlapping impacts, then later ones that can take the place of ended copies; every frame notes
    // each live effect, where it stands and every particle it shows.
    private static (List<string> Journal, int Copies) Impacts(bool throughSpawn, bool withForeignPart)
    {
        using var f = new CombatFixture();
        var template = Template(withForeignPart);
        var journal = new List<string>();
        var copies = new HashSet<GameObject>();
        void Spawn(Vector3 at, Quaternion rotation)
        {
            if (throughSpawn) CombatEffects.Spawn(template, at, rotation, 0.5f);
            else GameObject.Destroy(GameObject.Instantiate(template, at, rotation), 0.5f);
            foreach (var e in GameObject.FindObjectsOfType<ParticleEffect>()) copies.Add(e.Transform.Root.GameObject);
        }
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                f.Frames(1);
                foreach (var e in GameObject.FindObjectsOfType<ParticleEffect>())
                {
                    var line = $"{Time.FrameCount} {e.Name} at {Round(e.Transform.Position)} emitting {e.IsEmitting}:";
                    foreach (var p in e.Particles) line += $" {Round(p.Position)} {MathF.Round(p.Size, 3)}";
                    journal.Add(line);
                }
            }
        }

        Spawn(new Vector3(1, 0, 0), Quaternion.Identity);
        Run(5);
        Spawn(new Vector3(0, 2, 0), CombatEffects.FacingNormal(Vector3.UnitX));
        Run(30);
        Spawn(new Vector3(-1, 0, 3), CombatEffects.FacingNormal(-Vector3.UnitZ));
        Spawn(new Vector3(0, 1, 1), Quaternion.Identity);
        Run(30);
        journal.Add($"left {GameObject.FindObjectsOfType<ParticleEffect>().Count}");
        return (journal, copies.Count);
    }

    [Fact]
    public void ReusedImpactShowsTheSameParticlesAndEndAsANewCopy()
    {
        var (fresh, freshCopies) = Impacts(throughSpawn: false, withForeignPart: false);
        var (pooled, pooledCopies) = Impacts(throughSpawn: true, withForeignPart: false);

        Assert.Equal(4, freshCopies);
        Assert.Equal(2, pooledCopies);
        Assert.Equal(fresh, pooled);
        // The run did show particles, copies that emitted over time and an end with nothing left.
        Assert.Contains(fresh, line => line.Contains("emitting True"));
        Assert.Contains(fresh, line => line.Contains("Sparks") && !line.EndsWith(':'));
        Assert.Equal("left 0", fresh[^1]);
    }

    [Fact]
    public void TemplateWithPartsBeyondParticlesIsCopiedAnewEachTime()
    {
        var (fresh, _) = Impacts(throughSpawn: false, withForeignPart: true);
        var (spawned, copies) = Impacts(throughSpawn: true, withForeignPart: true);

        Assert.Equal(4, copies);
        Assert.Equal(fresh, spawned);
    }

    [Fact]
    public void HitFlashFadesFromTheNextFrameAndARehitStartsItAgain()
    {
        using var f = new CombatFixture();
        var a = new GameObject("A").AddComponent<ShapeRenderer>();
        var b = new GameObject("B").AddComponent<ShapeRenderer>();
        var gone = new GameObject("Gone").AddComponent<ShapeRenderer>();
        // Out-quad from 1 to 0 over 0.1 s of 0.02 s frames.
        float[] fade = [0.64f, 0.36f, 0.16f, 0.04f, 0f];

        CombatEffects.Flash([a, null!, gone], 0.1f);
        Assert.Equal(1f, a.Flash);
        GameObject.Destroy(gone.GameObject);
        f.Frames(1);
        Assert.Equal(fade[0], a.Flash, 4);
        f.Frames(1);
        CombatEffects.Flash([a, b], 0.1f);
        Assert.Equal(1f, a.Flash);
        for (var i = 0; i < fade.Length; i++)
        {
            f.Frames(1);
            Assert.Equal(fade[i], a.Flash, 4);
            Assert.Equal(fade[i], b.Flash, 4);
        }
        Assert.Equal(0, f.Host.Engine.GetService<HitFlashes>().Count);
    }
}
