using System.Numerics;

namespace Engine;

/// <summary>
/// Random numbers for game code, drawn from the current engine's <see cref="RandomSource"/>
/// (a process-wide one when no engine runs on the thread). Tests seed it with <see cref="InitState"/>.
/// Code that also imports <c>System</c> names it <c>Engine.Random</c> (or adds
/// <c>using Random = Engine.Random;</c>) to avoid the clash with <c>System.Random</c>.
/// </summary>
public static class Random
{
    private static readonly RandomSource s_global = new();

    /// <summary>The generator the facade draws from now.</summary>
    public static RandomSource Source
    {
        get
        {
            var engine = EngineContext.CurrentOrNull;
            return engine == null ? s_global : engine.GetService<RandomSource>();
        }
    }

    /// <summary>Restarts the current generator's sequence from a seed.</summary>
    public static void InitState(int seed) => Source.SetSeed(seed);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => Source.Value;

    /// <summary>Integer with min ≤ n &lt; max; min when max ≤ min.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Source.Range(minInclusive, maxExclusive);

    /// <summary>Float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) => Source.Range(minInclusive, maxInclusive);

    public static Vector3 InsideUnitSphere => Source.InsideUnitSphere();

    public static Vector2 InsideUnitCircle => Source.InsideUnitCircle();

    public static Vector3 OnUnitSphere => Source.OnUnitSphere();
}
