using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;

namespace Quelto.Scenes;

/// <summary>
/// What every room scene carries beside its own surroundings: lights, the big screens, the logo, the
/// 360 video, background music, switchable environments, the room's services, its network manager and
/// the places where players appear.
/// </summary>
public static class RoomScene
{
    public static void Sun(Runtime rt, Vector3 euler, Color color, float intensity)
        => SceneKit.DirectionalLight(rt, "Directional Light", euler, color, intensity).GameObject.AddComponent<DirectionalLightReference>();

    public static void Lamp(Runtime rt, Vector3 position, float intensity = 1f, float range = 9f)
        => SceneKit.PointLight(rt, "Point Light", position, new Color(1f, 0.95f, 0.85f), intensity, range).GameObject.AddComponent<PointLightReference>();

    /// <summary>A big video screen; <paramref name="yaw"/> 0 faces people standing on its -Z side.</summary>
    public static GameObject Screen(Runtime rt, Vector3 position, Vector2 size, float yaw = 0f)
    {
        var rot = Quat.Euler(0, yaw, 0);
        var screen = SceneKit.Shape(rt, PrimitiveType.Quad, "Big Video Screen", position, new Vector3(size.X, size.Y, 1), new Color(0.05f, 0.05f, 0.07f), solid: false, rotation: rot);
        screen.AddComponent<BigVideoScreenReference>();
        // a shared screen or a video shows as bright as it was taken: the screen is its own light (dark while off)
        screen.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader = "Unlit/Texture";
        var back = position + Vector3.Transform(new Vector3(0, 0, 0.02f), rot);
        SceneKit.Shape(rt, PrimitiveType.Cube, "Screen Frame", back, new Vector3(size.X + 0.2f, size.Y + 0.2f, 0.02f), new Color(0.1f, 0.1f, 0.1f), solid: false, rotation: rot);
        return screen;
    }

    public static void Logo(Runtime rt, Vector3 position, float yaw = 0f)
    {
        var logo = new GameObject(rt, "Logo Container");
        logo.Transform.SetPositionAndRotation(position, Quat.Euler(0, yaw, 0));
        logo.AddComponent<LogoContainerReference>();
        var quad = SceneKit.Shape(rt, PrimitiveType.Quad, "Logo", Vector3.Zero, new Vector3(1.6f, 0.8f, 1), Color.White, logo.Transform, solid: false);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = TabletMedia.Logo("QUELTO", new Color(0.95f, 0.95f, 0.97f), new Color(0.15f, 0.25f, 0.5f));
    }

    public static void Video360(Runtime rt)
    {
        var video = new GameObject(rt, "360 Video");
        video.AddComponent<VideoContainerReference>();
        video.AddComponent<VideoPlayer>().IsLooping = true;
        SceneKit.Shape(rt, PrimitiveType.Sphere, "Video Sphere", new Vector3(0, 1.6f, 0), new Vector3(-20, 20, 20), Color.White, video.Transform, solid: false);
        video.SetActive(false);
    }

    public static void Music(Runtime rt)
    {
        var music = new GameObject(rt, "BGM");
        music.AddComponent<BgmReference>();
        var source = music.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = true;
    }

    /// <summary>Switchable environments: the first is shown, the others start flattened.</summary>
    public static void Environments(Runtime rt, params (string name, Action<Transform> build)[] environments)
    {
        for (int i = 0; i < environments.Length; i++)
        {
            var env = new GameObject(rt, environments[i].name);
            env.AddComponent<EnvironmentReference>();
            environments[i].build(env.Transform);
            if (i > 0) env.Transform.LocalScale = new Vector3(1, 0, 1);
        }
    }

    /// <summary>The room service, platform adaptation, voice, network manager and avatar library; returns the platform checker.</summary>
    public static PlattformChecker Services(Runtime rt)
    {
        QueltoScenes.CreateAvatarLibrary(rt);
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
        checker.VoiceChatSetup = voice;
        // the room server's record of the room controls, shared with every client as it arrives
        var state = new GameObject(rt, "Room State");
        state.AddComponent<Quelto.Net.NetworkIdentity>();
        state.AddComponent<RoomState>();
        var net = new GameObject(rt, "NetworkManager").AddComponent<RoomNetworkManager>();
        net.PlayerTemplateName = PlayerTemplate.Name;
        DiagnosticsOverlay.Place(rt);
        Quelto.Interface.JoiningScreen.Place(rt);
        return checker;
    }

    /// <summary>Where players appear, in the order they come in, each facing its yaw.</summary>
    public static void Spawns(Runtime rt, IEnumerable<(Vector3 position, float yaw)> points)
    {
        foreach (var (p, yaw) in points)
        {
            var start = new GameObject(rt, "Spawn Point");
            start.Transform.SetPositionAndRotation(p, Quat.Euler(0, yaw, 0));
            start.AddComponent<NetworkStartPosition>();
        }
    }

    /// <summary>Spawn points on a circle around a centre, facing it.</summary>
    public static IEnumerable<(Vector3, float)> Circle(Vector3 centre, float radius, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float a = i * 2 * MathF.PI / count;
            var p = centre + new Vector3(MathF.Sin(a) * radius, 0, -MathF.Cos(a) * radius);
            float yaw = MathF.Atan2(centre.X - p.X, centre.Z - p.Z) * Mathf.Rad2Deg;
            yield return (p, yaw);
        }
    }
}
