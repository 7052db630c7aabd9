using Quelto.Engine;

namespace Quelto.Core.Utilities;

/// <summary>
/// Hands out copies of one template and takes them back for reuse; list panels draw their rows from it.
/// Returned objects wait, hidden, as children of the pool's object. The stack has no bound, and objects
/// handed out and never returned are simply not reused.
/// </summary>
public sealed class SimpleObjectPool : Behaviour
{
    /// <summary>What the pool copies (set in the scene).</summary>
    public Template? template;

    /// <summary>The inactive objects waiting for reuse; the last is handed out next.</summary>
    internal List<GameObject> inactiveInstances = new();

    /// <summary>How many objects wait for reuse.</summary>
    public int InactiveCount => inactiveInstances.Count;

    /// <summary>A waiting object if there is one, else a new copy of the template; detached from any parent and active.
    /// Null (with an error line) when there is nothing to copy.</summary>
    public GameObject? GetObject()
    {
        var go = ObjectPoolCore.Pop(inactiveInstances);
        if (go == null)
        {
            if (template == null)
            {
                Runtime.Log.Error($"The object pool on '{Name}' has no template to copy.");
                return null;
            }
            go = Runtime.Instantiate(template);
            go.AddComponent<PooledObject>().pool = this;
        }
        return ObjectPoolCore.HandOut(go);
    }

    /// <summary>Makes <paramref name="count"/> objects ahead and keeps them waiting, so the first list opens without
    /// building its rows in that frame.</summary>
    public void Prewarm(int count)
    {
        var made = new List<GameObject>();
        for (int i = 0; i < count; i++)
            if (GetObject() is { } go) made.Add(go);
        foreach (var go in made) ReturnObject(go);
    }

    /// <summary>Takes back an object this pool made; any other object is warned about and destroyed.</summary>
    public void ReturnObject(GameObject? toReturn)
    {
        if (toReturn == null) return;
        var marker = toReturn.GetComponent<PooledObject>();
        if (marker != null && marker.pool == this) ObjectPoolCore.Park(this, inactiveInstances, toReturn);
        else ObjectPoolCore.Reject(this, toReturn);
    }
}
