/*
 * Duplicates scene objects while the world is suspended. Copy either has a template built anew or
 * calls CopyTree, which works in two passes. CopyNode first creates the nodes and their components
 * and records each source object with its copy in a map. CopyFields then fills the components by
 * reflection, with Remap swapping references through that map. The fields chosen for a type are
 * kept in FieldCache, which is read and filled under a lock.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies of scene objects. A template's stored copy is rebuilt by its builder; any other tree is copied node
/// by node, its components' fields carried over with references inside the tree pointing at the copies.
/// Lifecycle calls of the copy wait until it is complete and placed.
/// </summary>
internal static class Instantiation
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original._destroyed) throw new ArgumentException("Cannot copy a destroyed object", nameof(original));
        switch (original)
        {
            case GameObject go:
                return (T)(Object)Copy(go, parent, worldPositionStays);
            case Component c:
            {
                var source = c.gameObject;
                // The counterpart is found by position: a component at index 2 is answered with
                // entry 2 of the copied node, so this relies on both lists having the same order.
                int index = source._components.IndexOf(c);
                var copy = Copy(source, parent, worldPositionStays);
                return (T)(Object)copy._components[index];
            }
            default:
                throw new ArgumentException($"{original.GetType().Name} cannot be copied into the scene", nameof(original));
        }
    }

    private static GameObject Copy(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var world = World.Current;
        // Resume is in the finally block so that a failing builder or constructor does not leave
        // the world suspended. Naming and parenting are done before it.
        world.Suspend();
        try
        {
            GameObject root;
            if (original._templatePath != null && !original._inScene)
                root = TemplateRegistry.BuildInstance(original._templatePath) ?? CopyTree(original);
            else
                root = CopyTree(original);
            root.name = original.name + "(Clone)";
            if (parent != null) root._transform.SetParent(parent, worldPositionStays);
            return root;
        }
        finally
        {
            world.Resume();
        }
    }

    private static GameObject CopyTree(GameObject original)
    {
        // Reference comparison is needed because Object's own equality treats two destroyed
        // objects as equal. Fields are filled only after the whole tree exists, since a component
        // may refer to one that comes later in it.
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var root = CopyNode(original, map);
        foreach (var (from, to) in map)
            if (from is Component fc && fc is not Transform) CopyFields(fc, (Component)to, map);
        return root;
    }

    private static GameObject CopyNode(GameObject original, Dictionary<Object, Object> map)
    {
        var src = original._transform;
        var go = src is RectTransform ? new GameObject(original.name, typeof(RectTransform)) : new GameObject(original.name);
        go.tag = original.tag;
        go._builtFrom = original._builtFrom;
        map[original] = go;
        map[src] = go._transform;
        var t = go._transform;
        t._localPosition = src._localPosition;
        t._localRotation = src._localRotation;
        t._localScale = src._localScale;
        if (src is RectTransform sr && t is RectTransform tr) tr.CopyLayout(sr);
        t.MarkDirtyForce();
        if (!original._activeSelf) go.SetActive(false);
        foreach (var c in original._components)
        {
            if (c is Transform || c._destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            // The enabled flag is set before Attach, so the world meets the behaviour in its final
            // state.
            if (c is Behaviour b) ((Behaviour)copy)._enabled = b._enabled;
            go.Attach(copy);
            map[c] = copy;
        }
        foreach (var child in src._children)
        {
            if (child._go._destroyed) continue;
            var cc = CopyNode(child._go, map);
            // The new child began as a root and is moved here with its copied local values kept.
            // It is appended last, so sibling order follows the source.
            cc._transform.SetParent(t, false);
        }
        return go;
    }

    private static void CopyFields(Component from, Component to, Dictionary<Object, Object> map)
    {
        foreach (var f in Fields(from.GetType()))
            f.SetValue(to, Remap(f.GetValue(from), map));
    }

    /// <summary>
    /// A reference to something inside the copied tree becomes its copy; one to anything outside,
    /// such as a loaded asset, stays shared. A list [child, asset] thus becomes a new list [child's
    /// copy, same asset]. Arrays are cloned, with elements remapped only when the element type
    /// derives from Object. Other class instances are shared by source and copy.
    /// </summary>
    private static object? Remap(object? value, Dictionary<Object, Object> map)
    {
        switch (value)
        {
            case null: return null;
            case Object o: return map.TryGetValue(o, out var r) ? r : o;
            case string: return value;
            case Array a:
            {
                var copy = (Array)a.Clone();
                if (typeof(Object).IsAssignableFrom(a.GetType().GetElementType()))
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default: return value;
        }
    }

    /// <summary>Instance fields declared by game and widget types (not the engine's own bookkeeping), delegates excluded.</summary>
    private static FieldInfo[] Fields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Goes up level by level with DeclaredOnly, because reflection on a derived type does
            // not return its base classes' private fields.
            for (var t = type; t != null && t != typeof(MonoBehaviour) && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Skipped fields keep what the copy's own construction gave them.
                    // SerializeField is not looked at: private fields are carried over with or
                    // without it.
                    if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            }
            cached = list.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }
}
