/*
 * Copies a scene object tree in two passes that share one identity map from template objects to
 * their copies. CloneTree first builds the whole new hierarchy with freshly constructed
 * components; CopyFields then fills those components, so a reference to an object later in the
 * tree already finds its counterpart. PlanFor works out by reflection which fields a type hands
 * over and how, and caches the result per type. Convert carries out the plan value by value,
 * calling itself for elements and CopyFields for nested plain objects.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Marks a field that a copy of a template must not take over; it keeps the value its constructor gives.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>
/// Copies an object tree. Each component of the copy is freshly constructed (so collections and run-time state
/// start anew) and then takes the template's copyable fields: values, strings, shared assets, references into
/// the tree (remapped to the copy), lists and arrays of those, and [Serializable] plain classes (deep copied).
/// </summary>
internal static class TemplateCloner
{
    private enum FieldKind { Value, Reference, List, Array, Serializable }
    private sealed record CopyField(FieldInfo Field, FieldKind Kind);

    private static readonly ConcurrentDictionary<Type, CopyField[]> plans = new();

    public static SceneObject Clone(SceneObject source, Scene? targetScene)
    {
        // Keys compare by identity, so two separate objects that happen to be equal still get two
        // separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(source, null, map);
        // serializable plain objects join the map while fields are copied: walk a snapshot
        foreach (var pair in map.ToArray())
            if (pair.Key is Component src && src is not Transform) CopyFields(src, (Component)pair.Value, map);
        // Scene and callbacks wait until the fields are filled, so CallOnAfterClone sees complete
        // components whose references already point into the copy.
        if (targetScene != null) copy.MoveToScene(targetScene);
        foreach (var value in map.Values.ToArray())
            if (value is Component c) c.CallOnAfterClone();
        return copy;
    }

    private static SceneObject CloneTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var o = SceneObject.CreateDetached(src.Name);
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        if (!src.ActiveSelf) o.SetActive(false);
        map[src] = o;
        map[src.Transform] = o.Transform;
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        if (parent != null) o.Transform.SetParent(parent.Transform, false);

        foreach (var c in src.Components)
        {
            // The transform came with the new object and was mapped and posed above, so it must
            // not be constructed a second time.
            if (c is Transform || c.IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // PlanFor stops below Behaviour, so the field copy would miss this flag; it is carried
            // over by hand.
            if (c is Behaviour sb && nc is Behaviour nb) nb.Enabled = sb.Enabled;
            o.AttachComponent(nc);
            map[c] = nc;
        }
        foreach (var child in src.Transform.Children) CloneTree(child.SceneObject, o, map);
        return o;
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in PlanFor(src.GetType()))
        {
            var v = f.Field.GetValue(src);
            f.Field.SetValue(dst, Convert(v, f.Kind, f.Field.FieldType, map));
        }
    }

    private static object? Convert(object? v, FieldKind kind, Type type, Dictionary<object, object> map)
    {
        if (v == null) return null;
        switch (kind)
        {
            case FieldKind.Value: return v;
            // A target inside the tree becomes its copy; one outside it, such as a manager
            // elsewhere in the scene, is not in the map and stays shared.
            case FieldKind.Reference: return map.TryGetValue(v, out var m) ? m : v;
            case FieldKind.Array:
            {
                var arr = (Array)v;
                var et = type.GetElementType()!;
                var ek = KindOf(et);
                var copy = Array.CreateInstance(et, arr.Length);
                // Elements whose type has no kind are passed on as they are, so both arrays then
                // hold the same instances.
                for (int i = 0; i < arr.Length; i++) copy.SetValue(ek == null ? arr.GetValue(i) : Convert(arr.GetValue(i), ek.Value, et, map), i);
                return copy;
            }
            case FieldKind.List:
            {
                var list = (IList)v;
                var et = type.GetGenericArguments()[0];
                var ek = KindOf(et);
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                foreach (var item in list) copy.Add(ek == null ? item : Convert(item, ek.Value, et, map));
                return copy;
            }
            case FieldKind.Serializable:
            {
                // An object referenced from two fields is copied once, and both fields of the copy
                // share that one result.
                if (map.TryGetValue(v, out var done)) return done;
                var copy = Activator.CreateInstance(v.GetType(), nonPublic: true)!;
                // Mapped before its own fields are copied: an object that refers back to itself
                // then finds this entry instead of recursing without end.
                map[v] = copy;
                CopyFields(v, copy, map);
                return copy;
            }
        }
        return v;
    }

    private static CopyField[] PlanFor(Type t) => plans.GetOrAdd(t, static type =>
    {
        var list = new List<CopyField>();
        // Reflection doesn't return a base class's private fields through a derived type, so each
        // level is read on its own; DeclaredOnly keeps a field from being listed twice.
        for (var cur = type; cur != null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A readonly reference keeps what the constructor made, except arrays and lists,
                // which are replaced by a copy. Readonly value types are copied too.
                if (f.IsInitOnly && f.FieldType.IsValueType == false && !IsCopyableCollection(f.FieldType)) continue;
                if (f.IsDefined(typeof(NotCopiedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                var k = KindOf(f.FieldType);
                if (k != null) list.Add(new CopyField(f, k.Value));
            }
        }
        return list.ToArray();
    });

    private static bool IsCopyableCollection(Type t) => t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    /// <summary>Null for types a copy leaves at their constructed value (dictionaries, delegates, services...).</summary>
    private static FieldKind? KindOf(Type t)
    {
        // The declared type decides, and the order of the tests matters: an IAsset marked
        // [Serializable] is shared, not deep copied. A List<Transform> field gives List here, and
        // its elements then give Reference.
        if (t.IsValueType || t == typeof(string)) return FieldKind.Value;
        if (typeof(Delegate).IsAssignableFrom(t)) return null;
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) return FieldKind.Reference;
        if (typeof(IAsset).IsAssignableFrom(t)) return FieldKind.Value;
        if (t.IsArray && t.GetArrayRank() == 1) return FieldKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return FieldKind.List;
        if (t.IsClass && t.IsDefined(typeof(SerializableAttribute), false)) return FieldKind.Serializable;
        return null;
    }
}

/// <summary>Shared, read-only-at-run-time resources (meshes, materials, sounds...): copies reference them, never clone them.</summary>
public interface IAsset { }
