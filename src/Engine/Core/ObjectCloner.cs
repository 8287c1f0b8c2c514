/*
 * Copies a hierarchy in two passes inside a world.Building() scope. CopyObject walks the source
 * tree, builds new objects with shallow component copies, and records every source-to-copy pair in
 * a map. Remap runs only once that map is complete, so a field that refers to an object later in
 * the tree still finds its copy. Parent, pose and activation are applied last, and the caller gets
 * the copy of whatever it passed in, object or component.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace EntryTeam.Engine;

/// <summary>
/// Copies a hierarchy: objects, tags, layers, activation, and every component field by field. References
/// into the copied hierarchy are pointed at their copies; arrays and lists are copied, not shared.
/// </summary>
internal static class ObjectCloner
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static T Clone<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        var srcGo = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException("only game objects and components can be copied");
        var world = World.Current;
        // Keys are compared by identity, whatever equality the engine objects define.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject copy;
        using (world.Building())
        {
            copy = CopyObject(srcGo, world, map);
            // Transforms are left out because CopyObject builds them fresh and links them through
            // SetParent.
            foreach (var (src, dst) in map)
                if (dst is Component c && c is not Transform) Remap(c, map);
            // A given position turns off keeping the world pose, since the next line sets the
            // world position anyway. Parenting comes first because the world setters convert
            // through the parent.
            if (parent != null) copy.transform.SetParent(parent, worldPositionStays && position == null);
            if (position is { } p) copy.transform.position = p;
            if (rotation is { } r) copy.transform.rotation = r;
            // Deactivation of the copy root must match the original's own flag, not its parent's state.
            Lifecycle.PropagateActivation(copy, copy.transform.parent == null || copy.transform.parent.gameObject.activeInHierarchy);
        }
        if (original is GameObject) return (T)(EngineObject)copy;
        return (T)map[original];
    }

    private static GameObject CopyObject(GameObject src, World world, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new GameObject(world, src.name) { tag = src.tag, layer = src.layer };
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.transform.SetLocalPositionAndRotation(src.transform.localPosition, src.transform.localRotation);
        dst.transform.localScale = src.transform.localScale;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var cc = (Component)c.ShallowCopy();
            // The shallow copy still names the source's object as its owner, so that link is cut
            // before dst.Add.
            cc.gameObjectRef = null;
            // Without this reset the copy would carry over the source's lifecycle progress.
            if (cc is Behaviour b) { b.awoken = false; b.started = false; b.isEnabledInternal = false; b.startQueued = false; }
            cc.ResetAfterClone();
            map[c] = cc;
            dst.Add(cc);
        }
        for (int i = 0; i < src.transform.childCount; i++)
        {
            var child = CopyObject(src.transform.GetChild(i).gameObject, world, map);
            // The child already holds its local pose, so the world pose must not be kept here.
            child.transform.SetParent(dst.transform, false);
        }
        if (!src.activeSelf) dst.SetActive(false);
        return dst;
    }

    private static void Remap(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            // A reference that leads outside the copied hierarchy is not in the map and stays
            // shared with the source.
            if (v is EngineObject eo) { if (map.TryGetValue(eo, out var m)) f.SetValue(c, m); continue; }
            if (v is Array arr && !f.IsInitOnly)
            {
                var copy = (Array)arr.Clone();
                // Clone copies only the slots; elements are remapped when the element type is
                // itself an engine object type.
                if (typeof(EngineObject).IsAssignableFrom(arr.GetType().GetElementType()))
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                f.SetValue(c, copy);
                continue;
            }
            // Only List<T> itself matches, not classes derived from it.
            if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>) && !f.IsInitOnly)
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list)
                    copy.Add(item is EngineObject e && map.TryGetValue(e, out var m) ? m : item);
                f.SetValue(c, copy);
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Reflection does not return a base class's private fields, so each level is asked for its
        // own. The walk stops at the engine base types, which keeps their bookkeeping fields out
        // of Remap.
        for (var x = t; x != null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(EngineObject); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    });
}
