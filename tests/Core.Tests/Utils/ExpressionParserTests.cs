/*
 * Pins down what the expression parser accepts, computes, prints and refuses, and holds the
 * compiled form to the results of the evaluated one. Text is parsed into a tree whose Value is
 * worked out from the current parameters when it is read. Delegates made from the tree take values
 * by position and write them into those same parameters. A parser also keeps state between calls:
 * its tables of constants and functions, and the brackets that a failed parse leaves behind.
 */
using Core.Tests.Support;
using Halvorn.GameCore.Utils;

namespace Core.Tests.Utils;

public class ExpressionParserTests
{
    /// <summary>
    /// Powers group from the right, 2 ^ (3 ^ 2) = 2 ^ 9 = 512, and bind tighter than a leading
    /// minus. Halves round to even, so round(2.5) + round(3.5) is 2 + 4. A token such as &amp;0;
    /// stands for a bracket of the text by its number, counted from 0: (5) + &amp;0; is 5 + 5, and
    /// (2)*(3)+&amp;1; is 6 + 3.
    /// </summary>
    [Theory]
    [InlineData("2 ^ 3 ^ 2", 512)]
    [InlineData("-2 ^ 2", -4)]
    [InlineData("2 ^ (-1)", 0.5)]
    [InlineData("2 * (-3)", -6)]
    [InlineData("1e5", 100000)]
    [InlineData("max(1, 7, 3)", 7)]
    [InlineData("max(1, 3, 7)", 3)]
    [InlineData("min(4, 2)", 2)]
    [InlineData("rnd(5, 5)", 5)]
    [InlineData("10 - 2 + 3", 11)]
    [InlineData("8 / 2 * 4", 16)]
    [InlineData("8 / 2 / 2", 2)]
    [InlineData("+3", 3)]
    [InlineData("/4", 0.25)]
    [InlineData("1 + 2 * 3", 7)]
    [InlineData("(1 + 2) * 3", 9)]
    [InlineData("((2))", 2)]
    [InlineData("round(2.5) + round(3.5)", 6)]
    [InlineData("ceil(1.2) + ceiling(1.2) + floor(1.8)", 5)]
    [InlineData("sqrt(16) + abs(-2)", 6)]
    [InlineData("atan2(1, 0)", Math.PI / 2)]
    [InlineData("sin(PI / 2)", 1)]
    [InlineData("ln(e)", 1)]
    [InlineData("unknown(4)", 4)]
    [InlineData("sqrt (16)", 16)]
    [InlineData("2(3)(4)", 3)]
    [InlineData("max((1, 2))", 2)]
    [InlineData("(5) + &0;", 10)]
    [InlineData("(2)*(3)+&1;", 9)]
    public void Evaluates(string text, double expected) => Assert.Equal(expected, ExpressionParser.Eval(text), 12);

    /// <summary>
    /// A sign straight after an operator is refused, though 2 * (-3) is accepted; 1e-5 fails while
    /// 1e5 is a number. A token must name a bracket that exists and may not stand for the bracket
    /// it is in, as in (&amp;0;).
    /// </summary>
    [Theory]
    [InlineData("2 * -3", "Reached unexpected end within the parsing tree")]
    [InlineData("1e-5", "Reached unexpected end within the parsing tree")]
    [InlineData("(1 + 2", "Bracket not closed!")]
    [InlineData("2 * ()", "Bracket not closed!")]
    [InlineData("&7;", "Can't parse substitude token")]
    [InlineData("#", "Reached unexpected end within the parsing tree")]
    [InlineData("sqrt", "Reached unexpected end within the parsing tree")]
    [InlineData("(&0;)", "Can't parse substitude token")]
    public void Fails(string text, string message) =>
        Assert.Equal(message, Assert.Throws<ParseException>(() => ExpressionParser.Eval(text)).Message);

    [Fact]
    public void DivisionByZeroFollowsIeee() => Assert.Equal(double.PositiveInfinity, ExpressionParser.Eval("1 / 0"));

    [Fact]
    public void ParametersAndDelegates()
    {
        var e = Expression.Parse("x * 2 + y");
        Assert.Equal(new[] { "x", "y" }, e.Parameters.Keys.Order());
        Assert.Equal(0, e.Value);
        e.Parameters["x"].Value = 3;
        Assert.Equal(6, e.Value);
        // Names are matched to array positions, and one the text doesn't use is accepted. Here y =
        // 1 and x = 3 give 3 * 2 + 1 = 7.
        var f = e.ToDelegate("y", "x", "unused");
        Assert.Equal(7, f(new double[] { 1, 3 }));
        Assert.Equal(1, e.Parameters["y"].Value);
        // The array is shorter than the name list, so x keeps the 3 written by the call before.
        Assert.Equal(3 * 2 + 1, f(new double[] { 1 }));
    }

    [Fact]
    public void SameNameIsOneParameter()
    {
        // Both uses of a share one Parameter, so setting it once gives 3 * 3, plus 0 for each of
        // the two unset names.
        var e = Expression.Parse("a * a + $b + §c");
        Assert.Equal(3, e.Parameters.Count);
        e.Parameters["a"].Value = 3;
        Assert.Equal(9, e.Value);
    }

    /// <summary>
    /// Text that fits no other form is taken whole as a name. Brackets have been swapped for tokens
    /// by then, which is why (1) shows up as &amp;0; in the second name.
    /// </summary>
    [Theory]
    [InlineData("x) + 1", "x)")]
    [InlineData("a;(1)", "a;&0;")]
    public void OddTextsBecomeParameterNames(string text, string name) =>
        Assert.Equal(new[] { name }, Expression.Parse(text).Parameters.Keys);

    [Fact]
    public void TokensReachBracketsAFailedParseLeftBehind()
    {
        var p = new ExpressionParser();
        Assert.Throws<ParseException>(() => p.Evaluate("(4) * ()"));
        // This text has no bracket of its own; &0; finds the 4 left by the failed parse, giving 4
        // + 1.
        Assert.Equal(5, p.Evaluate("&0; + 1"));
        // K(1) is looked up after its bracket has become a token, so a constant registered as K&0;
        // matches it.
        p.AddConst("K&0;", () => 7);
        Assert.Equal(7, p.Evaluate("K(1)"));
        // Entries left behind keep reading the brackets of their own text.
        Assert.Throws<ParseException>(() => p.Evaluate("((1)+(2)) * ()"));
        // The token yields 1 + 2 from the failed text, not the new 9: 9 + 3 = 12, where the new
        // bracket would give 18.
        Assert.Equal(12, p.Evaluate("(((9))) + &0;"));
    }

    [Fact]
    public void CommaListHasMultiValue()
    {
        var e = Expression.Parse("1, 2, x");
        Assert.IsType<MultiParameterList>(e.ExpressionTree);
        // Read as a single number, a list gives its first item; MultiValue gives them all, and is
        // null for a tree that is not a list.
        Assert.Equal(1, e.Value);
        Assert.Equal(new double[] { 1, 2, 0 }, e.MultiValue);
        Assert.Equal(new double[] { 1, 2, 9 }, e.ToMultiResultDelegate("x")(new double[] { 9 }));
        Assert.Null(Expression.Parse("1 + 1").MultiValue);
    }

    [Fact]
    public void NamesAreCaseSensitiveAndTablesChange()
    {
        var p = new ExpressionParser();
        Assert.Equal(Math.PI, p.Evaluate("PI"));
        // A name missing from the constants is no error but becomes a parameter, so a misspelt
        // constant quietly reads as 0 until it is set.
        Assert.True(p.EvaluateExpression("pi").Parameters.ContainsKey("pi"));
        p.AddConst("TAU", () => 2 * Math.PI);
        p.AddFunc("sum3", a => a.Sum());
        Assert.Equal(2 * Math.PI + 6, p.Evaluate("TAU + sum3(1, 2, 3)"), 12);
        // Adding under an existing name replaces the built-in function for this parser.
        p.AddFunc("max", a => -1);
        Assert.Equal(-1, p.Evaluate("max(1, 2)"));
        p.RemoveConst("TAU");
        p.RemoveFunc("sum3");
        Assert.True(p.EvaluateExpression("TAU").Parameters.ContainsKey("TAU"));
    }

    [Fact]
    public void ParserRecoversAfterAFailedParse()
    {
        var p = new ExpressionParser();
        Assert.Throws<ParseException>(() => p.Evaluate("(1) * ()"));
        Assert.Equal(6, p.Evaluate("(1 + 2) * (1 + 1)"));
    }

    /// <summary>
    /// The printed form shows the tree, not the source: a subtraction is a sum with a negation, a
    /// division is a product with a reciprocal, and redundant brackets such as those of (PI) are
    /// gone.
    /// </summary>
    [Theory]
    [InlineData("1 - 2 * x", "( 1 + ( -( 2 * x[0] ) ) )")]
    [InlineData("2 ^ 3", "( 2^3 )")]
    [InlineData("4 / y", "( 4 * ( 1/y[0] ) )")]
    [InlineData("max(1, 2.5)", "max( 1, 2.5 )")]
    [InlineData("PI", "PI")]
    [InlineData("1, 2", "1, 2")]
    [InlineData("max(1, -(x ^ 2), 1 / y), (PI)", "max( 1, ( -( x[0]^2 ) ), ( 1 * ( 1/y[0] ) ) ), PI")]
    public void TextForms(string text, string expected)
    {
        using var _ = new CultureScope("");
        Assert.Equal(expected, Expression.Parse(text).ToString());
    }

    [Fact]
    public void RndStaysInRange()
    {
        var p = new ExpressionParser();
        var e = p.EvaluateExpression("rnd(2, 4)");
        // The same tree is read 100 times and draws anew at each read. Two arguments set the
        // range; with three, rnd falls back to a number from 0 up to 1.
        for (var i = 0; i < 100; i++) Assert.InRange(e.Value, 2, 4);
        var plain = p.EvaluateExpression("rnd(7, 8, 9)");
        for (var i = 0; i < 100; i++) Assert.InRange(plain.Value, 0, 0.9999999999);
    }

    public static TheoryData<string> CompiledCases()
    {
        // K, twice and hypot are not built in; the test that consumes these texts must register
        // them, or they would parse as something else.
        var data = new TheoryData<string>
        {
            // Signed zeros, infinities and NaN come out bit for bit as evaluating gives them.
            "-(0)", "-(0) + 0", "-(0) - (0)", "(-(0)) * 5", "1 / (-(0))", "0 / 0", "sqrt(-1)", "ln(0)", "abs(-(0))",
            "x * y + x", "x ^ y ^ 2", "-x ^ 2", "(x - y) / (x + y) * 3", "1, 2, x", "(x, y) + 1",
            "max(1)", "atan2(1)", "round(-2.5) + round(0.5)", "PI * e", "K * 2 + K", "twice(x, y, 4)",
            "max(x, y, twice(1))", "hypot(3, 4)", "sin(x) * cos(y) - tan(x / 7)",
            // The odd texts of the evaluation table.
            "2 ^ 3 ^ 2", "-2 ^ 2", "2 ^ (-1)", "max(1, 7, 3)", "rnd(5, 5)", "10 - 2 + 3", "8 / 2 * 4", "+3", "/4",
            "ceil(1.2) + ceiling(1.2) + floor(1.8)", "ln(e)", "unknown(4)", "sqrt (16)", "2(3)(4)", "max((1, 2))",
            "(5) + &0;", "(2)*(3)+&1;",
            // Long sums and products are compiled as steps on one local.
            string.Join(" + ", Enumerable.Repeat("x + -(0) + y * 1e300", 9)),
            string.Join(" * ", Enumerable.Repeat("x * y * (-(0))", 9)),
            string.Join(" - ", Enumerable.Repeat("x", 40)),
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(CompiledCases))]
    public void CompiledGivesWhatEvaluatingGives(string text)
    {
        var parser = new ExpressionParser();
        var k = 1.5;
        // The constant is a delegate over k, so changing k in the loop after compiling shows
        // whether the compiled code still asks for it at each call.
        parser.AddConst("K", () => k);
        parser.AddFunc("twice", a => 2 * a[0] + a.Length);
        parser.AddFunc("hypot", a => Math.Sqrt(a[0] * a[0] + a[1] * a[1]));
        var e = parser.EvaluateExpression(text);
        var compiled = e.Compile();
        foreach (var (x, y, constant) in new[] { (3.0, -0.5, 1.5), (-0.0, 0.0, -2.0), (double.NaN, 1e308, 0.0) })
        {
            // Many of the texts use neither x nor y, so a missing parameter is skipped.
            if (e.Parameters.TryGetValue("x", out var px)) px.Value = x;
            if (e.Parameters.TryGetValue("y", out var py)) py.Value = y;
            k = constant;
            var expected = e.Value;
            var actual = compiled();
            // Bit for bit (so -0 is not 0), except that which of two NaNs an operation passes on
            // is the processor's choice.
            if (double.IsNaN(expected)) Assert.True(double.IsNaN(actual), text);
            else Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(actual));
        }
    }

    [Fact]
    public void CompiledCallsFunctionsInTheSameOrderWithTheSameArguments()
    {
        // Each run gets its own parser and log, so the two logs can be compared entry by entry.
        // Results feed later arguments: f(1) logs "1" and returns 2, so the call around it logs "2
        // 2".
        List<string> Run(bool compile)
        {
            var log = new List<string>();
            var parser = new ExpressionParser();
            parser.AddFunc("f", a =>
            {
                log.Add(string.Join(" ", a));
                return a.Length == 0 ? 1 : a[0] + 1;
            });
            var e = parser.EvaluateExpression("f(f(1), 2) * max(f(3), f(4), f(5)) - f(f(6) ^ 2)");
            if (compile) e.Compile()();
            else _ = e.Value;
            return log;
        }

        Assert.Equal(Run(compile: false), Run(compile: true));
    }

    [Fact]
    public void CompiledReadsNumbersAndParametersAtEachCall()
    {
        var x = new Parameter("x");
        var factor = new Number(2);
        var other = new CountingNode();
        // Compiled before the values are set, so 5 * 3 + 1 = 16 proves that they are read at call
        // time. A Reads of 1 shows that compiling itself did not touch the node, and the next
        // evaluation gives 15 + 2.
        var e = new Expression { ExpressionTree = new OperationSum(new OperationProduct(factor, x), other) };
        var compiled = e.Compile();
        x.Value = 3;
        factor.Value = 5;
        Assert.Equal(16, compiled());
        Assert.Equal(1, other.Reads);
        Assert.Equal(17, e.Value);

        var parsed = Expression.Parse("x * 2 + y");
        var f = parsed.ToCompiledDelegate("y", "x", "unused");
        Assert.Equal(7, f(new double[] { 1, 3 }));
        Assert.Equal(1, parsed.Parameters["y"].Value);
        // As with ToDelegate, a short array leaves the remaining parameters alone: x is still 3.
        Assert.Equal(3 * 2 + 1, f(new double[] { 1 }));
    }

    // A node of the caller's own: the compiled form asks it for its value, as evaluating does.
    private sealed class CountingNode : IValue
    {
        public int Reads;

        /// <summary>
        /// Counts before returning, so the first read gives 1 and a stray extra read changes the
        /// sum.
        /// </summary>
        public double Value => ++Reads;
    }
}
