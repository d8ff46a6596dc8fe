using CsCheck;
using Fuzz;
using Xunit.Abstractions;

namespace Fuzz.Tests;

/// <summary>
/// The short runs of the fuzz targets that ./test makes: every kept input (corpus and crashes)
/// replays without a fault, and a few seconds of random edits of them find none. Inputs and
/// kinds of fault listed in fuzzing/known-open.txt are being mended elsewhere: listed inputs are
/// not run (some kill the process), listed kinds do not fail a run; both are said in the output.
/// </summary>
public class FuzzTargetTests(ITestOutputHelper output)
{
    private const int PropertySeconds = 3;

    public static TheoryData<string> TargetNames => new(Targets.Names);

    [Theory]
    [MemberData(nameof(TargetNames))]
    public void KeptInputsReplayWithoutFault(string name)
    {
        var files = FuzzInputs.Kept("corpus", name).Concat(FuzzInputs.Kept("crashes", name)).ToList();
        Assert.NotEmpty(FuzzInputs.Kept("corpus", name));
        var failures = new List<string>();
        var target = Targets.Create(name);
        try
        {
            foreach (var file in files)
            {
                if (FuzzInputs.Open.Skips(name, file))
                {
                    output.WriteLine($"skipped (known open): {Path.GetFileName(file)}");
                    continue;
                }
                var outcome = GuardedRun.Run(target, File.ReadAllBytes(file));
                if (!outcome.Failed) continue;
                if (FuzzInputs.Open.Tolerates(name, outcome.Kind!))
                {
                    output.WriteLine($"fails as known open: {Path.GetFileName(file)}: {outcome.Kind}: {outcome.Detail}");
                    continue;
                }
                failures.Add($"{Path.GetRelativePath(FuzzInputs.Root, file)}: {outcome.Kind}: {outcome.Detail}");
                if (outcome.Kind == "hang")
                {
                    // The hung run still holds the target: the rest get a fresh one.
                    target = Targets.Create(name);
                }
            }
        }
        finally
        {
            (target as IDisposable)?.Dispose();
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [MemberData(nameof(TargetNames))]
    public void ShortRandomRunFindsNoFault(string name)
    {
        var seeds = FuzzInputs.Kept("corpus", name).Select(File.ReadAllBytes).ToList();
        var target = Targets.Create(name);
        var tolerated = new Dictionary<string, int>();
        var runs = 0;
        try
        {
            Mutations.Of(seeds).Sample(input =>
            {
                runs++;
                var outcome = GuardedRun.Run(target, input);
                if (!outcome.Failed) return;
                if (FuzzInputs.Open.Tolerates(name, outcome.Kind!))
                {
                    tolerated[outcome.Kind!] = tolerated.GetValueOrDefault(outcome.Kind!) + 1;
                    return;
                }
                if (outcome.Kind == "hang") target = Targets.Create(name);
                throw new FuzzFault($"{outcome.Kind}: {outcome.Detail}\ninput: {GuardedRun.Show(input)}");
            }, time: PropertySeconds, threads: 1, print: GuardedRun.Show);
        }
        finally
        {
            (target as IDisposable)?.Dispose();
        }
        output.WriteLine($"{runs} inputs; known open, tolerated: {(tolerated.Count == 0 ? "none" : string.Join(", ", tolerated.Select(t => $"{t.Key} x{t.Value}")))}");
        Assert.True(runs > 0);
    }
}
