namespace Quelto.Engine;

/// <summary>The runtime's root objects in load order.</summary>
public sealed class World
{
    private readonly List<GameObject> roots = new();

    /// <summary>Root objects in creation order (objects kept across scene loads included).</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <summary>Every live object, depth first from each root in load order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in roots.ToArray())
        {
            if (r.IsDestroyed) continue;
            foreach (var go in r.Transform.DepthFirst()) yield return go;
        }
    }
}
