namespace Fuzz;

/// <summary>
/// One reader of outside input, driven with arbitrary bytes. <see cref="Run"/> returns when the
/// reader took the input or refused it the way it documents; anything else escapes: the reader's
/// own unexpected exception, or a <see cref="FuzzFault"/> when an invariant the reader promises
/// does not hold. Hangs and memory blow-ups are caught by whoever drives the target (afl-fuzz's
/// time-out and the GC heap limit in a long run, a watchdog in the short runs).
/// </summary>
public abstract class FuzzTarget
{
    /// <summary>The name used on the command line and as the folder name of its corpus and crashes.</summary>
    public abstract string Name { get; }

    /// <summary>The reader under test, for listings and reports.</summary>
    public abstract string Reader { get; }

    /// <summary>Feeds one input to the reader; throws on a fault (see the class remarks).</summary>
    public abstract void Run(byte[] input);
}

/// <summary>
/// An invariant of a reader that does not hold for an input. <see cref="Id"/> names the kind of
/// fault within its target ("range", "stuck"...), so a kind that is known and being mended can be
/// listed in fuzz/known-open.txt without hiding the others.
/// </summary>
public sealed class FuzzFault(string message, Exception? inner = null, string id = "invariant") : Exception(message, inner)
{
    public string Id { get; } = id;
}
