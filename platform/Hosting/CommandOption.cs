namespace Engine;

/// <summary>
/// One option of a program's command line: <c>--name</c> alone, or followed by its value (and,
/// where <see cref="JoinedValue"/>, also <c>--name=value</c>), what reading it does, and its
/// lines of the help text (none where an earlier option's lines speak for it).
/// </summary>
/// <param name="Name">The option as written, with its leading dashes.</param>
/// <param name="TakesValue">Whether a value follows it.</param>
/// <param name="Help">Its lines of the help text.</param>
/// <param name="Read">Reads the option's value (empty for an option without one); throws on a bad value.</param>
public sealed record CommandOption(string Name, bool TakesValue, string Help, Action<string> Read)
{
    /// <summary>Letter case does not matter and "__" stands for ':' (settings keys).</summary>
    public bool SettingsStyle { get; init; }

    /// <summary>Also accepts the value after '=' in the same argument.</summary>
    public bool JoinedValue { get; init; }

    /// <summary>The error for a missing value, given the argument as written; by default an <see cref="ArgumentException"/> "NAME needs a value.".</summary>
    public Func<string, Exception>? MissingValue { get; init; }

    internal bool Matches(string name) => SettingsStyle
        ? string.Equals(name.Replace("__", ":"), Name, StringComparison.OrdinalIgnoreCase)
        : string.Equals(name, Name, StringComparison.Ordinal);
}
