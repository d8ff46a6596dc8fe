using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Halvorn.GameCore.Utils;

/// <summary>A node of a parsed expression; reading <see cref="Value"/> evaluates it.</summary>
public interface IValue
{
    /// <summary>The node's value, computed from its children at each read.</summary>
    double Value { get; }
}

/// <summary>A constant of the expression.</summary>
public class Number : IValue
{
    /// <summary>The number's value.</summary>
    protected double m_Value;

    /// <summary>A constant <paramref name="value"/>.</summary>
    public Number(double value) => m_Value = value;

    /// <summary>The number; settable, which is how parameters take their inputs.</summary>
    public double Value
    {
        get => m_Value;
        set => m_Value = value;
    }

    /// <summary>The number in the current culture's form.</summary>
    public override string ToString() => m_Value.ToString(CultureInfo.CurrentCulture);
}

/// <summary>A named input of an expression, 0 until the caller sets it.</summary>
public class Parameter : Number
{
    /// <summary>The name the expression refers to the parameter by.</summary>
    public readonly string Name;

    /// <summary>A parameter called <paramref name="name"/>, 0 to start with.</summary>
    public Parameter(string name) : base(0) => Name = name;

    /// <summary>The name with the current value in brackets, as name[value].</summary>
    public override string ToString() => Name + "[" + base.ToString() + "]";
}

/// <summary>The sum of its terms; a subtraction is a sum with a negated term.</summary>
public class OperationSum : IValue
{
    private readonly IValue[] m_Values;

    /// <summary>The sum of <paramref name="values"/>; with none it is 0.</summary>
    public OperationSum(params IValue[] values) => m_Values = values;

    internal IValue[] Values => m_Values;

    /// <summary>The terms added up, in order.</summary>
    public double Value
    {
        get
        {
            var sum = 0d;
            foreach (var v in m_Values) sum += v.Value;
            return sum;
        }
    }

    /// <summary>The terms in brackets joined by " + ".</summary>
    public override string ToString() => TreeText.Of(this);
}

/// <summary>The product of its factors; a division is a product with a reciprocal factor.</summary>
public class OperationProduct : IValue
{
    private readonly IValue[] m_Values;

    /// <summary>The product of <paramref name="values"/>; raises an invalid-argument error when there is none.</summary>
    public OperationProduct(params IValue[] values)
    {
        if (values.Length == 0) throw new ArgumentException("A product needs at least one factor.", nameof(values));
        m_Values = values;
    }

    internal IValue[] Values => m_Values;

    /// <summary>The factors multiplied, in order.</summary>
    public double Value
    {
        get
        {
            var product = m_Values[0].Value;
            for (var i = 1; i < m_Values.Length; i++) product *= m_Values[i].Value;
            return product;
        }
    }

    /// <summary>The factors in brackets joined by " * ".</summary>
    public override string ToString() => TreeText.Of(this);
}

/// <summary>One value raised to the power of another.</summary>
public class OperationPower : IValue
{
    private readonly IValue m_Value;
    private readonly IValue m_Power;

    /// <summary><paramref name="value"/> raised to <paramref name="power"/>.</summary>
    public OperationPower(IValue value, IValue power)
    {
        m_Value = value;
        m_Power = power;
    }

    internal IValue Base => m_Value;

    internal IValue Power => m_Power;

    /// <summary>The base to the exponent (<see cref="Math.Pow"/>).</summary>
    public double Value => Math.Pow(m_Value.Value, m_Power.Value);

    /// <summary>The base and the exponent in brackets, joined by "^".</summary>
    public override string ToString() => TreeText.Of(this);
}

/// <summary>The negation of a value (unary minus, and each subtracted term).</summary>
public class OperationNegate : IValue
{
    private readonly IValue m_Value;

    /// <summary>The negation of <paramref name="value"/>.</summary>
    public OperationNegate(IValue value) => m_Value = value;

    internal IValue Operand => m_Value;

    /// <summary>Minus the child's value.</summary>
    public double Value => -m_Value.Value;

    /// <summary>The value in brackets after a minus sign.</summary>
    public override string ToString() => TreeText.Of(this);
}

/// <summary>One divided by a value (each divisor of a division).</summary>
public class OperationReciprocal : IValue
{
    private readonly IValue m_Value;

    /// <summary>One divided by <paramref name="value"/>.</summary>
    public OperationReciprocal(IValue value) => m_Value = value;

    internal IValue Operand => m_Value;

    /// <summary>1 divided by the child's value (an infinity for 0).</summary>
    public double Value => 1.0 / m_Value.Value;

    /// <summary>The value in brackets after "1/".</summary>
    public override string ToString() => TreeText.Of(this);
}

/// <summary>A comma list; its own value is the first item's.</summary>
public class MultiParameterList : IValue
{
    private readonly IValue[] m_Values;

    /// <summary>A list of <paramref name="values"/>.</summary>
    public MultiParameterList(params IValue[] values) => m_Values = values;

    /// <summary>The list's items in order.</summary>
    public IValue[] Parameters => m_Values;

    /// <summary>The first item's value, or 0 for an empty list.</summary>
    public double Value => m_Values.Length == 0 ? 0 : m_Values[0].Value;

    /// <summary>The items joined by ", ".</summary>
    public override string ToString() => TreeText.Of(this);
}

/// <summary>
/// A function call, or a constant when it has no parameter list. The argument buffer is kept with
/// the node, so evaluating does not allocate; delegates must not keep the array they are given.
/// </summary>
public class CustomFunction : IValue
{
    private readonly string m_Name;
    private readonly Func<double[], double> m_Delegate;
    private readonly IValue[]? m_Params;
    private readonly double[] m_Args;

    /// <summary>
    /// A call of <paramref name="function"/> named <paramref name="name"/> on <paramref name="parameters"/> (null for a constant).
    /// </summary>
    public CustomFunction(string name, Func<double[], double> function, IValue[]? parameters)
    {
        m_Name = name;
        m_Delegate = function;
        m_Params = parameters;
        m_Args = parameters == null || parameters.Length == 0 ? Array.Empty<double>() : new double[parameters.Length];
    }

    internal string Name => m_Name;

    internal Func<double[], double> Function => m_Delegate;

    internal IValue[]? Arguments => m_Params;

    // Compiled forms write the arguments here too, as evaluating does.
    internal double[] ArgumentBuffer => m_Args;

    /// <summary>The function applied to the parameters' current values.</summary>
    public double Value
    {
        get
        {
            if (m_Params != null)
                for (var i = 0; i < m_Params.Length; i++) m_Args[i] = m_Params[i].Value;
            return m_Delegate(m_Args);
        }
    }

    /// <summary>The name, followed by the parameters in brackets when it takes any.</summary>
    public override string ToString() => TreeText.Of(this);
}

/// <summary>
/// The text forms of the operation nodes, written into one builder for the whole tree, so a
/// deep tree's text takes time in proportion to its length rather than one copy per level. A
/// child of a type other than the known ones (a subclass included) gives its own ToString.
/// </summary>
internal static class TreeText
{
    public static string Of(IValue node)
    {
        var text = new StringBuilder();
        WriteOwn(text, node);
        return text.ToString();
    }

    private static void Write(StringBuilder text, IValue? node)
    {
        if (node == null) return;
        var type = node.GetType();
        if (type == typeof(OperationSum) || type == typeof(OperationProduct) || type == typeof(OperationPower)
            || type == typeof(OperationNegate) || type == typeof(OperationReciprocal) || type == typeof(MultiParameterList)
            || type == typeof(CustomFunction))
            WriteOwn(text, node);
        else text.Append(node.ToString());
    }

    /// <summary>The node's own form as its class gives it, its children through <see cref="Write"/>.</summary>
    private static void WriteOwn(StringBuilder text, IValue node)
    {
        // Parsed trees are shallow; one made by hand may be deep enough to exhaust the stack.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (node)
        {
            case OperationSum sum:
                Bracketed(text, " + ", sum.Values);
                break;
            case OperationProduct product:
                Bracketed(text, " * ", product.Values);
                break;
            case OperationPower power:
                text.Append("( ");
                Write(text, power.Base);
                text.Append('^');
                Write(text, power.Power);
                text.Append(" )");
                break;
            case OperationNegate negate:
                text.Append("( -");
                Write(text, negate.Operand);
                text.Append(" )");
                break;
            case OperationReciprocal reciprocal:
                text.Append("( 1/");
                Write(text, reciprocal.Operand);
                text.Append(" )");
                break;
            case MultiParameterList list:
                Join(text, ", ", list.Parameters);
                break;
            case CustomFunction function:
                text.Append(function.Name);
                if (function.Arguments is { } arguments) Bracketed(text, ", ", arguments);
                break;
        }
    }

    private static void Bracketed(StringBuilder text, string separator, IValue[] nodes)
    {
        text.Append("( ");
        Join(text, separator, nodes);
        text.Append(" )");
    }

    private static void Join(StringBuilder text, string separator, IValue[] nodes)
    {
        for (var i = 0; i < nodes.Length; i++)
        {
            if (i > 0) text.Append(separator);
            Write(text, nodes[i]);
        }
    }
}
