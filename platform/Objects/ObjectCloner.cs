using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies an object with its children and components. Component fields are copied
/// shallowly, except that references to objects or components inside the copied hierarchy
/// point at their copies (also inside lists and arrays, which are copied), and
/// notification handlers (delegates) are not carried over.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static GameObject Clone(GameObject template, ObjectRegistry registry, Transform? parent, Vector3? position, Quaternion? rotation) =>
        Join(Detached(template), registry, parent, position, rotation);

    /// <summary>A copy made but not yet in any scene: its objects, root first, outside every scene like a template's.</summary>
    public sealed class Copy(GameObject root, string name, List<GameObject> objects)
    {
        public readonly GameObject Root = root;
        public readonly string Name = name;
        public readonly List<GameObject> Objects = objects;
    }

    /// <summary>Copies the tree and points the copied references at the copies; nothing joins a scene yet.</summary>
    public static Copy Detached(GameObject template)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"Cannot copy destroyed object '{template.Name}'.");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        foreach (var (from, to) in map)
            if (from is Component fc && fc is not Transform) Remap((Component)to, map);
        var objects = new List<GameObject>();
        Collect(copy, objects);
        return new Copy(copy, template.Name + "(Clone)", objects);
    }

    /// <summary>Puts a detached copy in the scene, placed, and activates it (its Awake and OnEnable run now).</summary>
    public static GameObject Join(Copy detached, ObjectRegistry registry, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        // Place first, then join the scene inactive, then activate, so Awake/OnEnable see the
        // final placement, name and fields. Parenting happens before the copy has a registry,
        // otherwise SetParent would activate it early.
        var copy = detached.Root;
        var objects = detached.Objects;
        foreach (var go in objects)
        {
            go.IsTemplate = false;
            go.ActiveInHierarchy = false;
        }
        if (parent != null) copy.Transform.SetParent(parent, false);
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        copy.Name = detached.Name;
        foreach (var go in objects)
        {
            go.Registry = registry;
            registry.Register(go);
        }
        foreach (var go in objects)
        {
            var list = go.ComponentList;
            // Indexed over the count at the start: the calls below add nothing to the object.
            for (int i = 0, n = list.Count; i < n; i++) registry.OnComponentAddedInactive(list[i]);
        }
        registry.RefreshActivation(copy);
        return copy;
    }

    public static T MatchingComponent<T>(T templateComponent, GameObject copy) where T : Component
    {
        var index = templateComponent.GameObject.ComponentList.IndexOf(templateComponent);
        return (T)copy.ComponentList[index];
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, into);
    }

    private static GameObject CopyTree(GameObject source, Dictionary<object, object> map)
    {
        var copy = GameObject.CreateTemplate(source.Name);
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            cc.Awoken = cc.Started = cc.EnabledCalled = cc.DestroyPending = cc.IsDestroyed = false;
            copy.AddClonedComponent(cc);
            map[c] = cc;
        }
        foreach (var child in source.Transform.Children)
        {
            if (child.GameObject.IsDestroyed) continue;
            var childCopy = CopyTree(child.GameObject, map);
            childCopy.Transform.SetParent(copy.Transform, false);
        }
        return copy;
    }

    private static void Remap(Component target, Dictionary<object, object> map)
    {
        foreach (var f in s_fields.GetOrAdd(target.GetType(), FieldsOf))
        {
            var value = f.GetValue(target);
            switch (value)
            {
                case null: continue;
                case Delegate: f.SetValue(target, null); break;
                case GameObject or Component:
                    if (map.TryGetValue(value, out var mapped)) f.SetValue(target, mapped);
                    break;
                case Array array when !array.GetType().GetElementType()!.IsValueType:
                    var arr = (Array)array.Clone();
                    for (var i = 0; i < arr.Length; i++)
                        if (arr.GetValue(i) is { } e && map.TryGetValue(e, out var m)) arr.SetValue(m, i);
                    f.SetValue(target, arr);
                    break;
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var me) ? me : e);
                    f.SetValue(target, copy);
                    break;
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        var fields = new List<FieldInfo>();
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) fields.Add(f);
        return fields.ToArray();
    }
}
