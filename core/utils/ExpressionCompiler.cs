using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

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
/// <remarks>
/// The tree is written straight to IL as one method, in time and size in proportion to the
/// tree's. The IL has no branch outside the arguments' writes, so a number node fetched into a
/// local where it is first used has been fetched wherever it is used later. Where code cannot be
/// generated at run time, the delegate evaluates the tree instead, which gives the same values.
/// </remarks>
internal static class ExpressionCompiler
{
    // The field behind Number.Value, read and written directly: what the property does, with
    // nothing for the runtime's compiler to inline.
    private static readonly FieldInfo s_numberValue = typeof(Number).GetField("m_Value", BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo s_nodeGet = typeof(IValue).GetProperty(nameof(IValue.Value))!.GetMethod!;
    private static readonly MethodInfo s_pow = typeof(Math).GetMethod(nameof(Math.Pow), [typeof(double), typeof(double)])!;
    private static readonly MethodInfo s_call = typeof(Func<double[], double>).GetMethod("Invoke")!;
    private static readonly FieldInfo s_numbers = typeof(Closure).GetField(nameof(Closure.Numbers))!;
    private static readonly FieldInfo s_functions = typeof(Closure).GetField(nameof(Closure.Functions))!;
    private static readonly FieldInfo s_buffers = typeof(Closure).GetField(nameof(Closure.Buffers))!;
    private static readonly FieldInfo s_others = typeof(Closure).GetField(nameof(Closure.Others))!;
    private static readonly Type[] s_closureOnly = [typeof(Closure)];
    private static readonly Type[] s_closureAndArguments = [typeof(Closure), typeof(double[])];

    /// <summary>
    /// What the compiled method reads besides its code, by index: number nodes, functions and
    /// their argument buffers, and everything else (nodes and built-ins it cannot call directly).
    /// Typed arrays, so reading them needs no cast.
    /// </summary>
    private sealed class Closure
    {
        public Number[] Numbers = [];
        public Func<double[], double>[] Functions = [];
        public double[][] Buffers = [];
        public object[] Others = [];
    }

    /// <param name="root">The tree.</param>
    /// <param name="parsed">
    /// True for a tree as the parser made it: only its root and the items of its comma lists
    /// are nodes a caller can reach (and set or replace); for a tree made by hand every node is.
    /// </param>
    public static Func<double> Compile(IValue root, bool parsed)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return () => root.Value;
        var method = new DynamicMethod("Expression", typeof(double), s_closureOnly, typeof(ExpressionCompiler).Module, skipVisibility: true);
        var emitter = new Emitter(method.GetILGenerator(), parsed);
        emitter.Emit(root, reachable: true);
        return (Func<double>)method.CreateDelegate(typeof(Func<double>), emitter.Finish());
    }

    /// <summary>
    /// The same, taking an array of arguments that first go to the parameters as
    /// <see cref="Expression.ToDelegate"/> has them go: argument i to <paramref name="slots"/>[i]
    /// for i below both lengths, absent slots skipped.
    /// </summary>
    public static Func<double[], double> Compile(IValue root, bool parsed, Parameter?[] slots)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled)
        {
            return args =>
            {
                var n = Math.Min(slots.Length, args.Length);
                for (var i = 0; i < n; i++)
                    if (slots[i] is { } p) p.Value = args[i];
                return root.Value;
            };
        }
        var method = new DynamicMethod("Expression", typeof(double), s_closureAndArguments, typeof(ExpressionCompiler).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var emitter = new Emitter(il, parsed);
        // An absent array fails as the interpreted form fails: at its length.
        var length = il.DeclareLocal(typeof(int));
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldlen);
        il.Emit(OpCodes.Conv_I4);
        il.Emit(OpCodes.Stloc, length);
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] is not { } parameter) continue;
            // Fetched before the branch, so the body may use the local unconditionally.
            var local = emitter.NumberNode(parameter);
            var skip = il.DefineLabel();
            il.Emit(OpCodes.Ldloc, length);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ble, skip);
            il.Emit(OpCodes.Ldloc, local);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldelem_R8);
            il.Emit(OpCodes.Stfld, s_numberValue);
            il.MarkLabel(skip);
        }
        emitter.Emit(root, reachable: true);
        return (Func<double[], double>)method.CreateDelegate(typeof(Func<double[], double>), emitter.Finish());
    }

    private sealed class Emitter(ILGenerator il, bool parsed)
    {
        private readonly List<Number> _numberNodes = new();
        private readonly List<Func<double[], double>> _functions = new();
        private readonly List<double[]> _buffers = new();
        private readonly List<object> _others = new();
        private readonly Dictionary<Number, LocalBuilder> _numbers = new(ReferenceEqualityComparer.Instance);

        /// <summary>Ends the method; the closure it is to be bound to.</summary>
        public Closure Finish()
        {
            il.Emit(OpCodes.Ret);
            return new Closure
            {
                Numbers = _numberNodes.ToArray(),
                Functions = _functions.ToArray(),
                Buffers = _buffers.ToArray(),
                Others = _others.ToArray(),
            };
        }

        // Below the root, only comma lists pass reachability on to their items.
        private void Emit(IValue node) => Emit(node, reachable: !parsed);

        /// <summary>Code that leaves the node's value on the stack.</summary>
        public void Emit(IValue node, bool reachable)
        {
            // Parsed trees are shallow; one made by hand may be deep enough to exhaust the stack.
            RuntimeHelpers.EnsureSufficientExecutionStack();
            var type = node.GetType();
            if (type == typeof(Number) && !reachable)
            {
                il.Emit(OpCodes.Ldc_R8, ((Number)node).Value);
            }
            else if (type == typeof(Number) || type == typeof(Parameter))
            {
                il.Emit(OpCodes.Ldloc, NumberNode((Number)node));
                il.Emit(OpCodes.Ldfld, s_numberValue);
            }
            else if (type == typeof(OperationSum))
            {
                il.Emit(OpCodes.Ldc_R8, 0d);
                foreach (var term in ((OperationSum)node).Values)
                {
                    Emit(term);
                    il.Emit(OpCodes.Add);
                }
            }
            else if (type == typeof(OperationProduct))
            {
                var factors = ((OperationProduct)node).Values;
                Emit(factors[0]);
                for (var i = 1; i < factors.Length; i++)
                {
                    Emit(factors[i]);
                    il.Emit(OpCodes.Mul);
                }
            }
            else if (type == typeof(OperationPower))
            {
                var power = (OperationPower)node;
                Emit(power.Base);
                Emit(power.Power);
                il.Emit(OpCodes.Call, s_pow);
            }
            else if (type == typeof(OperationNegate))
            {
                Emit(((OperationNegate)node).Operand);
                il.Emit(OpCodes.Neg);
            }
            else if (type == typeof(OperationReciprocal))
            {
                il.Emit(OpCodes.Ldc_R8, 1d);
                Emit(((OperationReciprocal)node).Operand);
                il.Emit(OpCodes.Div);
            }
            else if (type == typeof(MultiParameterList))
            {
                var items = ((MultiParameterList)node).Parameters;
                if (items.Length == 0) il.Emit(OpCodes.Ldc_R8, 0d);
                else Emit(items[0], reachable);
            }
            else if (type == typeof(CustomFunction))
            {
                Call((CustomFunction)node);
            }
            else
            {
                LoadOther(node, typeof(IValue));
                il.Emit(OpCodes.Callvirt, s_nodeGet);
            }
        }

        /// <summary>Each number node is fetched once per call into a local, where it is first used; its value is read where it is used.</summary>
        public LocalBuilder NumberNode(Number number)
        {
            if (_numbers.TryGetValue(number, out var local)) return local;
            local = il.DeclareLocal(typeof(Number));
            Load(s_numbers, _numberNodes, number);
            il.Emit(OpCodes.Stloc, local);
            _numbers.Add(number, local);
            return local;
        }

        /// <summary>Code that loads <paramref name="value"/>, stored as the next item of <paramref name="items"/>.</summary>
        private void Load<T>(FieldInfo array, List<T> items, T value)
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldfld, array);
            il.Emit(OpCodes.Ldc_I4, items.Count);
            il.Emit(OpCodes.Ldelem_Ref);
            items.Add(value);
        }

        private void LoadOther(object value, Type type)
        {
            Load(s_others, _others, value);
            il.Emit(OpCodes.Castclass, type);
        }

        private void Call(CustomFunction function)
        {
            var arguments = function.Arguments ?? [];
            if (ExpressionParser.BuiltinForms.TryGetValue(function.Function, out var simple))
            {
                CallBuiltin(simple, arguments);
                return;
            }

            // As evaluating does: each argument goes into the node's buffer as soon as it is
            // known, then the function gets the buffer.
            Load(s_functions, _functions, function.Function);
            if (arguments.Length == 0)
            {
                Load(s_buffers, _buffers, function.ArgumentBuffer);
            }
            else
            {
                var buffer = il.DeclareLocal(typeof(double[]));
                Load(s_buffers, _buffers, function.ArgumentBuffer);
                il.Emit(OpCodes.Stloc, buffer);
                for (var i = 0; i < arguments.Length; i++)
                {
                    il.Emit(OpCodes.Ldloc, buffer);
                    il.Emit(OpCodes.Ldc_I4, i);
                    Emit(arguments[i]);
                    il.Emit(OpCodes.Stelem_R8);
                }
                il.Emit(OpCodes.Ldloc, buffer);
            }
            il.Emit(OpCodes.Callvirt, s_call);
        }

        /// <summary>
        /// A built-in takes the first one or two arguments, 0 for a missing one; all of them are
        /// still evaluated, in order, and those it does not use are dropped.
        /// </summary>
        private void CallBuiltin(Delegate simple, IValue[] arguments)
        {
            // A built-in constant gives the same value every time.
            if (simple is Func<double> constant && arguments.Length == 0)
            {
                il.Emit(OpCodes.Ldc_R8, constant());
                return;
            }
            var direct = simple.Target == null && simple.Method.IsStatic;
            if (!direct) LoadOther(simple, simple.GetType());
            var arity = simple.Method.GetParameters().Length;
            for (var i = 0; i < arguments.Length; i++)
            {
                Emit(arguments[i]);
                if (i >= arity) il.Emit(OpCodes.Pop);
            }
            for (var i = arguments.Length; i < arity; i++) il.Emit(OpCodes.Ldc_R8, 0d);
            if (direct) il.Emit(OpCodes.Call, simple.Method);
            else il.Emit(OpCodes.Callvirt, simple.GetType().GetMethod("Invoke")!);
        }
    }
}
