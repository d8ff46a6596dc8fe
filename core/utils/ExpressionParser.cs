using System.Globalization;
using System.Runtime.CompilerServices;

namespace Halvorn.GameCore.Utils;

/// <summary>Raised when a text is not a valid expression; the message says what is wrong.</summary>
public class ParseException : Exception
{
    /// <summary>The error with <paramref name="message"/>.</summary>
    public ParseException(string message) : base(message) { }
}

/// <summary>The result of parsing: a tree that can be evaluated again after parameters change.</summary>
public class Expression : IValue
{
    /// <summary>The expression's named inputs by name; set their values before reading <see cref="Value"/>.</summary>
    public readonly Dictionary<string, Parameter> Parameters = new();

    /// <summary>The root of the parsed tree.</summary>
    public IValue ExpressionTree;

    /// <summary>An expression of the constant 0.</summary>
    public Expression() => ExpressionTree = new Number(0);

    // The parser sets the tree itself, so it skips the placeholder.
    internal Expression(IValue tree) => ExpressionTree = tree;

    // The tree as the parser made it. While it is still the tree, the only nodes a caller can
    // reach are the root and the items of comma lists; every other number in it is fixed.
    internal IValue? ParsedTree;

    /// <summary>The expression's value with the parameters' current values.</summary>
    public double Value => ExpressionTree.Value;

    /// <summary>The current values of a comma list at the root; none otherwise.</summary>
    public double[]? MultiValue
    {
        get
        {
            if (ExpressionTree is not MultiParameterList list) return null;
            var values = new double[list.Parameters.Length];
            for (var i = 0; i < values.Length; i++) values[i] = list.Parameters[i].Value;
            return values;
        }
    }

    /// <summary>The tree in a fully bracketed text form.</summary>
    public override string ToString() => ExpressionTree.ToString() ?? string.Empty;

    /// <summary>Parses <paramref name="aExpression"/> with a new parser and its built-in functions and constants.</summary>
    public static Expression Parse(string aExpression) => new ExpressionParser().EvaluateExpression(aExpression);

    /// <summary>The i-th argument goes to the parameter named aParamOrder[i]; names the expression does not use are skipped.</summary>
    public Func<double[], double> ToDelegate(params string[] aParamOrder)
    {
        var slots = Slots(aParamOrder);
        return args =>
        {
            Fill(slots, args);
            return Value;
        };
    }

    /// <summary>
    /// Like <see cref="ToDelegate"/>, but the delegate returns the values of a comma list at the root (see <see cref="MultiValue"/>).
    /// </summary>
    public Func<double[], double[]?> ToMultiResultDelegate(params string[] aParamOrder)
    {
        var slots = Slots(aParamOrder);
        return args =>
        {
            Fill(slots, args);
            return MultiValue;
        };
    }

    private Parameter?[] Slots(string[] order)
    {
        var slots = new Parameter?[order.Length];
        for (var i = 0; i < order.Length; i++) slots[i] = Parameters.GetValueOrDefault(order[i]);
        return slots;
    }

    /// <summary>
    /// Compiles the tree to a delegate that gives what <see cref="Value"/> gives, the same
    /// number with the same rounding, functions called in the same order with the same
    /// arguments, but several times faster. Parameters (and any other number node) are read
    /// at each call, so set them as for <see cref="Value"/>. The tree's shape is taken as it is
    /// now: after replacing <see cref="ExpressionTree"/> or an item of a list's parameters,
    /// compile again. Compiling takes far longer than one evaluation, so it pays for an
    /// expression evaluated many times; for one-off values read <see cref="Value"/>. Compiling
    /// takes time in proportion to the tree's size; a tree made by hand too deep for the stack
    /// raises an <see cref="InsufficientExecutionStackException"/> instead of ending the process.
    /// </summary>
    public Func<double> Compile() => ExpressionCompiler.Compile(ExpressionTree, parsed: ExpressionTree == ParsedTree);

    /// <summary>
    /// The compiled form of <see cref="ToDelegate"/>: the arguments go to the parameters in the
    /// same way (the parameters keep them), then the compiled tree is evaluated.
    /// </summary>
    public Func<double[], double> ToCompiledDelegate(params string[] aParamOrder) =>
        ExpressionCompiler.Compile(ExpressionTree, ExpressionTree == ParsedTree, Slots(aParamOrder));

    private static void Fill(Parameter?[] slots, double[] args)
    {
        var n = Math.Min(slots.Length, args.Length);
        for (var i = 0; i < n; i++)
            if (slots[i] is { } p) p.Value = args[i];
    }
}

/// <summary>
/// Parses arithmetic over doubles by splitting at operators, lowest precedence first: ",", "+",
/// "-", "*", "/", "^" (right-associative), then calls, constants, numbers and parameters.
/// Brackets are cut out first and stand in the text as tokens "&amp;index;". Because "-" splits
/// before "*", "2 * -3" fails while "2 * (-3)" works. Names are case-sensitive. Not thread-safe.
/// </summary>
/// <remarks>
/// <para>
/// Parsing takes time and memory in proportion to the text's length, and the trees it makes are
/// shallow enough for <see cref="IValue.Value"/>, <see cref="Expression.Compile"/> and
/// <c>ToString</c> never to exhaust the stack. Texts past two limits are refused with a
/// <see cref="ParseException"/>:
/// </para>
/// <list type="bullet">
/// <item><description>
/// Nesting deeper than <see cref="MaxDepth"/> levels fails with "Reached unexpected end within the
/// parsing tree". Every bracket, call and token counts one level, and so does each operator
/// level within another ("1 + 2 * 3" is three deep: the sum, the product, the numbers); each
/// "^" of a chain counts one more, since a^b^c is a^(b^c).
/// </description></item>
/// <item><description>
/// A token written in the text ("&amp;0;") reads its bracket's text again, so tokens that refer
/// to brackets full of tokens multiply. Once tokens have read more than the text's own length
/// plus <see cref="MaxTokenExpansion"/> characters, the parse fails with "Can't parse substitude
/// token"; so does a token that leads back into its own bracket ("(&amp;0;)"), at once.
/// </description></item>
/// </list>
/// <para>
/// The parser works on index ranges of the input instead of cutting substrings. A bracket pair
/// that has been cut out stays in the text as it is and is skipped as one unit, which reads the
/// same as its token as long as the level holds no "&amp;" or ";" of its own (nor a constant name
/// with "&amp;" exists); otherwise the level is rewritten with real tokens, so hand-written tokens
/// keep working exactly as before.
/// </para>
/// </remarks>
public class ExpressionParser
{
    /// <summary>How many levels deep a text may nest (see the remarks); deeper texts are refused.</summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// How many characters beyond the text's own length the tokens written in it may read again
    /// (see the remarks); past that the text is refused.
    /// </summary>
    public const int MaxTokenExpansion = 65536;

    private const string IdentifierStarts = "abcdefghijklmnopqrstuvwxyz§$";

    private readonly List<Slice> m_BracketHeap = new();
    private readonly Dictionary<string, Func<double>> m_Consts = new();
    private readonly Dictionary<string, Func<double[], double>> m_Funcs = new();
    private Expression? m_Context;
    private readonly Random m_Random = new();

    // Same keys as m_Consts: the argument-taking form each constant node calls, made once per constant.
    private readonly Dictionary<string, Func<double[], double>> m_ConstCalls = new();
    private readonly Dictionary<string, Func<double[], double>>.AlternateLookup<ReadOnlySpan<char>> m_FuncsBySpan;
    private readonly Dictionary<string, Func<double[], double>>.AlternateLookup<ReadOnlySpan<char>> m_ConstsBySpan;
    private Dictionary<string, Parameter>.AlternateLookup<ReadOnlySpan<char>> m_ParamsBySpan;
    private bool m_ConstNameWithAmp;

    // Parameter names seen before, so parsing the same text again makes no new name strings.
    private const int NamePoolLimit = 256;
    private readonly Dictionary<string, string> m_Names = new();
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> m_NamesBySpan;
    private System.Text.StringBuilder? m_Rewrite;

    // The bracket table of the text being parsed, kept for the next parse unless a failed parse
    // left bracket entries that still point into it.
    private int[]? m_Closes;
    private const int KeptClosesLimit = 4096;

    // What tokens may still read in this parse, and the brackets they are reading now.
    private long m_ExpansionLeft;
    private HashSet<int>? m_Expanding;

    // The simple form behind each built-in's array form (a Func<double>, Func<double, double> or
    // Func<double, double, double>), so a compiled tree can call it directly. Filled while
    // Builtins below is made, so it must come first.
    internal static readonly Dictionary<Func<double[], double>, Delegate> BuiltinForms = new(ReferenceEqualityComparer.Instance);

    private static readonly Func<double> s_pi = static () => Math.PI;
    private static readonly Func<double> s_e = static () => Math.E;
    private static readonly Func<double[], double> s_piCall = Constant(s_pi);
    private static readonly Func<double[], double> s_eCall = Constant(s_e);

    private static readonly (string Name, Func<double[], double> Function)[] Builtins =
    {
        ("sqrt", Unary(Math.Sqrt)),
        ("abs", Unary(Math.Abs)),
        ("ln", Unary(Math.Log)),
        ("floor", Unary(Math.Floor)),
        ("ceiling", Unary(Math.Ceiling)),
        ("ceil", Unary(Math.Ceiling)),
        ("round", Unary(RoundHalfToEven)),
        ("sin", Unary(Math.Sin)),
        ("cos", Unary(Math.Cos)),
        ("tan", Unary(Math.Tan)),
        ("asin", Unary(Math.Asin)),
        ("acos", Unary(Math.Acos)),
        ("atan", Unary(Math.Atan)),
        ("atan2", Binary(Math.Atan2)),
        ("min", Binary(Math.Min)),
        ("max", Binary(Math.Max)),
    };

    /// <summary>A parser with the constants PI and e and the built-in functions (sqrt, abs, trigonometry, min, max, rnd, ...).</summary>
    public ExpressionParser()
    {
        m_FuncsBySpan = m_Funcs.GetAlternateLookup<ReadOnlySpan<char>>();
        m_ConstsBySpan = m_ConstCalls.GetAlternateLookup<ReadOnlySpan<char>>();
        m_NamesBySpan = m_Names.GetAlternateLookup<ReadOnlySpan<char>>();
        AddConst("PI", s_pi, s_piCall);
        AddConst("e", s_e, s_eCall);
        foreach (var (name, function) in Builtins) m_Funcs[name] = function;
        m_Funcs["rnd"] = p =>
        {
            var r = m_Random.NextDouble();
            return p.Length switch
            {
                1 => r * p[0],
                2 => p[0] + r * (p[1] - p[0]),
                _ => r,
            };
        };
    }

    private static Func<double[], double> Unary(Func<double, double> f) => Builtin(p => f(p.Length > 0 ? p[0] : 0), f);

    private static Func<double[], double> Binary(Func<double, double, double> f) =>
        Builtin(p => f(p.Length > 0 ? p[0] : 0, p.Length > 1 ? p[1] : 0), f);

    private static Func<double[], double> Constant(Func<double> f) => Builtin(_ => f(), f);

    private static Func<double[], double> Builtin(Func<double[], double> call, Delegate simple)
    {
        BuiltinForms.Add(call, simple);
        return call;
    }

    private static double RoundHalfToEven(double v) => Math.Round(v, MidpointRounding.ToEven);

    /// <summary>Adds or replaces the function <paramref name="aName"/>; it gets the call's arguments as an array.</summary>
    public void AddFunc(string aName, Func<double[], double> aMethod) => m_Funcs[aName] = aMethod;

    /// <summary>Adds or replaces the constant <paramref name="aName"/>, whose value is read at every evaluation.</summary>
    public void AddConst(string aName, Func<double> aMethod) => AddConst(aName, aMethod, _ => aMethod());

    private void AddConst(string aName, Func<double> aMethod, Func<double[], double> call)
    {
        m_Consts[aName] = aMethod;
        m_ConstCalls[aName] = call;
        m_ConstNameWithAmp |= aName.Contains('&');
    }

    /// <summary>Removes the constant <paramref name="aName"/>; an unknown name is ignored.</summary>
    public void RemoveConst(string aName)
    {
        if (!m_Consts.Remove(aName)) return;
        m_ConstCalls.Remove(aName);
        m_ConstNameWithAmp = false;
        foreach (var name in m_Consts.Keys) m_ConstNameWithAmp |= name.Contains('&');
    }

    /// <summary>Removes the function <paramref name="aName"/>; an unknown name is ignored.</summary>
    public void RemoveFunc(string aName) => m_Funcs.Remove(aName);

    /// <summary>Parses <paramref name="aExpression"/> and evaluates it once.</summary>
    public double Evaluate(string aExpression) => EvaluateExpression(aExpression).Value;

    /// <summary>Parses and evaluates <paramref name="aExpression"/> with a new parser.</summary>
    public static double Eval(string aExpression) => new ExpressionParser().Evaluate(aExpression);

    /// <summary>
    /// Parses <paramref name="aExpression"/>; a text past the limits in the class remarks fails
    /// with a <see cref="ParseException"/>. A failed parse leaves its bracket entries behind; the
    /// next successful parse clears them.
    /// </summary>
    public Expression EvaluateExpression(string aExpression)
    {
        ArgumentNullException.ThrowIfNull(aExpression);
        var expression = new Expression(null!);
        m_Context = expression;
        m_ParamsBySpan = expression.Parameters.GetAlternateLookup<ReadOnlySpan<char>>();
        m_ExpansionLeft = (long)aExpression.Length + MaxTokenExpansion;
        m_Expanding?.Clear();
        var closes = BracketPairs(aExpression);
        var parsed = false;
        try
        {
            expression.ExpressionTree = expression.ParsedTree = Parse(new Slice(aExpression, closes, 0, aExpression.Length), fresh: true, depth: 1);
            parsed = true;
        }
        finally
        {
            // The entries a failed parse leaves behind still read this table.
            if (!parsed && closes == m_Closes) m_Closes = null;
        }
        m_Context = null;
        m_ParamsBySpan = default;
        m_BracketHeap.Clear();
        return expression;
    }

    /// <summary>At each "(" of <paramref name="s"/> the position of its matching ")", or -1; none without brackets.</summary>
    private int[]? BracketPairs(string s)
    {
        var first = s.IndexOf('(');
        if (first < 0) return null;
        var closes = m_Closes;
        if (closes == null || closes.Length < s.Length)
        {
            closes = new int[s.Length];
            if (s.Length <= KeptClosesLimit) m_Closes = closes;
        }
        // The open brackets form a stack linked through the table itself.
        var top = -1;
        for (var i = first; i < s.Length; i++)
        {
            if (s[i] == '(')
            {
                closes[i] = top;
                top = i;
            }
            else if (s[i] == ')' && top >= 0)
            {
                var open = top;
                top = closes[open];
                closes[open] = i;
            }
        }
        while (top >= 0)
        {
            var open = top;
            top = closes[open];
            closes[open] = -1;
        }
        return closes;
    }

    /// <summary>
    /// A range [Start, End) of a text. <see cref="Closes"/> holds, at each "(" of the text, the
    /// position of its matching ")" (or -1), found once per text so no level counts brackets again.
    /// </summary>
    private readonly record struct Slice(string Text, int[]? Closes, int Start, int End)
    {
        public ReadOnlySpan<char> Span => Text.AsSpan(Start, End - Start);

        public Slice Sub(int start, int end) => new(Text, Closes, start, end);

        /// <summary>The ")" that closes the "(" at <paramref name="open"/> within this range, or -1.</summary>
        public int MatchingClose(int open)
        {
            // Texts without a table (the rewritten levels) hold no brackets.
            var close = Closes is { } closes ? closes[open] : -1;
            return close < End ? close : -1;
        }
    }

    [Flags]
    private enum Ops
    {
        None = 0,
        Comma = 1,
        Plus = 2,
        Minus = 4,
        Star = 8,
        Slash = 16,
        Caret = 32,
        AmpOrSemicolon = 64,
    }

    /// <summary>What one level holds outside its bracket pairs.</summary>
    private struct Level
    {
        public Slice Text;
        public Ops Ops;
        public int Open;
        public int Close;
    }

    private static ParseException TooDeep() => UnexpectedEnd();

    private IValue Parse(Slice text, bool fresh, int depth)
    {
        var level = Prepare(text, fresh, depth);
        if ((level.Ops & Ops.Comma) != 0) return new MultiParameterList(ParsePieces(level.Text, ',', skipBlank: true, tail: null, depth));
        return ParseBelowComma(ref level, depth);
    }

    /// <summary>
    /// Trims the text and scans it at bracket depth 0. A fresh level (not yet cut) files each
    /// bracket pair's contents in the heap, in the order the pairs stand.
    /// </summary>
    private Level Prepare(Slice text, bool fresh, int depth)
    {
        // The limit keeps every tree shallow; the stack check is for callers on a small stack.
        if (depth > MaxDepth || !RuntimeHelpers.TryEnsureSufficientExecutionStack()) throw TooDeep();
        var start = text.Start;
        var end = text.End;
        var s = text.Text;
        while (start < end && char.IsWhiteSpace(s[start])) start++;
        while (end > start && char.IsWhiteSpace(s[end - 1])) end--;
        var heapBase = m_BracketHeap.Count;
        var level = Scan(text.Sub(start, end), fresh);
        if (fresh && level.Open >= 0 && (m_ConstNameWithAmp || (level.Ops & Ops.AmpOrSemicolon) != 0))
            level = Scan(Rewrite(level.Text, heapBase), fresh: false);
        return level;
    }

    private Level Scan(Slice text, bool fresh)
    {
        var level = new Level { Text = text, Open = -1, Close = -1 };
        var s = text.Text;
        for (var i = text.Start; i < text.End; i++)
        {
            switch (s[i])
            {
                case ',': level.Ops |= Ops.Comma; break;
                case '+': level.Ops |= Ops.Plus; break;
                case '-': level.Ops |= Ops.Minus; break;
                case '*': level.Ops |= Ops.Star; break;
                case '/': level.Ops |= Ops.Slash; break;
                case '^': level.Ops |= Ops.Caret; break;
                case '&' or ';': level.Ops |= Ops.AmpOrSemicolon; break;
                case '(':
                    var close = text.MatchingClose(i);
                    if (fresh)
                    {
                        if (close < 0 || close == i + 1) throw new ParseException("Bracket not closed!");
                        m_BracketHeap.Add(text.Sub(i + 1, close));
                    }
                    if (level.Open < 0)
                    {
                        level.Open = i;
                        level.Close = close;
                    }
                    i = close;
                    break;
            }
        }
        return level;
    }

    /// <summary>The level as text with each bracket pair replaced by its heap token.</summary>
    private Slice Rewrite(Slice text, int heapBase)
    {
        var sb = m_Rewrite ??= new System.Text.StringBuilder();
        sb.Clear();
        var s = text.Text;
        for (var i = text.Start; i < text.End; i++)
        {
            if (s[i] != '(')
            {
                sb.Append(s[i]);
                continue;
            }
            sb.Append('&').Append(heapBase++).Append(';');
            i = text.MatchingClose(i);
        }
        var rewritten = sb.ToString();
        return new Slice(rewritten, null, 0, rewritten.Length);
    }

    private IValue ParseBelowComma(ref Level level, int depth)
    {
        var text = level.Text;
        if ((level.Ops & Ops.Plus) != 0) return SumOf(ParsePieces(text, '+', skipBlank: true, tail: null, depth));

        if ((level.Ops & Ops.Minus) != 0) return SumOf(ParsePieces(text, '-', skipBlank: true, tail: Negate, depth));

        if ((level.Ops & Ops.Star) != 0)
        {
            var factors = ParsePieces(text, '*', skipBlank: false, tail: null, depth);
            return factors.Length == 1 ? factors[0] : new OperationProduct(factors);
        }

        if ((level.Ops & Ops.Slash) != 0)
        {
            var factors = ParsePieces(text, '/', skipBlank: true, tail: Reciprocal, depth);
            if (factors.Length == 0) throw UnexpectedEnd();
            return new OperationProduct(factors);
        }

        if ((level.Ops & Ops.Caret) != 0)
        {
            // a^b^c is a^(b^c): the pieces are read left to right, as splitting at the first
            // "^" again and again would read them, and joined from the right.
            var pieces = ParsePieces(text, '^', skipBlank: false, tail: null, depth, chain: true);
            var power = pieces[^1];
            for (var i = pieces.Length - 2; i >= 0; i--) power = new OperationPower(pieces[i], power);
            return power;
        }

        return level.Open >= 0 ? ParseBracketed(ref level, depth) : ParseLeaf(text, depth);
    }

    /// <summary>
    /// A call or a bracket standing for its contents; only the first pair counts, as a token would.
    /// Reached only when no "&amp;" or ";" of the level itself could stand before the first pair.
    /// </summary>
    private IValue ParseBracketed(ref Level level, int depth)
    {
        var text = level.Text;
        var contents = text.Sub(level.Open + 1, level.Close);
        if (level.Open > text.Start
            && m_FuncsBySpan.TryGetValue(text.Text.AsSpan(text.Start, level.Open - text.Start), out var name, out var func))
            return new CustomFunction(name, func, ParseArguments(contents, depth + 1));
        return Parse(contents, fresh: true, depth + 1);
    }

    /// <summary>The parameters of a call: a comma list's items, or the one value.</summary>
    private IValue[] ParseArguments(Slice text, int depth)
    {
        var level = Prepare(text, fresh: true, depth);
        if ((level.Ops & Ops.Comma) != 0) return ParsePieces(level.Text, ',', skipBlank: true, tail: null, depth);
        var inner = ParseBelowComma(ref level, depth);
        return inner is MultiParameterList list ? list.Parameters : new[] { inner };
    }

    /// <summary>Text without bracket pairs, tokens written out as they are.</summary>
    private IValue ParseLeaf(Slice text, int depth)
    {
        var span = text.Span;
        var amp = span.IndexOf('&');
        if (amp > 0 && m_FuncsBySpan.TryGetValue(span[..amp], out var name, out var func))
            return new CustomFunction(name, func, ParseArguments(text.Sub(text.Start + amp, text.End), depth + 1));

        if (m_ConstsBySpan.TryGetValue(span, out var constName, out var constant)) return new CustomFunction(constName, constant, null);

        var semicolon = span.IndexOf(';');
        if (amp >= 0 && semicolon >= 2)
        {
            var token = semicolon > amp ? span[(amp + 1)..semicolon] : ReadOnlySpan<char>.Empty;
            if (!int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= m_BracketHeap.Count)
                throw new ParseException("Can't parse substitude token");
            return ParseToken(index, depth);
        }

        if (double.TryParse(span, NumberStyles.Any, CultureInfo.InvariantCulture, out var number)) return new Number(number);

        if (IsValidIdentifier(span))
        {
            if (!m_ParamsBySpan.TryGetValue(span, out var parameter))
            {
                if (!m_NamesBySpan.TryGetValue(span, out var parameterName))
                {
                    parameterName = span.ToString();
                    if (m_Names.Count < NamePoolLimit) m_Names.Add(parameterName, parameterName);
                }
                parameter = new Parameter(parameterName);
                m_Context!.Parameters.Add(parameterName, parameter);
            }
            return parameter;
        }

        throw UnexpectedEnd();
    }

    /// <summary>A token written in the text: its bracket's contents, read again.</summary>
    private IValue ParseToken(int index, int depth)
    {
        var entry = m_BracketHeap[index];
        // A bracket read again while it is being read comes back to the same token on the same
        // path, without end: that fails now rather than when the stack or the budget runs out.
        var expanding = m_Expanding ??= new HashSet<int>();
        m_ExpansionLeft -= entry.End - entry.Start;
        if (m_ExpansionLeft < 0 || !expanding.Add(index)) throw new ParseException("Can't parse substitude token");
        var value = Parse(entry, fresh: true, depth + 1);
        expanding.Remove(index);
        return value;
    }

    private static ParseException UnexpectedEnd() => new("Reached unexpected end within the parsing tree");

    private static bool IsBlank(string s, int start, int end)
    {
        for (var i = start; i < end; i++)
            if (!char.IsWhiteSpace(s[i])) return false;
        return true;
    }

    /// <summary>The next separator at bracket depth 0 from <paramref name="i"/> on, or the range's end.</summary>
    private static int NextSeparator(Slice text, int i, char separator)
    {
        var s = text.Text;
        for (; i < text.End; i++)
        {
            var c = s[i];
            if (c == separator) return i;
            if (c == '(') i = text.MatchingClose(i);
        }
        return text.End;
    }

    private static int CountPieces(Slice text, char separator, bool nonBlankOnly)
    {
        var count = 0;
        for (var a = text.Start; ; a++)
        {
            var b = NextSeparator(text, a, separator);
            if (!nonBlankOnly || !IsBlank(text.Text, a, b)) count++;
            if (b == text.End) return count;
            a = b;
        }
    }

    private static readonly Func<IValue, IValue> Negate = static v => new OperationNegate(v);
    private static readonly Func<IValue, IValue> Reciprocal = static v => new OperationReciprocal(v);

    /// <summary>
    /// The pieces between separators, parsed left to right; with skipBlank, blank pieces are left out.
    /// Each piece but the one at the text's start goes through <paramref name="tail"/> when given (so "-5" is -(5)).
    /// In a <paramref name="chain"/> each piece stands one level deeper than the one before.
    /// </summary>
    private IValue[] ParsePieces(Slice text, char separator, bool skipBlank, Func<IValue, IValue>? tail, int depth, bool chain = false)
    {
        var count = CountPieces(text, separator, nonBlankOnly: skipBlank);
        if (count == 0) return Array.Empty<IValue>();
        var values = new IValue[count];
        var n = 0;
        var first = true;
        for (var a = text.Start; ; a++)
        {
            var b = NextSeparator(text, a, separator);
            if (!skipBlank || !IsBlank(text.Text, a, b))
            {
                var v = Parse(text.Sub(a, b), fresh: false, chain ? depth + 1 + n : depth + 1);
                values[n++] = tail != null && !first ? tail(v) : v;
            }
            first = false;
            if (b == text.End) return values;
            a = b;
        }
    }

    private static IValue SumOf(IValue[] values) => values.Length == 1 ? values[0] : new OperationSum(values);

    private bool IsValidIdentifier(ReadOnlySpan<char> text)
    {
        var t = text.Trim();
        if (t.Length == 0 || t.Contains(' ')) return false;
        if (IdentifierStarts.IndexOf(char.ToLowerInvariant(t[0])) < 0) return false;
        return !m_ConstsBySpan.ContainsKey(t) && !m_FuncsBySpan.ContainsKey(t);
    }
}
