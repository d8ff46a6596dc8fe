namespace Engine;

/// <summary>
/// The one command-line reader: takes the arguments in order against tables of
/// <see cref="CommandOption"/>s and answers the arguments none of them took, in order.
/// </summary>
public static class CommandLine
{
    public static List<string> Parse(IReadOnlyList<string> args, IEnumerable<CommandOption> options)
    {
        var table = options as IReadOnlyList<CommandOption> ?? options.ToList();
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var option = Find(table, arg, out var joined);
            if (option == null)
            {
                rest.Add(arg);
                continue;
            }
            if (!option.TakesValue)
            {
                option.Read("");
                continue;
            }
            if (joined == null && i + 1 >= args.Count)
                throw option.MissingValue?.Invoke(arg) ?? new ArgumentException($"{arg} needs a value.");
            option.Read(joined ?? args[++i]);
        }
        return rest;
    }

    /// <summary>The help lines of the options, in table order.</summary>
    public static string Help(IEnumerable<CommandOption> options) => string.Concat(options.Select(o => o.Help));

    private static CommandOption? Find(IReadOnlyList<CommandOption> table, string arg, out string? joined)
    {
        joined = null;
        foreach (var option in table)
        {
            if (option.Matches(arg)) return option;
            if (!option.JoinedValue || arg.IndexOf('=') is not (> 0 and var eq) || !option.Matches(arg[..eq])) continue;
            joined = arg[(eq + 1)..];
            return option;
        }
        return null;
    }
}
