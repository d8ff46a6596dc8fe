using System.Reflection;
using System.Runtime.CompilerServices;
using L = System.Linq.Expressions;

namespace Halvorn.GameCore.Utils;

/// <summary>
/// Turns a parsed tree into a compiled delegate that computes exactly what reading the tree's
/// <see cref="IValue.Value"/> computes: the same operations on doubles in the same order (a
/// sum starts from 0, a product from its first factor), every node evaluated that evaluating
/// would evaluate and no other, number nodes that a caller can reach read at each call (a
/// parsed tree's inner numbers cannot change and are written in as they are), and functions called with
/// their arguments written to the node's own buffer first. Built-in functions are called
/// directly (their arguments still evaluated in order, extra ones included); a node of a type
/// this does not know, or a subclass of one it knows, is evaluated through its own
/// <see cref="IValue.Value"/>.
/// </summary>
internal static class ExpressionCompiler
{
    private static readonly PropertyInfo s_numberValue = typeof(Number).GetProperty(nameof(Number.Value))!;
    private static readonly PropertyInfo s_nodeValue = typeof(IValue).GetProperty(nameof(IValue.Value))!;
    private static readonly MethodInfo s_pow = typeof(Math).GetMethod(nameof(Math.Pow), [typeof(double), typeof(double)])!;
    private static readonly L.Expression s_zero = L.Expression.Constant(0d);

    /// <param name="root">The tree.</param>
    /// <param name="parsed">
    /// True for a tree as the parser made it: only its root and the items of its comma lists
    /// are nodes a caller can reach (and set or replace); for a tree made by hand every node is.
    /// </param>
    public static Func<double> Compile(IValue root, bool parsed)
    {
        var builder = new Builder(parsed);
        var body = builder.Emit(root, reachable: true);
        return L.Expression.Lambda<Func<double>>(builder.Body(body)).Compile();
    }

    /// <summary>
    /// The same, taking an array of arguments that first go to the parameters as
    /// <see cref="Expression.ToDelegate"/> has them go: argument i to <paramref name="slots"/>[i]
    /// for i below both lengths, absent slots skipped.
    /// </summary>
    public static Func<double[], double> Compile(IValue root, bool parsed, Parameter?[] slots)
    {
        var builder = new Builder(parsed);
        var args = L.Expression.Parameter(typeof(double[]), "args");
        var length = L.Expression.ArrayLength(args);
        var writes = new List<L.Expression>();
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] is not { } parameter) continue;
            var index = L.Expression.Constant(i);
            writes.Add(L.Expression.IfThen(L.Expression.GreaterThan(length, index),
                L.Expression.Assign(L.Expression.Property(builder.NumberNode(parameter), s_numberValue), L.Expression.ArrayIndex(args, index))));
        }
        var body = builder.Emit(root, reachable: true);
        // An absent array fails as the interpreted form fails: at its length.
        writes.Insert(0, length);
        return L.Expression.Lambda<Func<double[], double>>(builder.Body(writes.Append(body)), args).Compile();
    }

    private sealed class Builder(bool parsed)
    {
        public readonly List<L.ParameterExpression> Variables = new();
        public readonly List<L.Expression> Prologue = new();
        private readonly Dictionary<Number, L.ParameterExpression> _numbers = new(ReferenceEqualityComparer.Instance);

        // Below the root, only comma lists pass reachability on to their items.
        private L.Expression Emit(IValue node) => Emit(node, reachable: !parsed);

        public L.Expression Emit(IValue node, bool reachable)
        {
            // Parsed trees are shallow; one made by hand may be deep enough to exhaust the stack.
            RuntimeHelpers.EnsureSufficientExecutionStack();
            var type = node.GetType();
            if (type == typeof(Number) && !reachable) return L.Expression.Constant(((Number)node).Value);
            if (type == typeof(Number) || type == typeof(Parameter)) return L.Expression.Property(NumberNode((Number)node), s_numberValue);
            if (type == typeof(OperationSum))
            {
                var terms = ((OperationSum)node).Values;
                if (terms.Length > LongRun) return Run(s_zero, terms, 0, L.Expression.Add);
                var sum = s_zero;
                foreach (var term in terms) sum = L.Expression.Add(sum, Emit(term));
                return sum;
            }
            if (type == typeof(OperationProduct))
            {
                var factors = ((OperationProduct)node).Values;
                if (factors.Length > LongRun) return Run(Emit(factors[0]), factors, 1, L.Expression.Multiply);
                var product = Emit(factors[0]);
                for (var i = 1; i < factors.Length; i++) product = L.Expression.Multiply(product, Emit(factors[i]));
                return product;
            }
            if (type == typeof(OperationPower))
            {
                var power = (OperationPower)node;
                return L.Expression.Call(s_pow, Emit(power.Base), Emit(power.Power));
            }
            if (type == typeof(OperationNegate)) return L.Expression.Negate(Emit(((OperationNegate)node).Operand));
            if (type == typeof(OperationReciprocal)) return L.Expression.Divide(L.Expression.Constant(1.0), Emit(((OperationReciprocal)node).Operand));
            if (type == typeof(MultiParameterList))
            {
                var items = ((MultiParameterList)node).Parameters;
                return items.Length == 0 ? s_zero : Emit(items[0], reachable);
            }
            if (type == typeof(CustomFunction)) return Call((CustomFunction)node);
            return L.Expression.Property(L.Expression.Constant(node, typeof(IValue)), s_nodeValue);
        }

        // Longer sums and products are written as steps on one local rather than one nested
        // operation per term, whose depth compiling would have to walk.
        private const int LongRun = 16;

        /// <summary>
        /// <paramref name="start"/> combined with the values of <paramref name="nodes"/> from
        /// <paramref name="from"/> on, left to right, in one local.
        /// </summary>
        private L.Expression Run(L.Expression start, IValue[] nodes, int from, Func<L.Expression, L.Expression, L.BinaryExpression> combine)
        {
            var total = L.Expression.Variable(typeof(double));
            var steps = new L.Expression[nodes.Length - from + 2];
            steps[0] = L.Expression.Assign(total, start);
            for (var i = from; i < nodes.Length; i++) steps[i - from + 1] = L.Expression.Assign(total, combine(total, Emit(nodes[i])));
            steps[^1] = total;
            return L.Expression.Block(typeof(double), [total], steps);
        }

        /// <summary>The lambda's body: the number nodes fetched, then <paramref name="steps"/>, the last giving the value.</summary>
        public L.Expression Body(IEnumerable<L.Expression> steps) =>
            L.Expression.Block(typeof(double), Variables, Prologue.Concat(steps));

        public L.Expression Body(L.Expression value) => Variables.Count == 0 ? value : Body([value]);

        // Each number node is fetched once per call into a local; its value is read where it is used.
        public L.ParameterExpression NumberNode(Number number)
        {
            if (_numbers.TryGetValue(number, out var local)) return local;
            // Typed exactly, so fetching it is the cheapest cast there is.
            local = L.Expression.Variable(number.GetType());
            Variables.Add(local);
            Prologue.Add(L.Expression.Assign(local, L.Expression.Constant(number, number.GetType())));
            _numbers.Add(number, local);
            return local;
        }

        private L.Expression Call(CustomFunction function)
        {
            var arguments = function.Arguments ?? [];
            if (ExpressionParser.BuiltinForms.TryGetValue(function.Function, out var simple)) return CallBuiltin(simple, arguments);

            // As evaluating does: each argument goes into the node's buffer as soon as it is
            // known, then the function gets the buffer.
            var buffer = L.Expression.Constant(function.ArgumentBuffer);
            var steps = new List<L.Expression>(arguments.Length + 1);
            for (var i = 0; i < arguments.Length; i++)
                steps.Add(L.Expression.Assign(L.Expression.ArrayAccess(buffer, L.Expression.Constant(i)), Emit(arguments[i])));
            steps.Add(L.Expression.Invoke(L.Expression.Constant(function.Function), buffer));
            return steps.Count == 1 ? steps[0] : L.Expression.Block(steps);
        }

        /// <summary>
        /// A built-in takes the first one or two arguments, 0 for a missing one; all of them are
        /// still evaluated, in order, and those it does not use are dropped.
        /// </summary>
        private L.Expression CallBuiltin(Delegate simple, IValue[] arguments)
        {
            // A built-in constant gives the same value every time.
            if (simple is Func<double> constant && arguments.Length == 0) return L.Expression.Constant(constant());
            var arity = simple.Method.GetParameters().Length;
            var values = new L.Expression[arguments.Length];
            for (var i = 0; i < values.Length; i++) values[i] = Emit(arguments[i]);

            var steps = new List<L.Expression>();
            var used = new L.Expression[arity];
            for (var i = 0; i < arity; i++) used[i] = i < values.Length ? values[i] : s_zero;
            if (values.Length > arity)
            {
                // The used ones are evaluated first, so they are kept in locals while the rest run.
                var locals = new L.ParameterExpression[arity];
                for (var i = 0; i < arity; i++)
                {
                    locals[i] = L.Expression.Variable(typeof(double));
                    steps.Add(L.Expression.Assign(locals[i], values[i]));
                    used[i] = locals[i];
                }
                for (var i = arity; i < values.Length; i++) steps.Add(values[i]);
                steps.Add(Invoke(simple, used));
                return L.Expression.Block(typeof(double), locals, steps);
            }
            return Invoke(simple, used);
        }

        private static L.Expression Invoke(Delegate simple, L.Expression[] arguments) =>
            simple.Target == null && simple.Method.IsStatic
                ? L.Expression.Call(simple.Method, arguments)
                : L.Expression.Invoke(L.Expression.Constant(simple), arguments);
    }
}
