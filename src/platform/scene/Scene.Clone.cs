/*
 * Copies an object tree in two passes: CloneTree first builds every object and component and
 * records source-to-copy pairs in a map, then CloneFields fills in the fields and looks references
 * up in that map. Since the map is complete before any field is copied, a reference may point
 * anywhere in the tree, up or down. CopyValue decides for each value whether it is shared,
 * remapped or copied deeply. Reflection results are cached per type in static dictionaries.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Stillshot.Platform;

public sealed partial class Scene
{
    /// <summary>
    /// Clones <paramref name="template"/> (a template or a live object) into this scene. The whole tree is copied before
    /// any callback runs; then the copy's active objects are woken, parents first.
    /// </summary>
    internal GameObject Instantiate(GameObject template, Transform? parent, (Vector3 pos, Quaternion rot)? worldPose)
    {
        // Keys are compared by identity, so a component type that overrides Equals cannot be
        // mistaken for another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component source, Component copy)>();
        GameObject copy;
        // New objects are appended to the list, so everything from this index on was made by this
        // call or during it.
        int first = objects.Count;
        // While the depth is above zero, attaching, parenting and SetActive run no lifecycle
        // callbacks. A clone made inside BuildDeferred returns from here still asleep, and the
        // outermost build wakes it.
        loadingDepth++;
        try
        {
            copy = CloneTree(template, map, pairs);
            copy.name = template.name + "(Clone)";
            copy.transform.SetParent(parent, false);
            if (worldPose is { } pose) copy.transform.SetPositionAndRotation(pose.pos, pose.rot);
            foreach (var (source, target) in pairs) CloneFields(source, target, map);
            // A separate loop, so that OnCloned can rely on the fields of every other component in
            // the copy being filled in already.
            foreach (var (_, target) in pairs) target.OnCloned();
        }
        finally { loadingDepth--; }
        if (loadingDepth == 0) ActivateCreatedSince(first);
        return copy;
    }

    GameObject CloneTree(GameObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        // The parent registers before its children are cloned, which gives the parents-first order
        // in the object list that waking depends on: a child's active state is worked out from its
        // parent's flag.
        var go = new GameObject(source.name, this) { tag = source.tag };
        go.layer = source.layer;
        if (!source.activeSelf) go.SetActive(false);
        map[source] = go;
        map[source.transform] = go.transform;
        go.transform.CopyLocalFrom(source.transform);
        // Index 0 is the transform, which the GameObject constructor has already made. The rest
        // are attached in source order, so a component keeps its index in the copy, as
        // FindCounterpart requires.
        for (int i = 1; i < source.components.Count; i++)
        {
            Component src = source.components[i];
            var c = (Component)Activator.CreateInstance(src.GetType(), nonPublic: true)!;
            go.AttachComponent(c);
            map[src] = c;
            pairs.Add((src, c));
        }
        var children = source.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = CloneTree(children[i].owner, map, pairs);
            child.transform.SetParent(go.transform, false);
        }
        return go;
    }

    /// <summary>Finds the copy of <paramref name="source"/> inside a tree cloned from the source's object.</summary>
    internal static T FindCounterpart<T>(T source, GameObject copyRoot) where T : Component
    {
        // Looks only at the root's own components, so the source must sit on the object that was
        // cloned, not on one of its children.
        int index = source.owner.components.IndexOf(source);
        return (T)copyRoot.components[index];
    }

    // ---- field copying ----

    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    static FieldInfo[] CopyableFields(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Stops before Component and Behaviour, because their fields (owner, creation index,
        // awoken and started flags) belong to each instance; copying owner would tie the copy to
        // the source's object. Each level is read separately since private base fields are not
        // returned for a derived type.
        for (Type? k = t; k != null && k != typeof(Component) && k != typeof(Behaviour) && k != typeof(object); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotClonedAttribute), false)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    static void CloneFields(object source, object target, Dictionary<object, object> map)
    {
        if (source is Transform) return; // pose copied already, hierarchy rebuilt
        foreach (FieldInfo f in CopyableFields(source.GetType()))
        {
            object? value = f.GetValue(source);
            f.SetValue(target, CopyValue(value, f.FieldType, map));
        }
    }

    /// <summary>
    /// The order of the cases matters: engine objects and delegates are dealt with before the
    /// general rules for structs and serializable classes. The map holds only game objects,
    /// transforms and components, so a list or record reached through two fields becomes two
    /// separate copies.
    /// </summary>
    static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        if (value == null) return null;
        Type type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string) return value;
        // A reference that leaves the cloned tree has no entry in the map and keeps pointing at
        // the same object.
        if (value is GameObject or Component) return map.TryGetValue(value, out object? mapped) ? mapped : value;
        if (value is Delegate d) return RemapDelegate(d, map);
        if (type.IsArray)
        {
            var src = (Array)value;
            Type elem = type.GetElementType()!;
            Array dst = Array.CreateInstance(elem, src.Length);
            // Elements that hold no references are copied in bulk; others go one by one so that
            // each can be remapped. A Vector3[] takes the first path, a GameObject[] the second.
            if (elem.IsPrimitive || elem.IsEnum || elem == typeof(string) || IsPlainStruct(elem)) Array.Copy(src, dst, src.Length);
            else for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), elem, map), i);
            return dst;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var dst = (IList)Activator.CreateInstance(type, src.Count)!;
            Type elem = type.GetGenericArguments()[0];
            for (int i = 0; i < src.Count; i++) dst.Add(CopyValue(src[i], elem, map));
            return dst;
        }
        if (type.IsValueType)
        {
            if (IsPlainStruct(type)) return value;
            // The struct holds a reference somewhere. SetValue writes into the box it is given, so
            // the fields are replaced in a separate box and the source value stays unchanged.
            object boxed = RuntimeHelpers_Copy(value);
            foreach (FieldInfo f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(boxed, CopyValue(f.GetValue(value), f.FieldType, map));
            return boxed;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsDefined(typeof(SharedAssetAttribute), true))
        {
            // Plain records are copied with their owner, as a scene editor would store them.
            object copy = Activator.CreateInstance(type, nonPublic: true)!;
            foreach (FieldInfo f in PlainFields(type))
                f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map));
            return copy;
        }
        // Assets (materials, meshes, curves, clips) are shared.
        return value;
    }

    static object RuntimeHelpers_Copy(object boxedStruct)
    {
        // Unboxing and re-boxing through object copies a struct.
        return System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(boxedStruct)!;
    }

    static readonly ConcurrentDictionary<Type, FieldInfo[]> plainCache = new();

    /// <summary>
    /// Like CopyableFields, but for records, so the walk goes up to object with no engine base
    /// class to stop at.
    /// </summary>
    static FieldInfo[] PlainFields(Type type) => plainCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (Type? k = t; k != null && k != typeof(object); k = k.BaseType)
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NotClonedAttribute), false)) list.Add(f);
        return list.ToArray();
    });

    static readonly ConcurrentDictionary<Type, bool> plainStruct = new();

    /// <summary>
    /// True when a value type contains no reference at any depth, so plain assignment copies it
    /// fully. A struct of an int and a Vector3 is plain; one with a string field is not, since
    /// string is no value type. Primitives must be answered before the field walk, because their
    /// own field can be of the same type.
    /// </summary>
    static bool IsPlainStruct(Type t) => plainStruct.GetOrAdd(t, static type =>
    {
        if (!type.IsValueType) return false;
        if (type.IsPrimitive || type.IsEnum) return true;
        foreach (FieldInfo f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!IsPlainStruct(f.FieldType)) return false;
        return true;
    });

    /// <summary>
    /// Rebuilds the invocation list in its order, binding handlers on copied components to the
    /// copies. With one handler on a component inside the tree and one outside, the result calls
    /// the copy's method and then the same outside one. Static methods and targets that are not
    /// components, such as closures, are kept.
    /// </summary>
    static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate[] list = d.GetInvocationList();
        Delegate? result = null;
        foreach (Delegate one in list)
        {
            Delegate mapped = one;
            if (one.Target is Component c && map.TryGetValue(c, out object? newTarget))
                mapped = Delegate.CreateDelegate(one.GetType(), newTarget, one.Method);
            result = Delegate.Combine(result, mapped);
        }
        return result;
    }
}

/// <summary>Marks a [Serializable] class as an asset: cloning shares it instead of copying it.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SharedAssetAttribute : Attribute { }

/// <summary>A field that cloning leaves at its constructor value: run-time state such as engine handles or caches.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }
