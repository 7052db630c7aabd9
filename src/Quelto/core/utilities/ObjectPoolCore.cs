using Quelto.Engine;

namespace Quelto.Core.Utilities;

/// <summary>
/// What both pools do with the stack of inactive objects: hand one out detached and active, take one
/// back as an inactive child of the pool's object. The stack is a list (top = last) so that copying a
/// pool's object tree gives the copy its own stack of its own children.
/// </summary>
internal static class ObjectPoolCore
{
    /// <summary>Takes the top inactive object, skipping any destroyed behind the pool's back; null when none is left.</summary>
    public static GameObject? Pop(List<GameObject> inactive)
    {
        while (inactive.Count > 0)
        {
            var top = inactive[^1];
            inactive.RemoveAt(inactive.Count - 1);
            if (top != null) return top;
        }
        return null;
    }

    /// <summary>Detaches the object (world pose kept) and shows it.</summary>
    public static GameObject HandOut(GameObject go)
    {
        go.Transform.SetParent(null, true);
        go.SetActive(true);
        return go;
    }

    /// <summary>Parks the object under the pool's object, hidden, on top of the stack; one already parked stays where it is.</summary>
    public static void Park(Component pool, List<GameObject> inactive, GameObject go)
    {
        if (inactive.Contains(go)) return; // a second return must not let two callers get the same object
        go.Transform.SetParent(pool.Transform, true);
        go.SetActive(false);
        inactive.Add(go);
    }

    /// <summary>An object the pool did not make: warned about and destroyed.</summary>
    public static void Reject(Component pool, GameObject go)
    {
        pool.Runtime.Log.Warning(go.Name + " was returned to a pool it wasn't spawned from! Destroying.");
        pool.Runtime.Destroy(go);
    }
}
