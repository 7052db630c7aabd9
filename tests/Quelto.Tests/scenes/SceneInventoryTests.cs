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
        ["testing"] = "a test leftover that moves an object when a scene flag is set by hand; no room sets it",
        ["testingPosSync"] = "a test leftover that copies a pose while a flag set by hand is on; no room sets it",
        ["testttt"] = "a test leftover that writes a log line every frame; in a room it would only flood the log",
        ["PlayerGrab"] = "an earlier trigger grab that the joint grab replaced; on a hand it would add a second fixed joint to what the joint grab holds",
        ["PcVrController"] = "marks a PC-VR controller, a rig this system has not; on a hand it switches the joint grab off",
        ["XRDirectObject"] = "a debug logger that writes a line every frame while a hand holds something",
        ["Weapon"] = "a sample of the toolkit's activate event, used by no room",
        ["SphereLauncher"] = "a sample that moves an object with the trigger, used by no room",
        ["ColorChange"] = "a sample with two colour handlers for scene wiring, used by no room",
        ["HeadCorrection"] = "places an avatar whose pivot hangs 0.55 m under the head; every figure here stands on its feet and the full-body solver or the body tracker keeps it under the head",
        ["Connector"] = "keeps a box between two free handles; the two-handed carries here hold one body by two handles or a pole grip",
        ["SimpleConnector"] = "an empty marker that nothing looks for",
        ["IndependentChildTransform"] = "holds a child still while its parent moves once something anchors it; no object of the rooms is anchored so (the window shell un-parents its panels instead)",
        ["MultipleObjectPool"] = "a pool for lists whose rows come in several looks; every list of the application has rows of one look",
        ["PooledMultipleObject"] = "the marker MultipleObjectPool puts on what it made; it has no list to serve",
    };

    /// <summary>
    /// Components that still wait for their place in a scene. This table is work to do, not a reason: it must
    /// shrink to nothing.
    /// </summary>
    private static readonly HashSet<string> NotYetPlaced = new()
    {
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

        // what scene components copy from templates while a room runs
        foreach (var template in RunTimeTemplates)
        {
            var rt = TestRuntime.Create(RuntimePlatform.Android);
            QueltoScenes.RegisterAll(rt);
            rt.Instantiate(template);
            rt.RunFrames(2);
            Collect(rt);
        }

        foreach (var build in RoleBuilders)
        {
            var rt = TestRuntime.Create(RuntimePlatform.LinuxPlayer);
            build(rt);
            Collect(rt);
        }
        return placed;
    }

    /// <summary>Templates that scene components copy while the room runs (a tipped bottle's stream).</summary>
    private static readonly Template[] RunTimeTemplates = { BarProps.StreamTemplate };

    /// <summary>What the server-side roles build beside the scenes.</summary>
    private static readonly Action<Runtime>[] RoleBuilders =
    {
        rt => MasterScene.Build(rt, "127.0.0.1", 0),
        rt => SpawnerScene.Build(rt, "127.0.0.1", 1),
        rt => RoomServerScene.Build(rt, "127.0.0.1", 1),
        rt => RoomPresenceLog.Place(rt),
        rt => ExamplesRole.Build(rt),
        // the streaming demo's two sides and the run control of its role
        rt => StreamingDemoScene.Build(rt, new StreamingDemoOptions { IsServer = true }),
        rt => StreamingDemoScene.Build(rt, new StreamingDemoOptions { IsServer = false }),
        rt => StreamRunControl.Place(rt),
        rt => CommandLineJoin.Place(rt, "Team A"),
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
