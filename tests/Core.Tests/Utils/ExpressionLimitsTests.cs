using System.Diagnostics;
using Halvorn.GameCore.Utils;

namespace Core.Tests.Utils;

/// <summary>
/// Texts built to make the parser or the compiler blow up. The accepted ones run on a thread with
/// a 1 MB stack (the smallest default stack a caller is likely to have); the refused ones on a
/// 256 MB stack, so that nothing but the parser's own limits stops them early. The time and byte
/// bounds are loose guards against blow-up (the texts once took seconds and gigabytes), not speed
/// figures.
/// </summary>
public class ExpressionLimitsTests
{
    private const int SmallStack = 1 << 20;
    private const int LargeStack = 256 << 20;

    private static string Input(string name) =>
        File.ReadAllText(Path.Combine(Repository.Root, "tests", "Core.Tests", "Utils", "ExpressionInputs", name));

    /// <summary>Runs <paramref name="work"/> on a thread of its own; the time it took and the bytes it allocated.</summary>
    private static (TimeSpan Time, long Bytes) OnThread(Action work, int stack = SmallStack)
    {
        Exception? failure = null;
        var time = TimeSpan.Zero;
        long bytes = 0;
        var thread = new Thread(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = e;
            }
            time = clock.Elapsed;
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }, stack);
        thread.Start();
        thread.Join();
        if (failure != null) throw new AggregateException(failure);
        return (time, bytes);
    }

    [Theory]
    // Each bracket holds two tokens of the one before: 22 brackets once made 4 million nodes.
    [InlineData("tokens-doubling.txt", "Can't parse substitude token")]
    // The first argument is a token for the whole argument list it stands in.
    [InlineData("token-in-own-arguments.txt", "Can't parse substitude token")]
    [InlineData("caret-chain-400k.txt", "Reached unexpected end within the parsing tree")]
    // Accepted before, and then overflowed the stack when compiled.
    [InlineData("caret-chain-36k.txt", "Reached unexpected end within the parsing tree")]
    public void HostileTextsAreRefusedWithoutBlowingUp(string file, string message)
    {
        var text = Input(file);
        string? seen = null;
        var (time, bytes) = OnThread(() => seen = Assert.Throws<ParseException>(() => new ExpressionParser().EvaluateExpression(text)).Message, LargeStack);
        Assert.Equal(message, seen);
        Assert.True(time < TimeSpan.FromSeconds(5), $"{file}: {time}");
        Assert.True(bytes < 64L * text.Length + (16 << 20), $"{file}: {bytes} B");
    }

    [Fact]
    public void TokensThatMultiplyWithinTheLimitStillParse()
    {
        // The doubling file up to its eleventh bracket: 1 + 2 + 4 + ... + 1024.
        var text = Input("tokens-doubling.txt");
        text = text[..text.IndexOf("+(&10;", StringComparison.Ordinal)];
        Assert.Equal(2047, ExpressionParser.Eval(text));
    }

    [Fact]
    public void LongSumParsesAndCompiles()
    {
        var text = Input("sum-36k.txt");
        double value = 0, compiled = 0;
        var (time, bytes) = OnThread(() =>
        {
            var e = Expression.Parse(text);
            e.Parameters["x"].Value = 0.1;
            value = e.Value;
            compiled = e.Compile()();
            _ = e.ToString();
        });
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(compiled));
        Assert.Equal(1800, value, 6);
        Assert.True(time < TimeSpan.FromSeconds(10), time.ToString());
        Assert.True(bytes < 1000L * text.Length, $"{bytes} B");
    }

    [Fact]
    public void TextOfADeepTreeIsWrittenOnceNotOncePerLevel()
    {
        var text = Nest("1-(", Input("sum-36k.txt"), ")", 127);
        var e = Expression.Parse(text);
        string printed = "";
        var (_, bytes) = OnThread(() => printed = e.ToString());
        Assert.StartsWith(Nest("( 1 + ( -", "( x[0] + x[0] + ", "", 127), printed);
        Assert.EndsWith(Nest("", " + x[0] )", " ) )", 127), printed);
        Assert.True(bytes < 20L * printed.Length, $"{bytes} B for {printed.Length} characters");
    }

    private static string Nest(string open, string inner, string close, int times) =>
        string.Concat(Enumerable.Repeat(open, times)) + inner + string.Concat(Enumerable.Repeat(close, times));

    public static TheoryData<string> DeepestAcceptedTexts() => new()
    {
        Nest("(", "1", ")", 255),
        Nest("1^", "1", "", 254),
        Nest("sin(", "1", ")", 255),
        Nest("1-(", "1", ")", 127),
        // Each level a sum, a negation, a product and a reciprocal: the deepest trees per level.
        Nest("1-/(", "2", ")", 85),
        Nest("max(x, ", "y", ")", 127),
    };

    [Theory]
    [MemberData(nameof(DeepestAcceptedTexts))]
    public void DeepestTextsEvaluateCompileAndPrintOnASmallStack(string text)
    {
        double value = 0, compiled = 0;
        OnThread(() =>
        {
            var e = Expression.Parse(text);
            value = e.Value;
            compiled = e.Compile()();
            Assert.NotEmpty(e.ToString());
        });
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(compiled));
    }

    [Theory]
    [InlineData("(", "1", ")", 256)]
    [InlineData("1^", "1", "", 255)]
    public void OneLevelPastTheDeepestIsRefused(string open, string inner, string close, int times) =>
        Assert.Equal("Reached unexpected end within the parsing tree",
            Assert.Throws<ParseException>(() => Expression.Parse(Nest(open, inner, close, times))).Message);

    [Fact]
    public void TreeMadeByHandTooDeepForTheStackFailsToCompileWithoutEndingTheProcess()
    {
        IValue node = new Number(1);
        for (var i = 0; i < 1_000_000; i++) node = new OperationNegate(node);
        var e = new Expression { ExpressionTree = node };
        var failure = Assert.Throws<AggregateException>(() => OnThread(() => e.Compile()));
        Assert.IsType<InsufficientExecutionStackException>(failure.InnerException);
    }
}
