using Quelto.Core;
using Quelto.Engine;

namespace Quelto.Scenes;

/// <summary>Registers every scene and template of the application with a runtime.</summary>
public static class QueltoScenes
{
    public static void RegisterAll(Runtime rt)
    {
        rt.Scenes.RegisterScene(GlobalSettings.WelcomeScene, WelcomeScene.Build);
        rt.Scenes.RegisterScene(GlobalSettings.ConferenceScene, ConferenceScene.Build);
        OtherRooms.Register(rt);
        rt.Scenes.RegisterTemplate(PlayerTemplate.Name, r => PlayerTemplate.Build(r, LibraryOf(r)));
    }

    /// <summary>The scene's avatar library, made when the scene has none.</summary>
    public static AvatarLibrary LibraryOf(Runtime rt)
        => rt.FindObjectOfType<AvatarLibrary>(true) ?? CreateAvatarLibrary(rt);

    public static AvatarLibrary CreateAvatarLibrary(Runtime rt)
    {
        var lib = new GameObject(rt, "AvatarLibrary").AddComponent<AvatarLibrary>();
        for (int i = 0; i < AvatarMeshes.Count; i++)
        {
            lib.meshList.Add(AvatarMeshes.Build(i));
            lib.materialList.Add(new Material(AvatarMeshes.Names[i], Color.White));
        }
        return lib;
    }
}
