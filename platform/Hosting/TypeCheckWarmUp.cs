using System.Reflection;

namespace Engine;

/// <summary>
/// Grows the runtime's cache of type checks to its largest size before the first frame. The
/// runtime remembers each pair of types it has checked (an <c>is</c> against a type parameter, a
/// store into an array) in a table that doubles when it runs short, up to 4096 pairs (a 96 KB table,
/// the half before it 48 KB); a game makes its pairs as it goes, so the last doublings came at a
/// moment of their own in play (a kill camera's first search, say) and were the frame thread's
/// largest one-off garbage there. Once full, the table stays as it is: new pairs take the place of
/// old ones, which makes nothing. Checks the array types of the game's own types against each other
/// once per process (about 9,000 pairs, some 15 ms and 190 KB at start), which changes no result.
/// </summary>
public static class TypeCheckWarmUp
{
    private const int PairsPerType = 16;
    private static int s_done;

    /// <summary>Runs once per process; later calls do nothing.</summary>
    public static void Run()
    {
        if (Interlocked.Exchange(ref s_done, 1) != 0) return;
        var arrays = new List<object>();
        foreach (var assembly in GameAssemblies())
            foreach (var type in TypesOf(assembly))
            {
                if (type.IsGenericTypeDefinition || type.ContainsGenericParameters || type.IsByRefLike || type.IsPointer || type == typeof(void)) continue;
                try { arrays.Add(Array.CreateInstance(type, 0)); }
                catch (Exception e) when (e is NotSupportedException or TypeLoadException or ArgumentException) { }
            }
        var targets = arrays.ConvertAll(a => a.GetType());
        if (targets.Count == 0) return;
        // A spread of targets for each source, so that the pairs differ.
        for (var i = 0; i < arrays.Count; i++)
            for (var j = 0; j < PairsPerType; j++)
                _ = targets[(int)((i * 7L + j * 131L) % targets.Count)].IsInstanceOfType(arrays[i]);
    }

    // The entry program's own assemblies and the ones it references that are not the runtime's.
    private static IEnumerable<Assembly> GameAssemblies()
    {
        var entry = Assembly.GetEntryAssembly();
        var seen = new HashSet<string>(StringComparer.Ordinal) { typeof(TypeCheckWarmUp).Assembly.FullName! };
        yield return typeof(TypeCheckWarmUp).Assembly;
        if (entry == null) yield break;
        if (seen.Add(entry.FullName!)) yield return entry;
        foreach (var name in entry.GetReferencedAssemblies())
        {
            if (name.Name is null || name.Name.StartsWith("System", StringComparison.Ordinal) || name.Name.StartsWith("Microsoft", StringComparison.Ordinal)
                || name.Name == "netstandard" || !seen.Add(name.FullName)) continue;
            Assembly? loaded = null;
            try { loaded = Assembly.Load(name); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            if (loaded != null) yield return loaded;
        }
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }
}
