/*
 * Checks that names containing markup reach the screen letter by letter, in the lobby's room rows
 * and on players' name tags. The first test gives the name to a fake master's room and reads the
 * row's label. The second stores it in a client's preferences, lets a real server and client sync
 * it, and reads the tag on the client's side.
 */
using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Net.Testing;
using Quelto.Scenes;

namespace Quelto.Tests.Directory.Lobby;

/// <summary>Names other users typed are drawn as they stand: markup in them restyles nothing.</summary>
public class UserTextTests
{
    public static TheoryData<string> Names => new()
    {
        "<color=#ff0000>Evil</color>",
        "<size=90>HUGE</size>",
        "<b>bold</b> and <i>slanted</i>",
        "Team <A> & B",
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void ARoomNameIsDrawnAsItStandsInTheLobbysRow(string name)
    {
        var h = new DirectoryHarness();
        var master = new FakeMaster(h);
        master.Rooms.Add(new GameContainer { UniqueId = "a", SceneName = GlobalSettings.ConferenceScene, RoomMaxPlayers = 20, RoomName = name, RoomPassword = "-" });
        var client = new LobbyClient(h, RuntimePlatform.WindowsPlayer);
        client.LogIn(h);
        client.NextRefresh(h);
        client.NextRefresh(h);
        var label = client.ShownRows.Single().RoomNameText!;
        Assert.False(label.RichText);
        Assert.Equal(name, label.PlainText);
        // Parsed markup would split a name such as "<b>bold</b> and <i>slanted</i>" into
        // differently styled runs, so one run holding the whole text shows that nothing was
        // parsed.
        var run = Assert.Single(label.Runs());
        Assert.Equal(name, run.Text);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void APlayersNameTagShowsTheNameAsItStands(string name)
    {
        var h = new NetworkHarness(n =>
        {
            var rt = NetworkHarness.DefaultRuntime(n);
            rt.Input.Backends.Add(new ScriptedInput());
            return rt;
        });
        void Setup(Runtime rt)
        {
            QueltoScenes.RegisterAll(rt);
            rt.Scenes.LoadSceneNow(GlobalSettings.ConferenceScene);
        }
        var server = h.AddPeer("server", Setup);
        var client = h.AddPeer("client", Setup);
        client.Prefs.SetInt("hasPlayedBefore", 1);
        // The name must be in the preferences before the client starts, because that is where the
        // joining player's name comes from.
        client.Prefs.SetString(PrefDataList.savedUsername, name);
        h.StartServer(server);
        h.StartClient(client);
        Assert.True(h.RunUntil(() => server.FindObjectsOfType<PlayerSyncVarHook>().Any(p => p.playerName == name), 1200));
        // the client's copy shows it (a dedicated server draws no names)
        Assert.True(h.RunUntil(() => client.FindObjectsOfType<PlayerSyncVarHook>().Any(p => p.playerName == name), 600));
        var hook = client.FindObjectsOfType<PlayerSyncVarHook>().Single(p => p.playerName == name);
        // The label may be filled in later than the synced value arrives, so it gets a wait of its
        // own.
        Assert.True(h.RunUntil(() => hook.playerNameText!.Text == name, 120));
        Assert.False(hook.playerNameText!.RichText);
        Assert.False(hook.playerShareScreenNameText!.RichText);
    }
}
