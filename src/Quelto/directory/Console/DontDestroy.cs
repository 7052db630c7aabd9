using Quelto.Engine;

namespace Quelto.Directory;

/// <summary>Keeps its object across scene loads.</summary>
public sealed class DontDestroy : Behaviour
{
    protected override void Start() => Runtime.DontDestroyOnLoad(GameObject);
}
