namespace Fuzz;

/// <summary>
/// fuzzing/known-open.txt: faults found and being mended. "TARGET/FILE" skips a kept input,
/// "TARGET KIND" lets a run meet that kind of fault (a <see cref="FuzzFault.Id"/>, an
/// exception's type name, or "hang") without counting it. Anything after the first two words is a note.
/// </summary>
public sealed class KnownOpen(HashSet<string> files, HashSet<(string Target, string Kind)> kinds)
{
    public static KnownOpen Read(string path)
    {
        var files = new HashSet<string>(StringComparer.Ordinal);
        var kinds = new HashSet<(string, string)>();
        if (File.Exists(path))
        {
            foreach (var raw in File.ReadAllLines(path))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                var words = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
                if (words[0].Contains('/')) files.Add(words[0]);
                else if (words.Length >= 2) kinds.Add((words[0], words[1]));
                else throw new FormatException($"{path}: \"{line}\" is neither TARGET/FILE nor TARGET KIND");
            }
        }
        return new KnownOpen(files, kinds);
    }

    public bool Skips(string target, string file) => files.Contains(target + "/" + Path.GetFileName(file));

    public bool Tolerates(string target, string kind) => kinds.Contains((target, kind));

    /// <summary>The kind of fault an exception out of <see cref="FuzzTarget.Run"/> is.</summary>
    public static string KindOf(Exception error) => error is FuzzFault f ? f.Id : error.GetType().Name;
}
