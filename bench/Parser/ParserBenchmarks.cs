using BenchmarkDotNet.Attributes;
using Halvorn.GameCore.Utils;
using NCalc;
using NCalc.Factories;

namespace Bench.Parser;

/// <summary>Our expression parser against NCalc on the same texts: parsing, and evaluating parsed trees.</summary>
[MemoryDiagnoser]
public class ParserBenchmarks
{
    // Texts both parsers read the same way (no "^", which NCalc takes as XOR; functions in lower case).
    private static readonly string[] Texts =
    {
        "1 + 2 * 3 - 4 / 5",
        "(x + 1) * (y - 2) / 3",
        "max(x, 2) * sin(y) + sqrt(16)",
        "abs(x - y) + min(x, y) * 2.5 + 7",
    };

    private const ExpressionOptions NCalcOptions = ExpressionOptions.IgnoreCaseAtBuiltInFunctions | ExpressionOptions.NoCache;

    private readonly ExpressionParser _parser = new();
    private Halvorn.GameCore.Utils.Expression[] _ours = null!;
    private NCalc.Expression[] _theirs = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ours = Texts.Select(t => _parser.EvaluateExpression(t)).ToArray();
        foreach (var e in _ours)
        {
            if (e.Parameters.TryGetValue("x", out var x)) x.Value = 3;
            if (e.Parameters.TryGetValue("y", out var y)) y.Value = 0.5;
        }
        _theirs = Texts.Select(t =>
        {
            var e = new NCalc.Expression(LogicalExpressionFactory.Create(t), NCalcOptions);
            e.Parameters["x"] = 3.0;
            e.Parameters["y"] = 0.5;
            return e;
        }).ToArray();
        for (var i = 0; i < Texts.Length; i++)
        {
            var a = _ours[i].Value;
            var b = Convert.ToDouble(_theirs[i].Evaluate());
            if (Math.Abs(a - b) > 1e-9) throw new InvalidOperationException($"'{Texts[i]}': ours {a}, NCalc {b}");
        }
    }

    [Benchmark]
    public int Parse_Ours()
    {
        var n = 0;
        foreach (var t in Texts) n += _parser.EvaluateExpression(t).Parameters.Count;
        return n;
    }

    [Benchmark]
    public int Parse_NCalc()
    {
        var n = 0;
        foreach (var t in Texts) n += LogicalExpressionFactory.Create(t) is null ? 0 : 1;
        return n;
    }

    [Benchmark]
    public double Evaluate_Ours()
    {
        var sum = 0d;
        foreach (var e in _ours) sum += e.Value;
        return sum;
    }

    [Benchmark]
    public double Evaluate_NCalc()
    {
        var sum = 0d;
        foreach (var e in _theirs) sum += Convert.ToDouble(e.Evaluate());
        return sum;
    }
}
