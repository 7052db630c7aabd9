using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;

namespace Quelto.Scenes;

/// <summary>"ConferenceScene_URP": the meeting room with its table, chairs, big screen, lights and services.</summary>
public static class ConferenceScene
{
    public static void Build(Runtime rt)
    {
        RoomGeometry.ConferenceRoom(rt);
        QueltoScenes.CreateAvatarLibrary(rt);

        var sun = SceneKit.DirectionalLight(rt, "Directional Light", new Vector3(50, -30, 0), new Color(1f, 0.97f, 0.9f), 1f);
        sun.GameObject.AddComponent<DirectionalLightReference>();
        for (int i = -1; i <= 1; i++)
            SceneKit.PointLight(rt, "Point Light", new Vector3(0, 3.2f, i * 3f), new Color(1f, 0.95f, 0.85f), 1f, 9f).GameObject.AddComponent<PointLightReference>();

        // the big screen on the front wall
        var screen = SceneKit.Shape(rt, PrimitiveType.Quad, "Big Video Screen", new Vector3(0, 1.95f, 5.98f), new Vector3(4.8f, 2.7f, 1), new Color(0.05f, 0.05f, 0.07f), solid: false);
        screen.AddComponent<BigVideoScreenReference>();
        SceneKit.Box(rt, "Screen Frame", new Vector3(0, 1.95f, 6.0f), new Vector3(5f, 2.9f, 0.02f), new Color(0.1f, 0.1f, 0.1f), solid: false);

        var logo = new GameObject(rt, "Logo Container");
        logo.Transform.Position = new Vector3(-5f, 2.2f, 5.97f);
        logo.AddComponent<LogoContainerReference>();
        var logoQuad = SceneKit.Shape(rt, PrimitiveType.Quad, "Logo", Vector3.Zero, new Vector3(1.6f, 0.8f, 1), Color.White, logo.Transform, solid: false);
        logoQuad.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = TabletMedia.Logo("QUELTO", new Color(0.95f, 0.95f, 0.97f), new Color(0.15f, 0.25f, 0.5f));

        var video = new GameObject(rt, "360 Video");
        video.AddComponent<VideoContainerReference>();
        video.AddComponent<VideoPlayer>().IsLooping = true;
        SceneKit.Shape(rt, PrimitiveType.Sphere, "Video Sphere", new Vector3(0, 1.6f, 0), new Vector3(-20, 20, 20), Color.White, video.Transform, solid: false);
        video.SetActive(false);

        var envA = new GameObject(rt, "Environment Plants");
        envA.AddComponent<EnvironmentReference>();
        SceneKit.Plant(rt, "Plant", new Vector3(-6, 0, 0), envA.Transform);
        SceneKit.Plant(rt, "Plant", new Vector3(6, 0, 0), envA.Transform);
        var envB = new GameObject(rt, "Environment Shelves");
        envB.AddComponent<EnvironmentReference>();
        SceneKit.Box(rt, "Shelf", new Vector3(-7.6f, 1f, 0), new Vector3(0.6f, 2f, 3f), RoomGeometry.WoodColor, envB.Transform);
        envB.Transform.LocalScale = new Vector3(1, 0, 1);

        var music = new GameObject(rt, "BGM");
        music.AddComponent<BgmReference>();
        var musicSource = music.AddComponent<AudioSource>();
        musicSource.PlayOnAwake = false;
        musicSource.Loop = true;

        GrabbableProps.OnTable(rt, new Vector3(0, 0.77f, -0.5f));

        var sitting = new GameObject(rt, "SittingAreas");
        var services = new GameObject(rt, "Room Services");
        services.AddComponent<TheRoomService>();
        services.AddComponent<ServerToDisabled>();
        services.AddComponent<NativeSetting>();
        services.AddComponent<ClearPreferenceStore>();
        var voice = new GameObject(rt, "VoiceChatSetup");
        voice.AddComponent<VoiceChat>();
        var monitor = voice.AddComponent<AudioSource>();
        monitor.PlayOnAwake = false;
        monitor.Volume = 0f; // the local recording is not played back into the room
        voice.AddComponent<Quelto.Media.NativeMicSetup>();
        var checker = services.AddComponent<PlattformChecker>();
        checker.SittingAreas = sitting;
        checker.VoiceChatSetup = voice;

        var net = new GameObject(rt, "NetworkManager").AddComponent<RoomNetworkManager>();
        net.PlayerTemplateName = PlayerTemplate.Name;
        // alternate sides of the table so people who come in one after another face each other
        for (int i = 0; i < 8; i++)
        {
            float z = -2.9f + (i / 2) * 1.1f;
            float x = i % 2 == 0 ? -2.6f : 2.6f;
            var start = new GameObject(rt, "Spawn Point");
            start.Transform.Position = new Vector3(x, 0, z);
            start.Transform.Rotation = Quat.Euler(0, x < 0 ? 90 : -90, 0);
            start.AddComponent<NetworkStartPosition>();
        }
    }
}
