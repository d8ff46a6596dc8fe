using BenchmarkDotNet.Attributes;
using Halvorn.GameCore.Utils;
using NCalc;
using NCalc.Factories;

namespace Bench.Parser;

/// <summary>
/// Our expression parser against NCalc on the same texts: parsing, and evaluating parsed trees,
/// interpreted and compiled; the compiled forms against DynamicExpresso's compiled delegates.
/// </summary>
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

    // The same texts for DynamicExpresso, which reads "4 / 5" as integer division: double literals.
    private static readonly string[] DynamicExpressoTexts =
    {
        "1.0 + 2.0 * 3.0 - 4.0 / 5.0",
        "(x + 1.0) * (y - 2.0) / 3.0",
        "max(x, 2.0) * sin(y) + sqrt(16.0)",
        "abs(x - y) + min(x, y) * 2.5 + 7.0",
    };

    private const double X = 3, Y = 0.5;
    private readonly double[] _arguments = { X, Y };

    private const ExpressionOptions NCalcOptions = ExpressionOptions.IgnoreCaseAtBuiltInFunctions | ExpressionOptions.NoCache;

    private readonly ExpressionParser _parser = new();
    private Halvorn.GameCore.Utils.Expression[] _ours = null!;
    private NCalc.Expression[] _theirs = null!;
    private Func<double>[] _compiled = null!;
    private Func<double[], double>[] _compiledWithArguments = null!;
    private Func<double, double, double>[] _dynamicExpresso = null!;
    private DynamicExpresso.Interpreter _interpreter = null!;

    private static DynamicExpresso.Interpreter DynamicExpressoInterpreter()
    {
        var interpreter = new DynamicExpresso.Interpreter();
        interpreter.SetFunction("max", (Func<double, double, double>)Math.Max);
        interpreter.SetFunction("min", (Func<double, double, double>)Math.Min);
        interpreter.SetFunction("sin", (Func<double, double>)Math.Sin);
        interpreter.SetFunction("sqrt", (Func<double, double>)Math.Sqrt);
        interpreter.SetFunction("abs", (Func<double, double>)Math.Abs);
        return interpreter;
    }

    private static Func<double, double, double> CompileDynamicExpresso(DynamicExpresso.Interpreter interpreter, string text) =>
        interpreter.ParseAsDelegate<Func<double, double, double>>(text, "x", "y");

    [GlobalSetup]
    public void Setup()
    {
        _ours = Texts.Select(t => _parser.EvaluateExpression(t)).ToArray();
        foreach (var e in _ours)
        {
            if (e.Parameters.TryGetValue("x", out var x)) x.Value = X;
            if (e.Parameters.TryGetValue("y", out var y)) y.Value = Y;
        }
        _theirs = Texts.Select(t =>
        {
            var e = new NCalc.Expression(LogicalExpressionFactory.Create(t), NCalcOptions);
            e.Parameters["x"] = X;
            e.Parameters["y"] = Y;
            return e;
        }).ToArray();
        _compiled = _ours.Select(e => e.Compile()).ToArray();
        _compiledWithArguments = Texts.Select(t => _parser.EvaluateExpression(t).ToCompiledDelegate("x", "y")).ToArray();
        _interpreter = DynamicExpressoInterpreter();
        _dynamicExpresso = DynamicExpressoTexts.Select(t => CompileDynamicExpresso(_interpreter, t)).ToArray();
        for (var i = 0; i < Texts.Length; i++)
        {
            var a = _ours[i].Value;
            var others = new[]
            {
                ("NCalc", Convert.ToDouble(_theirs[i].Evaluate())),
                ("compiled", _compiled[i]()),
                ("compiled with arguments", _compiledWithArguments[i](_arguments)),
                ("DynamicExpresso", _dynamicExpresso[i](X, Y)),
            };
            foreach (var (name, b) in others)
                if (Math.Abs(a - b) > 1e-9) throw new InvalidOperationException($"'{Texts[i]}': ours {a}, {name} {b}");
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

    /// <summary>The compiled trees, parameters set beforehand as for <see cref="Evaluate_Ours"/>.</summary>
    [Benchmark]
    public double Evaluate_OursCompiled()
    {
        var sum = 0d;
        foreach (var f in _compiled) sum += f();
        return sum;
    }

    /// <summary>The compiled trees taking x and y at each call, as the peer's delegates do.</summary>
    [Benchmark]
    public double Evaluate_OursCompiledWithArguments()
    {
        var sum = 0d;
        foreach (var f in _compiledWithArguments) sum += f(_arguments);
        return sum;
    }

    [Benchmark]
    public double Evaluate_DynamicExpresso()
    {
        var sum = 0d;
        foreach (var f in _dynamicExpresso) sum += f(X, Y);
        return sum;
    }

    /// <summary>Text to compiled delegate, once per text: what a compiled evaluation costs up front.</summary>
    [Benchmark]
    public int ParseAndCompile_Ours()
    {
        var n = 0;
        foreach (var t in Texts) n += _parser.EvaluateExpression(t).Compile() is null ? 0 : 1;
        return n;
    }

    [Benchmark]
    public int ParseAndCompile_DynamicExpresso()
    {
        var n = 0;
        foreach (var t in DynamicExpressoTexts) n += CompileDynamicExpresso(_interpreter, t) is null ? 0 : 1;
        return n;
    }

    /// <summary>
    /// Text to the first value through a compiled delegate taking x and y: parsing, compiling and
    /// the first call, which is where the generated code is compiled to machine code.
    /// </summary>
    [Benchmark]
    public double ParseCompileAndCallOnce_Ours()
    {
        var sum = 0d;
        foreach (var t in Texts) sum += _parser.EvaluateExpression(t).ToCompiledDelegate("x", "y")(_arguments);
        return sum;
    }

    [Benchmark]
    public double ParseCompileAndCallOnce_DynamicExpresso()
    {
        var sum = 0d;
        foreach (var t in DynamicExpressoTexts) sum += CompileDynamicExpresso(_interpreter, t)(X, Y);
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
