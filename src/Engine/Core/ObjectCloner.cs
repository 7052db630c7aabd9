/*
 * Clones an object tree in two passes that share a map from originals to copies. CopyTree walks
 * down from the root, creating objects, transforms and still unfilled components, and records each
 * pair. Clone then has CopyFields fill the components, where Remap decides whether a value is
 * swapped, copied or shared. The order matters: a component may refer to one later in the tree,
 * which has a copy only once the walk is over.
 */
using System.Collections;
using System.Reflection;

namespace Quelto.Engine;

/// <summary>
/// Copies an object tree: names, tags, layers, active flags, transforms and the fields of every
/// component. A field that points into the copied tree points to the copy; lists and arrays of such
/// references are copied; an object of an application class marked [Serializable] (a settings or
/// mapping record held by a component) is copied field by field, by the same rules; everything else is
/// shared, as a scene copy would share assets.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Fields and RecordFields both store here but stop at different base classes. Their keys
    /// cannot clash, since a record type is never an EngineObject. The field is static and so
    /// shared by all runtimes in the process, hence the locks.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(Runtime rt, GameObject original)
    {
        var map = new Dictionary<EngineObject, EngineObject>();
        var root = CopyTree(rt, original, null, map);
        // Keyed by reference, so two distinct records that compare equal still get a copy each.
        var records = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var (from, to) in map)
            if (from is Component c && c is not Transform) CopyFields(c, (Component)to, map, records);
        return root;
    }

    private static GameObject CopyTree(Runtime rt, GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var go = new GameObject(rt, src.Name, parent) { Tag = src.Tag, Layer = src.Layer };
        map[src] = go;
        var st = src.Transform;
        // A derived transform type must be in place before the next line, which sets fields of
        // that type on go.Transform.
        if (st.GetType() != typeof(Transform)) go.AddComponent(st.GetType());
        // Fields declared by Transform itself are skipped, as copying them would overwrite the new
        // tree's parent and child links. The pose goes through the setters below.
        CopyFields(st, go.Transform, map, null, transformOnly: true);
        go.Transform.LocalPosition = st.LocalPosition;
        go.Transform.LocalRotation = st.LocalRotation;
        go.Transform.LocalScale = st.LocalScale;
        map[st] = go.Transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = go.AddComponent(c.GetType());
            // Fields stops short of Behaviour, so the enabled flag has to be carried over here.
            if (c is Behaviour b && copy is Behaviour cb) cb.Enabled = b.Enabled;
            map[c] = copy;
        }
        foreach (var child in st.Children)
            if (!child.IsDestroyed) CopyTree(rt, child.GameObject, go.Transform, map);
        if (!src.ActiveSelf) go.SetActive(false);
        return go;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object>? records, bool transformOnly = false)
    {
        foreach (var f in Fields(from.GetType()))
        {
            if (transformOnly && (f.DeclaringType == typeof(Transform))) continue;
            var v = f.GetValue(from);
            f.SetValue(to, Remap(v, f.FieldType, map, records));
        }
    }

    /// <summary>
    /// The order of the cases decides: a record that also implements ICopiedWithObject is copied
    /// field by field, unless records is null, as in the transform pass.
    /// </summary>
    private static object? Remap(object? v, Type declared, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object>? records = null)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case object rec when records != null && IsRecord(rec.GetType()):
                if (records.TryGetValue(rec, out var done)) return done;
                var recordCopy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(rec.GetType());
                // Stored before its fields are filled, so that a cycle ends: if A holds B and B
                // holds A, the second visit to A returns this unfinished copy.
                records[rec] = recordCopy;
                foreach (var f in RecordFields(rec.GetType())) f.SetValue(recordCopy, Remap(f.GetValue(rec), f.FieldType, map, records));
                return recordCopy;
            case ICopiedWithObject own: return own.CopyForClone(x => Remap(x, typeof(object), map, records));
            // Tests the array's element type, so a float[] or an array of records falls through to
            // default and stays shared.
            case Array arr when typeof(EngineObject).IsAssignableFrom(arr.GetType().GetElementType()):
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), typeof(object), map, records), i);
                return copy;
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                 && typeof(EngineObject).IsAssignableFrom(v.GetType().GetGenericArguments()[0]):
                var nl = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) nl.Add(Remap(item, typeof(object), map, records));
                return nl;
            // Any other List<T> becomes a new list, so adding to one does not change the other.
            // Only records among its items are copied.
            case IList list2 when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var nl2 = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list2) nl2.Add(item != null && records != null && IsRecord(item.GetType()) ? Remap(item, typeof(object), map, records) : item);
                return nl2;
            default: return v;
        }
    }

    // Only the application's own records: framework types marked serializable (delegates, collections) keep their old rules.
    private static bool IsRecord(Type t)
        => t.IsClass && !t.IsArray && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t)
           && !typeof(EngineObject).IsAssignableFrom(t) && t.Assembly != typeof(object).Assembly
           && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal);

    /// <summary>
    /// GetFields leaves out private fields of base classes, so each level is asked for its own;
    /// DeclaredOnly keeps inherited ones from appearing twice.
    /// </summary>
    private static FieldInfo[] RecordFields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var type = t; type != null && type != typeof(object); type = type.BaseType)
                list.AddRange(type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }

    /// <summary>
    /// Stops below Component, Behaviour and EngineObject, so state held there, such as a
    /// behaviour's routines, is not carried into the copy.
    /// </summary>
    private static FieldInfo[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var type = t; type != null && type != typeof(Component) && type != typeof(Behaviour) && type != typeof(EngineObject); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    list.Add(f);
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }
}
