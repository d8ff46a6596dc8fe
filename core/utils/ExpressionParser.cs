using System.Globalization;

namespace Halvorn.GameCore.Utils;

public class ParseException : Exception
{
    public ParseException(string message) : base(message) { }
}

/// <summary>The result of parsing: a tree that can be evaluated again after parameters change.</summary>
public class Expression : IValue
{
    public readonly Dictionary<string, Parameter> Parameters = new();

    public IValue ExpressionTree = new Number(0);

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

    public override string ToString() => ExpressionTree.ToString() ?? string.Empty;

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

    public Func<double[], double[]?> ToMultiResultDelegate(params string[] aParamOrder)
    {
        var slots = Slots(aParamOrder);
        return args =>
        {
            Fill(slots, args);
            return MultiValue;
        };
    }

    private Parameter?[] Slots(string[] order) =>
        order.Select(n => Parameters.TryGetValue(n, out var p) ? p : null).ToArray();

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
public class ExpressionParser
{
    private const string IdentifierStarts = "abcdefghijklmnopqrstuvwxyz§$";

    private readonly List<string> m_BracketHeap = new();
    private readonly Dictionary<string, Func<double>> m_Consts = new();
    private readonly Dictionary<string, Func<double[], double>> m_Funcs = new();
    private Expression? m_Context;
    private readonly Random m_Random = new();

    public ExpressionParser()
    {
        m_Consts["PI"] = () => Math.PI;
        m_Consts["e"] = () => Math.E;
        AddUnary("sqrt", Math.Sqrt);
        AddUnary("abs", Math.Abs);
        AddUnary("ln", Math.Log);
        AddUnary("floor", Math.Floor);
        AddUnary("ceiling", Math.Ceiling);
        AddUnary("ceil", Math.Ceiling);
        AddUnary("round", v => Math.Round(v, MidpointRounding.ToEven));
        AddUnary("sin", Math.Sin);
        AddUnary("cos", Math.Cos);
        AddUnary("tan", Math.Tan);
        AddUnary("asin", Math.Asin);
        AddUnary("acos", Math.Acos);
        AddUnary("atan", Math.Atan);
        AddBinary("atan2", Math.Atan2);
        AddBinary("min", Math.Min);
        AddBinary("max", Math.Max);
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

    private void AddUnary(string name, Func<double, double> f) => m_Funcs[name] = p => f(p.Length > 0 ? p[0] : 0);

    private void AddBinary(string name, Func<double, double, double> f) =>
        m_Funcs[name] = p => f(p.Length > 0 ? p[0] : 0, p.Length > 1 ? p[1] : 0);

    public void AddFunc(string aName, Func<double[], double> aMethod) => m_Funcs[aName] = aMethod;

    public void AddConst(string aName, Func<double> aMethod) => m_Consts[aName] = aMethod;

    public void RemoveFunc(string aName) => m_Funcs.Remove(aName);

    public void RemoveConst(string aName) => m_Consts.Remove(aName);

    public double Evaluate(string aExpression) => EvaluateExpression(aExpression).Value;

    public static double Eval(string aExpression) => new ExpressionParser().Evaluate(aExpression);

    /// <summary>A failed parse leaves its bracket entries behind; the next successful parse clears them.</summary>
    public Expression EvaluateExpression(string aExpression)
    {
        ArgumentNullException.ThrowIfNull(aExpression);
        var expression = new Expression();
        m_Context = expression;
        expression.ExpressionTree = Parse(aExpression);
        m_Context = null;
        m_BracketHeap.Clear();
        return expression;
    }

    private IValue Parse(string aExpression)
    {
        var text = CutBrackets(aExpression.Trim());

        if (text.Contains(',')) return new MultiParameterList(ParseNonEmpty(text.Split(','), negateTail: false).ToArray());

        if (text.Contains('+')) return SumOf(ParseNonEmpty(text.Split('+'), negateTail: false));

        if (text.Contains('-')) return SumOf(ParseNonEmpty(text.Split('-'), negateTail: true));

        if (text.Contains('*'))
        {
            var pieces = text.Split('*');
            var factors = new IValue[pieces.Length];
            for (var i = 0; i < pieces.Length; i++) factors[i] = Parse(pieces[i]);
            return factors.Length == 1 ? factors[0] : new OperationProduct(factors);
        }

        if (text.Contains('/'))
        {
            var pieces = text.Split('/');
            var factors = new List<IValue>(pieces.Length);
            if (!IsBlank(pieces[0])) factors.Add(Parse(pieces[0]));
            for (var i = 1; i < pieces.Length; i++)
                if (!IsBlank(pieces[i])) factors.Add(new OperationReciprocal(Parse(pieces[i])));
            if (factors.Count == 0) throw UnexpectedEnd();
            return new OperationProduct(factors.ToArray());
        }

        var caret = text.IndexOf('^');
        if (caret >= 0) return new OperationPower(Parse(text.Substring(0, caret)), Parse(text.Substring(caret + 1)));

        var amp = text.IndexOf('&');
        if (amp > 0 && m_Funcs.TryGetValue(text.Substring(0, amp), out var func))
        {
            var inner = Parse(text.Substring(amp));
            var parameters = inner is MultiParameterList list ? list.Parameters : new[] { inner };
            return new CustomFunction(text.Substring(0, amp), func, parameters);
        }

        if (m_Consts.TryGetValue(text, out var constant)) return new CustomFunction(text, _ => constant(), null);

        var semicolon = text.IndexOf(';');
        if (amp >= 0 && semicolon >= 2)
        {
            var token = semicolon > amp ? text.Substring(amp + 1, semicolon - amp - 1) : "";
            if (!int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= m_BracketHeap.Count)
                throw new ParseException("Can't parse substitude token");
            return Parse(m_BracketHeap[index]);
        }

        if (double.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out var number)) return new Number(number);

        if (IsValidIdentifier(text))
        {
            if (!m_Context!.Parameters.TryGetValue(text, out var parameter))
            {
                parameter = new Parameter(text);
                m_Context.Parameters.Add(text, parameter);
            }
            return parameter;
        }

        throw UnexpectedEnd();
    }

    private static ParseException UnexpectedEnd() => new("Reached unexpected end within the parsing tree");

    private static bool IsBlank(string s) => string.IsNullOrWhiteSpace(s);

    private List<IValue> ParseNonEmpty(string[] pieces, bool negateTail)
    {
        var values = new List<IValue>(pieces.Length);
        for (var i = 0; i < pieces.Length; i++)
        {
            if (IsBlank(pieces[i])) continue;
            var v = Parse(pieces[i]);
            values.Add(negateTail && i > 0 ? new OperationNegate(v) : v);
        }
        return values;
    }

    private static IValue SumOf(List<IValue> values) => values.Count == 1 ? values[0] : new OperationSum(values.ToArray());

    /// <summary>Replaces every outer bracket pair by a heap token, its contents kept for later.</summary>
    private string CutBrackets(string text)
    {
        int open;
        while ((open = text.IndexOf('(')) >= 0)
        {
            var depth = 0;
            var close = -1;
            for (var i = open; i < text.Length; i++)
            {
                if (text[i] == '(') depth++;
                else if (text[i] == ')' && --depth == 0) { close = i; break; }
            }
            if (close < 0 || close == open + 1) throw new ParseException("Bracket not closed!");
            m_BracketHeap.Add(text.Substring(open + 1, close - open - 1));
            text = text.Substring(0, open) + "&" + (m_BracketHeap.Count - 1).ToString(CultureInfo.InvariantCulture) + ";" + text.Substring(close + 1);
        }
        return text;
    }

    private bool IsValidIdentifier(string text)
    {
        var t = text.Trim();
        if (t.Length == 0 || t.Contains(' ')) return false;
        if (IdentifierStarts.IndexOf(char.ToLowerInvariant(t[0])) < 0) return false;
        return !m_Consts.ContainsKey(t) && !m_Funcs.ContainsKey(t);
    }
}
