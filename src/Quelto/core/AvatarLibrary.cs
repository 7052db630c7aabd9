using Quelto.Engine;

namespace Quelto.Core;

/// <summary>The room's avatars: avatar id n is mesh n drawn with material n.</summary>
public sealed class AvatarLibrary : Behaviour
{
    public List<Material> materialList = new();
    public List<Mesh> meshList = new();

    /// <summary>True when both lists hold an entry for this id.</summary>
    public bool IsValidId(int id) => id >= 0 && id < meshList.Count && id < materialList.Count;
}
