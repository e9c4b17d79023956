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

        /// <summary>The hierarchy being copied, for the error when a copy cannot be made.</summary>
        public GameObject? Template;

        // An object maps to one of its own type; anything else is a wrong mapping, refused here by what it was.
        public T Map<T>(T original) where T : class? =>
            original == null || !Pairs.TryGetValue(original, out var copy) ? original
            : copy is T mapped ? mapped : throw Misfit("a slot", typeof(T), original, copy);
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
            map.Template = template;
            return Clone(template, parent, map);
        }
        finally
        {
            map.Template = null;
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
        catch
        {
            // A half-made copy would stay in the scene with fields unset and its updates running:
            // it goes before any of its components wakes.
            if (map.Pairs.TryGetValue(template, out var partial)) host.Lifecycle.DestroyNow((GameObject)partial);
            throw;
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
            try { ClonePlans.ForComponent(sc.GetType())(sc, cc, map); }
            catch (Exception e) { throw Abandoned(sc, map, e); }
            cc.CopyFrom(sc, map);
            cc.SetEnabledQuiet(sc.enabled);
            host.Lifecycle.OnComponentAdded(cc);
        }
        _ = copy;
        foreach (var child in src.transform.children) CopyComponents(child.gameObject, map);
    }

    /// <summary>
    /// The error of a component whose fields could not be copied, naming the field: the plan copies all
    /// fields at once, so each is tried again here by reflection until one fails the same way.
    /// </summary>
    static CopyException Abandoned(Component sc, RefMap map, Exception e)
    {
        var at = $"copy of '{PathOf(map.Template)}' abandoned: at '{PathOf(sc.gameObject)}', {sc.GetType().Name}";
        foreach (var f in FieldsOf(sc.GetType()))
        {
            var value = f.GetValue(sc);
            string? fault = null;
            try
            {
                var copy = CopyValue(value, map);
                if (!Fits(f.FieldType, copy)) fault = Misfit("the field", f.FieldType, value, copy).Message;
            }
            catch (Exception again)
            {
                fault = again.Message;
            }
            if (fault == null) continue;
            var held = value == null || value.GetType() == f.FieldType ? "" : " holding " + TypeName(value.GetType());
            return new CopyException($"{at}.{f.Name} ({TypeName(f.FieldType)}){held}: {fault}", e);
        }
        return new CopyException($"{at}: {e.Message}", e);
    }

    static bool Fits(Type slot, object? copy) => copy == null || slot.IsInstanceOfType(copy);

    static CopyException Misfit(string what, Type slot, object? original, object? copy) =>
        new($"{what} ({TypeName(slot)}): {Describe(original)} maps to {Describe(copy)}, which it cannot hold");

    // A list that refuses what fits its element type is a fault below the program, not a wrong mapping: said so.
    static CopyException Refused(string what, Type slot, object? original, object? copy) =>
        Fits(slot, copy) ? new($"{what} ({TypeName(slot)}): the runtime refused {Describe(copy)} (from {Describe(original)}), which fits it") : Misfit(what, slot, original, copy);

    static string Describe(object? o) => o switch
    {
        Component c => $"'{c.gameObject?.name}' ({TypeName(o.GetType())})",
        EngineObject eo => $"'{eo.name}' ({TypeName(o.GetType())})",
        _ => TypeName(o?.GetType()),
    };

    static string PathOf(GameObject? go)
    {
        if (go == null) return "?";
        var path = go.name;
        for (var p = go.transform.parent; p != null; p = p.parent) path = p.gameObject.name + "/" + path;
        return path;
    }

    static string TypeName(Type? t) => t == null ? "null"
        : t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(a => TypeName(a)))}>"
        : t.IsArray ? TypeName(t.GetElementType()) + "[]"
        : t.Name;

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
                    var element = arr.GetType().GetElementType()!;
                    var copy = Array.CreateInstance(element, arr.Length);
                    for (var i = 0; i < arr.Length; i++)
                    {
                        var item = arr.GetValue(i);
                        var mapped = CopyValue(item, map);
                        if (!Fits(element, mapped)) throw Misfit($"element {i} of {TypeName(arr.GetType())}", element, item, mapped);
                        copy.SetValue(mapped, i);
                    }
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    for (var i = 0; i < list.Count; i++)
                    {
                        var item = list[i];
                        var mapped = CopyValue(item, map);
                        // The list checks the type itself; its element type is looked up only for the error.
                        try { copy.Add(mapped); }
                        catch (ArgumentException) { throw Refused($"element {i} of {TypeName(value.GetType())}", value.GetType().GetGenericArguments()[0], item, mapped); }
                    }
                    return copy;
                }
        }
        var type = value.GetType();
        if (type.IsValueType || !type.IsDefined(typeof(SerializableAttribute), false) || typeof(Delegate).IsAssignableFrom(type)) return value;
        // A plain [Serializable] record: copied by value, its own references remapped.
        var clone = MemberwiseCopy(value);
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var item = f.GetValue(value);
            var mapped = CopyValue(item, map);
            if (!Fits(f.FieldType, mapped)) throw Misfit($"{TypeName(type)}.{f.Name}", f.FieldType, item, mapped);
            f.SetValue(clone, mapped);
        }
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

/// <summary>A copy that cannot be made as its template is; the copy is abandoned and nothing of it stays in the scene.</summary>
public sealed class CopyException(string message, Exception? inner = null) : InvalidOperationException(message, inner);

/// <summary>Marks a non-public field that copies of templates carry over, like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
