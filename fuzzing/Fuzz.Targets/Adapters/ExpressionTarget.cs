using System.Text;
using Halvorn.GameCore.Utils;

namespace Fuzz;

/// <summary>
/// Arithmetic text through the core library's parser, then its compiler. The parser refuses with
/// <see cref="ParseException"/>; an accepted tree must evaluate, compile, and the compiled delegate
/// must give the very number the tree gives (the compiler promises the same rounding).
/// </summary>
public sealed class ExpressionTarget : FuzzTarget
{
    public override string Name => "expression";

    public override string Reader => "Halvorn.GameCore.Utils.ExpressionParser / Expression.Compile";

    public override void Run(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        var parser = new ExpressionParser();
        // The built-in "rnd" draws: both forms must see the same numbers.
        parser.AddFunc("rnd", p => p.Length * 0.25);
        Expression expression;
        try
        {
            expression = parser.EvaluateExpression(text);
        }
        catch (ParseException)
        {
            return;
        }
        var i = 0;
        foreach (var parameter in expression.Parameters.Values) parameter.Value = 0.5 + i++;
        var interpreted = expression.Value;
        var compiled = expression.Compile()();
        if (!interpreted.Equals(compiled))
            throw new FuzzFault($"compiled form gives {compiled:R}, the tree {interpreted:R}");
    }
}
