using System.Collections;
using System.Reflection;

namespace Plinkett.Engine;

/// <summary>Maps objects of a template to their copies while a hierarchy is copied.</summary>
public interface IReferenceMap
{
    /// <summary>The copy of <paramref name="original"/> when it lies inside the copied hierarchy, else the original.</summary>
    T Map<T>(T original) where T : class?;
}

/// <summary>
/// Copies a hierarchy as an editor's "duplicate" does: every object and component is new; public
/// fields are copied; references to objects inside the hierarchy point at the copies, references
/// outside stay; lists and arrays are new lists; [Serializable] plain classes are copied by value.
/// Private fields keep what the constructor gave them, unless the component copies them itself.
/// </summary>
internal static class Cloner
{
    internal sealed class RefMap : IReferenceMap
    {
        public readonly Dictionary<object, object> Pairs = new(ReferenceEqualityComparer.Instance);

        public T Map<T>(T original) where T : class? =>
            original != null && Pairs.TryGetValue(original, out var copy) ? (T)copy : original;
    }

    // One map reused by every copy: a deposit or a miner maps hundreds of objects, and a new map would
    // grow its tables and throw them away each time. A copy made while another is under way gets a map of its own.
    [ThreadStatic] static RefMap? _spareMap;

    public static GameObject Clone(GameObject template, Transform? parent, bool worldPositionStays)
    {
        var map = _spareMap ?? new RefMap();
        _spareMap = null;
        try
        {
            return Clone(template, parent, map);
        }
        finally
        {
            map.Pairs.Clear();
            _spareMap = map;
        }
    }

    static GameObject Clone(GameObject template, Transform? parent, RefMap map)
    {
        var host = GameHost.Require();
        host.Lifecycle.BeginDeferredAwake();
        try
        {
            var root = CopyObjects(template, parent, map);
            CopyComponents(template, map);
            if (parent == null)
            {
                root.transform.localPosition = template.transform.position;
                root.transform.localRotation = template.transform.rotation;
                root.transform.localScale = template.transform.lossyScale;
            }
            return root;
        }
        finally
        {
            host.Lifecycle.EndDeferredAwake();
        }
    }

    static GameObject CopyObjects(GameObject src, Transform? parent, RefMap map)
    {
        var copy = new GameObject(src.name, parent) { layer = src.layer, tag = src.tag };
        copy.transform.CopyLocalFrom(src.transform);
        if (!src.activeSelf) copy.SetActiveQuiet(false);
        map.Pairs[src] = copy;
        map.Pairs[src.transform] = copy.transform;
        for (var i = 1; i < src.components.Count; i++)
        {
            var sc = src.components[i];
            if (sc.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(sc.GetType())!;
            copy.Attach(cc);
            map.Pairs[sc] = cc;
        }
        foreach (var child in src.transform.children) CopyObjects(child.gameObject, copy.transform, map);
        return copy;
    }

    static void CopyComponents(GameObject src, RefMap map)
    {
        var host = GameHost.Require();
        var copy = (GameObject)map.Pairs[src];
        for (var i = 1; i < src.components.Count; i++)
        {
            var sc = src.components[i];
            if (sc.IsDestroyed) continue;
            var cc = (Component)map.Pairs[sc];
            cc.name = sc.name;
            ClonePlans.ForComponent(sc.GetType())(sc, cc, map);
            cc.CopyFrom(sc, map);
            cc.SetEnabledQuiet(sc.enabled);
            host.Lifecycle.OnComponentAdded(cc);
        }
        _ = copy;
        foreach (var child in src.transform.children) CopyComponents(child.gameObject, map);
    }

    /// <summary>The copy of a value told by what it is; the field plans use it where a field's type does not tell.</summary>
    internal static object? CopyValue(object? value, RefMap map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject eo:
                return map.Map(eo);
            case Array arr:
                {
                    var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    for (var i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(CopyValue(item, map));
                    return copy;
                }
        }
        var type = value.GetType();
        if (type.IsValueType || !type.IsDefined(typeof(SerializableAttribute), false) || typeof(Delegate).IsAssignableFrom(type)) return value;
        // A plain [Serializable] record: copied by value, its own references remapped.
        var clone = MemberwiseCopy(value);
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            f.SetValue(clone, CopyValue(f.GetValue(value), map));
        return clone;
    }

    static readonly Func<object, object> MemberwiseCloneOf =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    internal static object MemberwiseCopy(object value) => MemberwiseCloneOf(value);

    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    internal static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))
                        list.Add(f);
                }
            }

            fields = list.ToArray();
            FieldCache[type] = fields;
            return fields;
        }
    }
}

/// <summary>Marks a non-public field that copies of templates carry over, like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
