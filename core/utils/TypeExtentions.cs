using Engine;

namespace Halvorn.GameCore.Utils;

/// <summary>Readable type names for log and error texts.</summary>
public static class TypeExtentions
{
    private static readonly Dictionary<string, string> ValueTypeNameToKeyword = new()
    {
        ["String"] = "string", ["Boolean"] = "bool", ["Byte"] = "byte", ["Char"] = "char",
        ["Decimal"] = "decimal", ["Double"] = "double", ["Single"] = "float", ["Int32"] = "int",
        ["SByte"] = "sbyte", ["UInt32"] = "uint", ["UInt64"] = "ulong", ["UInt16"] = "ushort",
        ["Int16"] = "short", ["Int64"] = "long",
    };

    /// <summary>List&lt;string&gt; for a list of strings; keywords for the built-in value types.</summary>
    public static string DisplayName(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type == typeof(void)) return "void";
        if (type == typeof(object)) return "object";
        if (type.IsByRef) return "ref " + type.GetElementType()!.DisplayName();
        if (!type.IsGenericType) return ValueTypeNameToKeyword.TryGetValue(type.Name, out var k) ? k : type.Name;
        var name = type.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0) name = name.Substring(0, tick);
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(DisplayName)) + ">";
    }
}

public static partial class ObjectExtensions
{
    /// <summary>"null", or a scene object's hierarchy path with its type, or the type's display name.</summary>
    public static string EngineName(this object? obj)
    {
        if (obj == null) return "null";
        var go = EngineObjectExtensions.SceneObjectOf(obj);
        return go != null ? go.HeirarchyPath() + " (" + obj.GetType().DisplayName() + ")" : obj.GetType().DisplayName();
    }

    /// <summary>The object's path in the scene hierarchy when it is a scene object or component, else its type's display name.</summary>
    public static string NameInScene(this object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var go = EngineObjectExtensions.SceneObjectOf(obj);
        return go != null ? go.HeirarchyPath() : obj.GetType().DisplayName();
    }
}

/// <summary>Scene-object helpers for texts that name objects.</summary>
public static class EngineObjectExtensions
{
    internal static GameObject? SceneObjectOf(object obj) => obj switch
    {
        GameObject g => g,
        Component c => c.GameObject,
        _ => null,
    };

    /// <summary>Names from the root down to the object, joined by "/".</summary>
    public static string HeirarchyPath(this GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var names = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
