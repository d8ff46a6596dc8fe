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
    private static readonly MethodInfo s_numberGet = typeof(Number).GetProperty(nameof(Number.Value))!.GetMethod!;
    private static readonly MethodInfo s_numberSet = typeof(Number).GetProperty(nameof(Number.Value))!.SetMethod!;
    private static readonly MethodInfo s_nodeGet = typeof(IValue).GetProperty(nameof(IValue.Value))!.GetMethod!;
    private static readonly MethodInfo s_pow = typeof(Math).GetMethod(nameof(Math.Pow), [typeof(double), typeof(double)])!;
    private static readonly MethodInfo s_call = typeof(Func<double[], double>).GetMethod("Invoke")!;
    private static readonly FieldInfo s_objects = typeof(Closure).GetField(nameof(Closure.Objects))!;
    private static readonly Type[] s_closureOnly = [typeof(Closure)];
    private static readonly Type[] s_closureAndArguments = [typeof(Closure), typeof(double[])];

    /// <summary>What the compiled method reads besides its code: the nodes, functions and buffers, by index.</summary>
    private sealed class Closure(object[] objects)
    {
        public readonly object[] Objects = objects;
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
            il.Emit(OpCodes.Call, s_numberSet);
            il.MarkLabel(skip);
        }
        emitter.Emit(root, reachable: true);
        return (Func<double[], double>)method.CreateDelegate(typeof(Func<double[], double>), emitter.Finish());
    }

    private sealed class Emitter(ILGenerator il, bool parsed)
    {
        private readonly List<object> _objects = new();
        private readonly Dictionary<Number, LocalBuilder> _numbers = new(ReferenceEqualityComparer.Instance);

        /// <summary>Ends the method; the closure it is to be bound to.</summary>
        public Closure Finish()
        {
            il.Emit(OpCodes.Ret);
            return new Closure(_objects.ToArray());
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
                il.Emit(OpCodes.Call, s_numberGet);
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
                LoadObject(node, typeof(IValue));
                il.Emit(OpCodes.Callvirt, s_nodeGet);
            }
        }

        /// <summary>Each number node is fetched once per call into a local, where it is first used; its value is read where it is used.</summary>
        public LocalBuilder NumberNode(Number number)
        {
            if (_numbers.TryGetValue(number, out var local)) return local;
            // Typed exactly, so the value is read through a plain call.
            local = il.DeclareLocal(number.GetType());
            LoadObject(number, number.GetType());
            il.Emit(OpCodes.Stloc, local);
            _numbers.Add(number, local);
            return local;
        }

        private void LoadObject(object value, Type type)
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldfld, s_objects);
            il.Emit(OpCodes.Ldc_I4, _objects.Count);
            il.Emit(OpCodes.Ldelem_Ref);
            if (type != typeof(object)) il.Emit(OpCodes.Castclass, type);
            _objects.Add(value);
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
            LoadObject(function.Function, typeof(Func<double[], double>));
            if (arguments.Length == 0)
            {
                LoadObject(function.ArgumentBuffer, typeof(double[]));
            }
            else
            {
                var buffer = il.DeclareLocal(typeof(double[]));
                LoadObject(function.ArgumentBuffer, typeof(double[]));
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
            if (!direct) LoadObject(simple, simple.GetType());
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
