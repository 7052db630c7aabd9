/*
 * Runs a server and several clients in one process and checks how player names, avatars and
 * heights travel between them. Harness gives each peer its platform, Setup loads the matching
 * start scene, and Profile stores the values that a client sends for its player. After the server
 * and clients have started, the harness steps frames until the players have spawned. Seen then
 * reads the synced values on any peer, and AssertShows checks that they reached the labels, the
 * mesh and the body scale.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Net.Testing;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Core;

public class PlayerInRoomTests
{
    /// <summary>
    /// Platforms are looked up by peer name, and a name not listed, such as "server", becomes
    /// LinuxPlayer. The platform is set here because Setup picks the scene by it.
    /// </summary>
    private static NetworkHarness Harness(Dictionary<string, RuntimePlatform> platforms)
        => new(name =>
        {
            var rt = NetworkHarness.DefaultRuntime(name);
            rt.Platform = platforms.GetValueOrDefault(name, RuntimePlatform.LinuxPlayer);
            rt.Input.Backends.Add(new ScriptedInput());
            return rt;
        });

    private static void Setup(Runtime rt)
    {
        QueltoScenes.RegisterAll(rt);
        // The server starts in the conference room and clients in the lobby; the clients reach the
        // room by connecting.
        rt.Scenes.LoadSceneNow(rt.Platform == RuntimePlatform.LinuxPlayer ? GlobalSettings.ConferenceScene : GlobalSettings.WelcomeScene);
    }

    /// <summary>
    /// Call it before StartClient, so that the values are stored when the player spawns.
    /// </summary>
    private static void Profile(Runtime rt, string name, int avatar, float height)
    {
        rt.Prefs.SetInt("hasPlayedBefore", 1); // a returning user: the lobby keeps the stored profile
        rt.Prefs.SetString("Username", name);
        rt.Prefs.SetInt("AvatarID", avatar);
        rt.Prefs.SetFloat("avatarHeight", height);
    }

    /// <summary>
    /// Grouping by name means that players sharing a name count as one, with the first one's
    /// values. Tests that count entries therefore need distinct names.
    /// </summary>
    private static Dictionary<string, (int avatar, float height)> Seen(Runtime rt)
        => rt.FindObjectsOfType<PlayerSyncVarHook>().GroupBy(h => h.playerName).ToDictionary(g => g.Key, g => (g.First().playerAvatar, g.First().playerHeight));

    /// <summary>
    /// Mesh and material are compared by identity with this peer's own library, so an equal copy
    /// would not pass. The height is a uniform scale: 0.9 becomes (0.9, 0.9, 0.9).
    /// </summary>
    private static void AssertShows(Runtime rt, string name, int avatar, float height)
    {
        var hook = rt.FindObjectsOfType<PlayerSyncVarHook>().Single(h => h.playerName == name);
        Assert.Equal(name, hook.playerNameText!.Text);
        Assert.Equal(name, hook.playerShareScreenNameText!.Text);
        var lib = hook.playerLocalVar!.avatarLibrary!;
        Assert.Same(lib.meshList[avatar], hook.playerLocalVar.avatarRenderer!.SharedMesh);
        Assert.Same(lib.materialList[avatar], hook.playerLocalVar.avatarRenderer.SharedMaterial);
        Assert.Equal(new Vector3(height), hook.playerLocalVar.FBXmodel!.LocalScale);
    }

    [Fact]
    public void Every_peer_shows_every_players_name_avatar_and_height_and_a_late_joiner_gets_them_from_the_full_state()
    {
        var h = Harness(new() { ["c1"] = RuntimePlatform.Android, ["c2"] = RuntimePlatform.WindowsPlayer, ["c3"] = RuntimePlatform.Android });
        var server = h.AddPeer("server", Setup);
        var c1 = h.AddPeer("c1", Setup); Profile(c1, "Ann", 1, 1.1f);
        var c2 = h.AddPeer("c2", Setup); Profile(c2, "Bob", 2, 0.9f);
        var c3 = h.AddPeer("c3", Setup); Profile(c3, "Cyd", 3, 1.2f);
        h.StartServer(server);
        h.StartClient(c1);
        h.StartClient(c2);
        Assert.True(h.RunUntilPlayersSpawned(c1, c2));
        // Ann and Bob must have seen each other before Cyd joins. Their values are then already
        // settled, and Cyd can only get them from the state sent on joining.
        Assert.True(h.RunUntil(() => Seen(c1).Count == 2 && Seen(c2).ContainsKey("Ann") && Seen(c1).ContainsKey("Bob")));

        h.StartClient(c3);
        Assert.True(h.RunUntilPlayersSpawned(c3));
        h.Step(5);
        var expected = new Dictionary<string, (int, float)> { ["Ann"] = (1, 1.1f), ["Bob"] = (2, 0.9f), ["Cyd"] = (3, 1.2f) };
        // The server is compared by synced values only; scene, labels and bodies are checked on
        // the clients.
        foreach (var peer in new[] { server, c1, c2, c3 })
            Assert.Equal(expected, Seen(peer));
        foreach (var peer in new[] { c1, c2, c3 })
        {
            Assert.Equal(GlobalSettings.ConferenceScene, peer.Scenes.ActiveSceneName);
            AssertShows(peer, "Ann", 1, 1.1f);
            AssertShows(peer, "Bob", 2, 0.9f);
            AssertShows(peer, "Cyd", 3, 1.2f);
        }
        Assert.All(server.FindObjectsOfType<PlayerSetup>(), p => Assert.Equal(GlobalSettings.playerTemplateName, p.Name));

        // 2 s in, the local windows appear; the mallet keyboard only in the headset, the desktop types on its own keys
        h.Step(150);
        foreach (var (peer, keyboardShown) in new[] { (c1, true), (c2, false), (c3, true) })
        {
            // A client holds a PlayerSetup for each player in the room; the local player's
            // identity picks out its own.
            var mine = NetworkHarness.ManagerOf(peer)!.Client.LocalPlayer!;
            var setup = peer.FindObjectsOfType<PlayerSetup>().Single(p => p.NetIdentity == mine);
            Assert.True(setup.mainControl!.ActiveSelf);
            Assert.Equal(keyboardShown, setup.keyboard!.ActiveSelf);
            // nothing floats in front of the view: the participant arrow waits for a row's toggle
            Assert.All(setup.GetComponentsInChildren<Quelto.Embodiment.AlwaysPointing>(true), a => Assert.False(a.GameObject.ActiveInHierarchy));
        }
        LogAssert.NoUnexpectedErrors(h.Peers);
    }

    [Fact]
    public void A_height_changed_in_the_preferences_reaches_the_others_within_ten_seconds()
    {
        var h = Harness(new() { ["c1"] = RuntimePlatform.Android, ["c2"] = RuntimePlatform.Android });
        var server = h.AddPeer("server", Setup);
        var c1 = h.AddPeer("c1", Setup); Profile(c1, "Ann", 0, 1f);
        var c2 = h.AddPeer("c2", Setup); Profile(c2, "Bob", 0, 1f);
        h.StartServer(server); h.StartClient(c1); h.StartClient(c2);
        Assert.True(h.RunUntilPlayersSpawned(c1, c2));
        // One second at 60 frames per second, so the first height has gone out and the change
        // below has to be noticed as a new value.
        h.Step(60);
        c1.Prefs.SetFloat("avatarHeight", 1.3f);
        // Ten seconds are 600 frames, and 5 more let the value travel. Until Ann is known the
        // lookup gives height 0, so the condition is false and does not throw.
        Assert.True(h.RunUntil(() => Seen(c2).GetValueOrDefault("Ann").height == 1.3f, maxFrames: 10 * 60 + 5));
        LogAssert.NoUnexpectedErrors(h.Peers);
    }

    /// <summary>
    /// Two rules in one session: only the player's own copy may switch on its rig, camera and
    /// windows, and the server replaces or cuts profile values that are out of range.
    /// </summary>
    [Fact]
    public void Remote_copies_never_switch_on_the_rig_or_the_profile_and_the_server_refuses_bad_values()
    {
        var h = Harness(new() { ["c1"] = RuntimePlatform.Android, ["c2"] = RuntimePlatform.Android });
        var server = h.AddPeer("server", Setup);
        var c1 = h.AddPeer("c1", Setup);
        var c2 = h.AddPeer("c2", Setup);
        h.Step(2); // the lobby's height slider would clamp the bad heights; store them after it started
        // 104 characters with a control character among them, an avatar index beyond the library
        // and a height that is not a number. The server is expected to end up with a shortened,
        // cleaned name, avatar 0 and height 1.
        Profile(c1, "Ann\u0007" + new string('x', 100), 99, float.NaN);
        Profile(c2, "Bob", 2, -3f);
        h.StartServer(server); h.StartClient(c1); h.StartClient(c2);
        Assert.True(h.RunUntilPlayersSpawned(c1, c2));
        h.Step(150); // past the 2 s window delay

        var mine = NetworkHarness.ManagerOf(c1)!.Client.LocalPlayer!;
        // c1 holds both players, so the loop meets one local and one remote copy and checks both
        // outcomes.
        foreach (var setup in c1.FindObjectsOfType<PlayerSetup>())
        {
            bool local = setup.NetIdentity == mine;
            Assert.Equal(local, setup.playerLocalVar!.Enabled);
            Assert.Equal(local, setup.xrRig!.Enabled);
            Assert.Equal(local, setup.mainControl!.ActiveSelf);
            Assert.Equal(local, setup.keyboard!.ActiveSelf);
            Assert.Equal(local, setup.GetComponentInChildren<Camera>(true)!.Enabled);
        }
        var ann = server.FindObjectsOfType<PlayerSyncVarHook>().Single(x => x.playerName.StartsWith("Ann", StringComparison.Ordinal));
        Assert.Equal(PlayerSyncVarHook.MaxNameLength, ann.playerName.Length);
        Assert.DoesNotContain('\u0007', ann.playerName);
        Assert.Equal(0, ann.playerAvatar);
        Assert.Equal(1f, ann.playerHeight);
        var bob = server.FindObjectsOfType<PlayerSyncVarHook>().Single(x => x.playerName == "Bob");
        Assert.Equal(1f, bob.playerHeight);
        // a height so large the scaled body would leave the world is refused as well
        var bobs = c2.FindObjectsOfType<PlayerSyncVarHook>().Single(x => x.IsLocalPlayer);
        const string refused = "Ignored a player height that is not a positive number up to 10.";
        // The bad heights in the profiles may already have logged this warning, so only the
        // increase is compared.
        int before = server.Log.Count(refused, LogLevel.Warning);
        bobs.CmdSetupHeight(3e38f);
        // Just past the limit, where the value before it is far past but still finite; both must
        // be refused, which makes two more warnings.
        bobs.CmdSetupHeight(PlayerSyncVarHook.MaxHeight + 0.5f);
        h.Step(5);
        Assert.Equal(1f, bob.playerHeight);
        Assert.Equal(before + 2, server.Log.Count(refused, LogLevel.Warning));
        LogAssert.NoUnexpectedErrors(h.Peers);
    }

    [Fact]
    public void A_missing_stored_height_counts_as_the_avatars_own_size()
    {
        var h = Harness(new() { ["c1"] = RuntimePlatform.Android });
        var server = h.AddPeer("server", Setup);
        // Only the name is stored, without a height, so the synced value has to come from the
        // fallback, a scale of 1.
        var c1 = h.AddPeer("c1", Setup); c1.Prefs.SetString("Username", "NoHeight");
        h.StartServer(server); h.StartClient(c1);
        Assert.True(h.RunUntilPlayersSpawned(c1));
        h.Step(30);
        Assert.Equal(1f, Seen(server)["NoHeight"].height);
    }
}
