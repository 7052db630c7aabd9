/*
 * Searches the object graph breadth first from a root, by reflection, for the first destroyed
 * engine object, and prints the chain of references that leads to it. PathToDestroyed keeps one
 * dictionary that serves both as the visited set and as the back links Describe follows to the
 * root. Breadth-first order makes the reported chain a shortest one among the references followed.
 * Only instance fields, array items and delegate targets are followed, so objects held by a static
 * field alone stay out of sight.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Quelto.Engine;

namespace Quelto.Fuzz;

/// <summary>Finds how a destroyed engine object is still reached from a root (a leak probe for the churn command).</summary>
internal static class LeakProbe
{
    public static string PathToDestroyed(object root, int maxNodes = 3_000_000)
    {
        var parent = new Dictionary<object, (object? from, string via)>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<object>();
        parent[root] = (null, "root");
        queue.Enqueue(root);
        while (queue.Count > 0 && parent.Count < maxNodes)
        {
            var o = queue.Dequeue();
            if (o is EngineObject e && e.IsDestroyed) return Describe(o, parent);
            var t = o.GetType();
            if (t.IsPrimitive || o is string || o is Type || o is MemberInfo || o is Delegate d && d.Method == null) continue;
            if (o is Array a)
            {
                if (t.GetElementType()!.IsPrimitive) continue;
                int i = 0;
                // Only the first 100,001 items are followed, which keeps one huge array from
                // filling the search.
                foreach (var item in a) { Visit(item, o, $"[{i}]"); if (++i > 100000) break; }
                continue;
            }
            if (o is Delegate del)
            {
                Visit(del.Target, o, "target");
                // A single delegate lists itself as its invocation; the comparison keeps it from
                // being queued again.
                foreach (var inner in del.GetInvocationList()) if (inner != del) Visit(inner, o, "invocation");
                continue;
            }
            // Reflection leaves out private fields inherited from a base class, so each level of
            // the hierarchy is read separately.
            for (var ty = t; ty != null && ty != typeof(object); ty = ty.BaseType)
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsPrimitive || f.FieldType.IsPointer || f.FieldType.IsByRefLike) continue;
                    object? v;
                    try { v = f.GetValue(o); } catch { continue; }
                    Visit(v, o, ty.Name + "." + f.Name);
                }
        }
        // Also returned when maxNodes ends the search, so a count at or above that limit means the
        // graph was not fully searched.
        return $"no destroyed object reached ({parent.Count} objects walked)";

        void Visit(object? v, object from, string via)
        {
            if (v == null || parent.ContainsKey(v)) return;
            if (v.GetType().IsValueType && v.GetType().IsPrimitive) return;
            parent[v] = (from, via);
            queue.Enqueue(v);
        }
    }

    private static string Describe(object o, Dictionary<object, (object? from, string via)> parent)
    {
        var steps = new List<string>();
        for (object? x = o; x != null; x = parent[x].from)
        {
            string what = x is EngineObject eo ? $"{x.GetType().Name}('{eo.Name}'{(eo.IsDestroyed ? ", destroyed" : "")})" : x.GetType().Name;
            steps.Add(parent[x].via + " -> " + what);
            // Stops after 41 steps, counted from the destroyed object; in a longer chain the root
            // end is what gets cut.
            if (steps.Count > 40) break;
        }
        steps.Reverse();
        return string.Join("\n  ", steps);
    }
}
