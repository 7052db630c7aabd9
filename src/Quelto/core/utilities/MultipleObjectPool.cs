using Quelto.Engine;

namespace Quelto.Core.Utilities;

/// <summary>
/// A pool over several templates that share one stack of waiting objects: a waiting object is handed out
/// for any template index and keeps the look of the template it was made from.
/// </summary>
public sealed class MultipleObjectPool : Behaviour
{
    /// <summary>The templates, by index (set in the scene).</summary>
    public List<Template> templatesList = new();

    /// <summary>The inactive objects of every template; the last is handed out next.</summary>
    internal List<GameObject> inactiveInstances = new();

    /// <summary>How many objects wait for reuse.</summary>
    public int InactiveCount => inactiveInstances.Count;

    /// <summary>The top waiting object (whatever its template) or a new copy of template <paramref name="_IDtype"/>;
    /// detached and active. Null (with an error line) when that template is not set.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="_IDtype"/> is not an index of <see cref="templatesList"/>,
    /// even when a waiting object could have been handed out.</exception>
    public GameObject? GetObject(int _IDtype)
    {
        if ((uint)_IDtype >= (uint)templatesList.Count)
            throw new ArgumentOutOfRangeException(nameof(_IDtype), _IDtype, $"The object pool on '{Name}' has {templatesList.Count} templates.");
        var go = ObjectPoolCore.Pop(inactiveInstances);
        if (go == null)
        {
            var template = templatesList[_IDtype];
            if (template == null)
            {
                Runtime.Log.Error($"The object pool on '{Name}' has no template at index {_IDtype}.");
                return null;
            }
            go = Runtime.Instantiate(template);
            go.AddComponent<PooledMultipleObject>().pool = this;
        }
        return ObjectPoolCore.HandOut(go);
    }

    /// <summary>Takes back an object this pool made; any other object is warned about and destroyed.</summary>
    public void ReturnObject(GameObject? toReturn)
    {
        if (toReturn == null) return;
        var marker = toReturn.GetComponent<PooledMultipleObject>();
        if (marker != null && marker.pool == this) ObjectPoolCore.Park(this, inactiveInstances, toReturn);
        else ObjectPoolCore.Reject(this, toReturn);
    }
}
