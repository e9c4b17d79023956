using System.Reflection;
using System.Reflection.Emit;

namespace Plinkett.Engine;

/// <summary>
/// How the copier carries one type's fields over, made once per type: a method that reads and writes
/// each field with its own type, so a copy boxes no value and walks no reflection. Fields whose
/// declared type does not tell what they may hold (object, an interface, an open class) go through
/// <see cref="Cloner.CopyValue"/>, which looks at the value itself.
/// </summary>
internal static class ClonePlans
{
    /// <summary>Sets every copied field of <c>copy</c> from <c>source</c>, mapped.</summary>
    internal delegate void Plan(object source, object copy, Cloner.RefMap map);

    static readonly Dictionary<Type, Plan> Components = new();

    /// <summary>The plan for a component type: the fields <see cref="Cloner.FieldsOf"/> names.</summary>
    internal static Plan ForComponent(Type type)
    {
        lock (Components)
        {
            if (!Components.TryGetValue(type, out var plan))
            {
                plan = Build(type, Cloner.FieldsOf(type), skipIdentity: false);
                Components[type] = plan;
            }
            return plan;
        }
    }

    /// <summary>
    /// The plan for a [Serializable] plain class copied by value: applied to its memberwise copy, so
    /// fields that keep their value as they are need no step.
    /// </summary>
    static class RecordPlan<T>
    {
        internal static readonly Plan Plan = Build(typeof(T), typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic), skipIdentity: true);
    }

    static Plan Build(Type type, FieldInfo[] fields, bool skipIdentity)
    {
        var method = new DynamicMethod("Copy_" + type.Name, null, [typeof(object), typeof(object), typeof(Cloner.RefMap)], typeof(ClonePlans).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var src = il.DeclareLocal(type);
        var dst = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, dst);
        foreach (var f in fields)
        {
            var copier = CopierOf(f.FieldType);
            if (copier == null && skipIdentity) continue;
            il.Emit(OpCodes.Ldloc, dst);
            il.Emit(OpCodes.Ldloc, src);
            il.Emit(OpCodes.Ldfld, f);
            if (copier != null)
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, copier);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Plan>();
    }

    /// <summary>The static method that copies a value of <paramref name="t"/>; null when the value is carried over as it is.</summary>
    static MethodInfo? CopierOf(Type t)
    {
        if (KeptAsIs(t)) return null;
        var name = t switch
        {
            _ when typeof(EngineObject).IsAssignableFrom(t) => nameof(Copies.Mapped),
            _ when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) => nameof(Copies.List),
            _ when t.IsSZArray => nameof(Copies.Array),
            _ when t.IsArray => nameof(Copies.ByValue),
            _ when t.IsSealed && t.IsDefined(typeof(SerializableAttribute), false) => nameof(Copies.Record),
            _ => nameof(Copies.ByValue),
        };
        var generic = typeof(Copies).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;
        var arg = name switch
        {
            nameof(Copies.List) => t.GetGenericArguments()[0],
            nameof(Copies.Array) => t.GetElementType()!,
            _ => t,
        };
        return generic.MakeGenericMethod(arg);
    }

    /// <summary>Types whose every value the copier keeps as it is: values, text, delegates, and sealed classes that are no records.</summary>
    static bool KeptAsIs(Type t) =>
        t.IsValueType || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t) ||
        (t.IsSealed && !t.IsArray && !typeof(EngineObject).IsAssignableFrom(t) && !t.IsDefined(typeof(SerializableAttribute), false) &&
         !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)));

    /// <summary>The typed copies, each the same as <see cref="Cloner.CopyValue"/> gives for such a value.</summary>
    static class Copies
    {
        internal static T? Mapped<T>(T? value, Cloner.RefMap map) where T : EngineObject => map.Map(value);

        internal static List<T>? List<T>(List<T>? value, Cloner.RefMap map)
        {
            if (value == null) return null;
            // A class derived from the list is not a list to the copier.
            if (value.GetType() != typeof(List<T>)) return (List<T>?)Cloner.CopyValue(value, map);
            var copy = new List<T>(value.Count);
            if (Element<T>.Copy == null)
            {
                copy.AddRange(value);
                return copy;
            }
            for (var i = 0; i < value.Count; i++) copy.Add(Element<T>.Copy(value[i], map));
            return copy;
        }

        internal static T[]? Array<T>(T[]? value, Cloner.RefMap map)
        {
            if (value == null) return null;
            // An array seen through a wider element type is made of its own element type.
            if (value.GetType() != typeof(T[])) return (T[]?)Cloner.CopyValue(value, map);
            var copy = new T[value.Length];
            if (Element<T>.Copy == null)
            {
                value.AsSpan().CopyTo(copy);
                return copy;
            }
            for (var i = 0; i < value.Length; i++) copy[i] = Element<T>.Copy(value[i], map);
            return copy;
        }

        internal static T? Record<T>(T? value, Cloner.RefMap map) where T : class
        {
            if (value == null) return null;
            var clone = Cloner.MemberwiseCopy(value);
            RecordPlan<T>.Plan(value, clone, map);
            return (T)clone;
        }

        internal static T? ByValue<T>(T? value, Cloner.RefMap map) => (T?)Cloner.CopyValue(value, map);
    }

    /// <summary>The copy of one element of a list or array of <typeparamref name="T"/>; null when elements are kept as they are.</summary>
    static class Element<T>
    {
        internal static readonly Func<T, Cloner.RefMap, T>? Copy =
            CopierOf(typeof(T)) is { } m ? m.CreateDelegate<Func<T, Cloner.RefMap, T>>() : null;
    }
}
