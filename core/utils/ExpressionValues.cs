using System.Globalization;

namespace Halvorn.GameCore.Utils;

/// <summary>A node of a parsed expression; reading <see cref="Value"/> evaluates it.</summary>
public interface IValue
{
    double Value { get; }
}

public class Number : IValue
{
    protected double m_Value;

    public Number(double value) => m_Value = value;

    public double Value
    {
        get => m_Value;
        set => m_Value = value;
    }

    public override string ToString() => m_Value.ToString(CultureInfo.CurrentCulture);
}

/// <summary>A named input of an expression, 0 until the caller sets it.</summary>
public class Parameter : Number
{
    public readonly string Name;

    public Parameter(string name) : base(0) => Name = name;

    public override string ToString() => Name + "[" + base.ToString() + "]";
}

public class OperationSum : IValue
{
    private readonly IValue[] m_Values;

    public OperationSum(params IValue[] values) => m_Values = values;

    public double Value
    {
        get
        {
            var sum = 0d;
            foreach (var v in m_Values) sum += v.Value;
            return sum;
        }
    }

    public override string ToString() => "( " + string.Join(" + ", (object[])m_Values) + " )";
}

public class OperationProduct : IValue
{
    private readonly IValue[] m_Values;

    public OperationProduct(params IValue[] values)
    {
        if (values.Length == 0) throw new ArgumentException("A product needs at least one factor.", nameof(values));
        m_Values = values;
    }

    public double Value
    {
        get
        {
            var product = m_Values[0].Value;
            for (var i = 1; i < m_Values.Length; i++) product *= m_Values[i].Value;
            return product;
        }
    }

    public override string ToString() => "( " + string.Join(" * ", (object[])m_Values) + " )";
}

public class OperationPower : IValue
{
    private readonly IValue m_Value;
    private readonly IValue m_Power;

    public OperationPower(IValue value, IValue power)
    {
        m_Value = value;
        m_Power = power;
    }

    public double Value => Math.Pow(m_Value.Value, m_Power.Value);

    public override string ToString() => "( " + m_Value + "^" + m_Power + " )";
}

public class OperationNegate : IValue
{
    private readonly IValue m_Value;

    public OperationNegate(IValue value) => m_Value = value;

    public double Value => -m_Value.Value;

    public override string ToString() => "( -" + m_Value + " )";
}

public class OperationReciprocal : IValue
{
    private readonly IValue m_Value;

    public OperationReciprocal(IValue value) => m_Value = value;

    public double Value => 1.0 / m_Value.Value;

    public override string ToString() => "( 1/" + m_Value + " )";
}

/// <summary>A comma list; its own value is the first item's.</summary>
public class MultiParameterList : IValue
{
    private readonly IValue[] m_Values;

    public MultiParameterList(params IValue[] values) => m_Values = values;

    public IValue[] Parameters => m_Values;

    public double Value => m_Values.Length == 0 ? 0 : m_Values[0].Value;

    public override string ToString() => string.Join(", ", (object[])m_Values);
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

    public CustomFunction(string name, Func<double[], double> function, IValue[]? parameters)
    {
        m_Name = name;
        m_Delegate = function;
        m_Params = parameters;
        m_Args = parameters == null || parameters.Length == 0 ? Array.Empty<double>() : new double[parameters.Length];
    }

    public double Value
    {
        get
        {
            if (m_Params != null)
                for (var i = 0; i < m_Params.Length; i++) m_Args[i] = m_Params[i].Value;
            return m_Delegate(m_Args);
        }
    }

    public override string ToString() =>
        m_Params == null ? m_Name : m_Name + "( " + string.Join(", ", (object[])m_Params) + " )";
}
