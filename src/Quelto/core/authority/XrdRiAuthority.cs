using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>One hand's view for the object authority: its direct grab, the networked object it holds or last held, and its player.</summary>
[Serializable]
public sealed class XrdRiAuthority
{
    public XRDirectInteractor? xrdri;
    public NetworkIdentity? ni;
    public NetworkIdentity? parent;

    /// <summary>True when the hand holds an interactable with a network identity; then <see cref="ni"/> and <see cref="parent"/> name it and the hand's player.</summary>
    public bool OnGrabbedSomething()
    {
        var held = xrdri != null ? xrdri.SelectTarget : null;
        if (held == null) return false;
        var identity = held.GetComponent<NetworkIdentity>();
        if (identity == null) return false;
        ni = identity;
        parent = xrdri!.GetComponentInParent<NetworkIdentity>(true);
        return true;
    }

    /// <summary>True when the hand holds nothing.</summary>
    public bool OnReleaseSomething() => xrdri == null || !xrdri.HasSelection;
}
