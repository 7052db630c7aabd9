using Quelto.Core.Utilities;
using Quelto.Engine;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>
/// A barrier foundation: its trigger volume keeps the list of colliders lying in it, in order of entry,
/// which the step machine reads to tell which plugs, column and screws are in place.
/// </summary>
public sealed class Component_Foundation : PartPose
{
    public Transform? info_removePlugs;
    public Transform? info_attachSupportColumn;
    public Transform? info_attachScrews;
    public List<Collider> ColliderList = new();

    protected override void Awake() => StoreOriginalPosAndRot();

    protected override void OnTriggerEnter(Collider other) => ColliderList.Add(other);

    protected override void OnTriggerExit(Collider other) => ColliderList.Remove(other);

    /// <summary>True when a listed collider's object name contains <paramref name="key"/> (case-sensitive).</summary>
    public bool collider_isExist(string key)
    {
        foreach (var c in ColliderList)
            if (c != null && ConverterFunction.ContainsAny(c.Name, key)) return true;
        return false;
    }

    /// <summary>The object of the first listed collider named exactly <paramref name="name"/>, or none.</summary>
    public GameObject? objectRequested(string name)
    {
        foreach (var c in ColliderList)
            if (c != null && c.Name == name) return c.GameObject;
        return null;
    }

    /// <summary>How many listed colliders are named exactly <paramref name="name"/>.</summary>
    public int collider_count(string name) => ColliderList.Count(c => c != null && c.Name == name);

    public void ShowInfo(Transform? hint) => SetActive(hint, true);

    public void DisableInfo(Transform? hint) => SetActive(hint, false);

    public void DisableAllInfo()
    {
        DisableInfo(info_removePlugs);
        DisableInfo(info_attachSupportColumn);
        DisableInfo(info_attachScrews);
    }
}
