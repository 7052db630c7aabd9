using System.Reflection;
using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Scenes;

/// <summary>
/// Every behaviour of the application must reach a person: some scene, template or role builder places it, or it
/// stands in the library-only table with the reason it has no place of its own.
/// </summary>
public class SceneInventoryTests
{
    /// <summary>Components no builder places, each with why.</summary>
    private static readonly Dictionary<string, string> LibraryOnly = new()
    {
        ["CustomNetworkManager"] = "the base of the room's network manager; scenes place its subclass RoomNetworkManager",
        ["MultipleObjectPool"] = "a pool for lists whose rows come in several looks; every list of the application has rows of one look",
        ["PooledMultipleObject"] = "the marker MultipleObjectPool puts on what it made; it has no list to serve",
    };

    /// <summary>
    /// Components that still wait for their place in a scene. This table is work to do, not a reason: it must
    /// shrink to nothing.
    /// </summary>
    private static readonly HashSet<string> NotYetPlaced = new()
    {
        // room core: authority and pose sharing, desktop controller
        "GrabObjectReference", "ObjectsID", "ObjectsIDManager", "PlayerGrab", "testing",
        "testingPosSync", "testttt", "PcVrController",
        // directory: chat, matchmaking and the example client screens
        "ChatClient", "ChatGUI", "ClientMatchMaking", "DontDestroy", "GUIGamesListEntry",
        "LoginGUI", "PlayerClientGUI", "SimplePlayerController",
        // embodiment: body tracking, hands, grabbing, buttons, teleports
        "AdaptiveCharController", "BodyTracking", "XRInput", "ColorChange", "Connector",
        "ControllerHider", "CopyTransform", "DualCams", "EmptyPoseProvider", "FootIK",
        "FootMovment", "GrabPoint", "HandAnimator", "HandDistanceChecker", "HandIndicator",
        "HandsAnimator", "HapticsController", "HeadCorrection", "IK", "IndependentChildTransform",
        "Interactable", "OffsetGrab", "OnButtonClickPassArgs", "PhysicsPoser", "Player",
        "PoleGrip", "ShoulderCorrection", "SimpleConnector", "SnappingArea", "SphereLauncher",
        "Teleport360", "TeleportXrBackup", "TriggerColliderPassPlayerInfo", "Weapon", "XRDirectObject",
        // room content: flood training, bar props, markers, air drawing
        "Component_Cover", "SnapComponents", "BottleStream", "Markers", "SplashCollisions",
        "DrawLineRenderer",
        // interface: keyboard bridge
        "KeyboardConnector",
        // media: streaming package, LAN, actions, large files, tools, camera, demos, microphones
        "ConnectionDebugText", "DemoObjectAnimation", "DemoScreenshot", "EnergySavingManager", "FPSManager",
        "FillCameraBackground", "GyroController", "LargeFileDecoder", "LargeFileEncoder", "Loom",
        "LumoClient", "LumoNetworkManager", "LumoNetwork_Demo", "LumoNetwork_DemoAnimation", "LumoServer",
        "MicEncoder", "NetworkActionClient", "NetworkActionDemo", "NetworkActionServer", "NetworkActions_Debug",
        "NetworkDiscovery", "OffScreenTrigger", "SceneManager_helper", "TalkBackMicrophone", "TargetProjectionMatrix",
        "TouchVisualization", "WebcamManager", "WorldToScreenSpace",
    };

    private static readonly RuntimePlatform[] Platforms = { RuntimePlatform.WindowsPlayer, RuntimePlatform.Android, RuntimePlatform.LinuxPlayer };

    /// <summary>The component types that building every scene, template and role puts into a world.</summary>
    internal static HashSet<Type> PlacedTypes()
    {
        var placed = new HashSet<Type>();
        void Collect(Runtime rt)
        {
            foreach (var c in rt.FindObjectsOfType<Component>(includeInactive: true)) placed.Add(c.GetType());
        }

        foreach (var platform in Platforms)
        {
            var probe = TestRuntime.Create(platform);
            QueltoScenes.RegisterAll(probe);
            foreach (var scene in probe.Scenes.SceneNames.ToList())
            {
                var rt = TestRuntime.Create(platform);
                QueltoScenes.RegisterAll(rt);
                Assert.True(rt.Scenes.LoadSceneNow(scene), scene);
                rt.Instantiate(PlayerTemplate.Name);
                rt.RunFrames(2);
                Collect(rt);
            }
        }

        foreach (var build in RoleBuilders)
        {
            var rt = TestRuntime.Create(RuntimePlatform.LinuxPlayer);
            build(rt);
            Collect(rt);
        }
        return placed;
    }

    /// <summary>What the server-side roles build beside the scenes.</summary>
    private static readonly Action<Runtime>[] RoleBuilders =
    {
        rt => MasterScene.Build(rt, "127.0.0.1", 0),
        rt => SpawnerScene.Build(rt, "127.0.0.1", 1),
        rt => RoomServerScene.Build(rt, "127.0.0.1", 1),
        rt => RoomPresenceLog.Place(rt),
    };

    private static IEnumerable<Type> ApplicationBehaviours()
        => typeof(QueltoScenes).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition
                        && t.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() == null);

    [Fact]
    public void Every_behaviour_is_placed_by_a_builder_or_listed_with_its_reason()
    {
        var placed = PlacedTypes();
        var all = ApplicationBehaviours().ToList();
        var missing = all.Where(t => !placed.Contains(t) && !LibraryOnly.ContainsKey(t.Name) && !NotYetPlaced.Contains(t.Name))
            .Select(t => t.FullName).Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, "Placed by no scene, template or role, and not listed:\n" + string.Join("\n", missing));

        // a listed component that a builder now places must leave its table
        var stale = all.Where(t => placed.Contains(t) && (LibraryOnly.ContainsKey(t.Name) || NotYetPlaced.Contains(t.Name)))
            .Select(t => t.Name).Order(StringComparer.Ordinal).ToList();
        Assert.True(stale.Count == 0, "Placed by a builder but still listed as unplaced:\n" + string.Join("\n", stale));

        var names = all.Select(t => t.Name).ToHashSet();
        var unknown = LibraryOnly.Keys.Concat(NotYetPlaced).Where(n => !names.Contains(n)).ToList();
        Assert.True(unknown.Count == 0, "Listed but no such component:\n" + string.Join("\n", unknown));
        Assert.All(LibraryOnly, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), e.Key));
    }
}
