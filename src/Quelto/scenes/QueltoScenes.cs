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
        rt.Scenes.RegisterScene(TutorialScene.Name, TutorialScene.Build);
        rt.Scenes.RegisterTemplate(PlayerTemplate.Name, r => PlayerTemplate.Build(r, LibraryOf(r)));
        rt.Scenes.SceneLoaded += _ => MarkWalls(rt);
    }

    /// <summary>
    /// Puts a scene's solid walls (objects named "Wall …") on the wall layer, where a head that leans into one blacks
    /// out its view.
    /// </summary>
    public static void MarkWalls(Runtime rt)
    {
        foreach (var c in rt.FindObjectsOfType<Collider>(includeInactive: true))
        {
            var go = c.GameObject;
            if (c.IsTrigger || !(go.Name == "Wall" || go.Name.StartsWith("Wall ", StringComparison.Ordinal))) continue;
            if (go.Layer == GlobalSettings.layerDefault) go.Layer = Quelto.Embodiment.CameraFadeThroughObject.WallLayer;
        }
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
