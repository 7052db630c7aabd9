/*
 * Covers the lobby's room list: when rows appear, which are hidden, and how the timed refresh
 * behaves after a long absence. A refresh builds rows from the last answer received and asks the
 * master for a new one, so a change in the fake master's rooms shows one refresh late. That is why
 * many tests call NextRefresh twice before they look at the rows. Lobby builds a fresh harness,
 * master and client for each test, and rooms are put straight into the master's list.
 */
using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Directory.Lobby;

public class RoomListTests
{
    private static (DirectoryHarness h, FakeMaster master, LobbyClient client) Lobby(RuntimePlatform platform = RuntimePlatform.WindowsPlayer)
    {
        var h = new DirectoryHarness();
        var master = new FakeMaster(h);
        return (h, master, new LobbyClient(h, platform));
    }

    [Fact]
    public void The_first_frame_refreshes_to_an_empty_list_and_the_rooms_appear_at_the_ten_second_refresh()
    {
        var (h, master, client) = Lobby();
        master.Rooms.Add(FakeMaster.Room("a"));
        master.Rooms.Add(FakeMaster.Room("b", GlobalSettings.MorvaneScene, players: 3, max: 8));
        // the desktop browser comes up with its player object, and refreshes in its first frame
        Assert.True(h.Until(() => client.Browser.nextActionTime > 0, 5));
        // The first refresh runs at the start and sets the next one to 10 s; it finds no rooms
        // because no answer has come yet.
        Assert.Equal(10f, client.Browser.nextActionTime);
        Assert.Empty(client.AllRows);

        // the answer to the request made once the master was reached is in, but rows only come with the next refresh
        Assert.True(h.Until(() => master.ListRequests >= 1));
        Assert.True(h.Until(() => client.Browser.gameComp!.gamesList.Count == 2));
        Assert.Empty(client.AllRows);
        client.LogIn(h);

        client.NextRefresh(h);
        // The refresh due at 10 s moves the timer on by another 10 s.
        Assert.Equal(20f, client.Browser.nextActionTime);
        var rows = client.ShownRows;
        Assert.Equal(new[] { "a", "b" }, rows.Select(r => r.UniqueID));
        Assert.Equal(new[] { "0/20", "3/8" }, rows.Select(r => r.PlayerCountText!.Text));
        // the rows read the scenes' names as people know them
        Assert.Equal(new[] { GlobalSettings.ConferenceScene, GlobalSettings.MorvaneScene }, rows.Select(r => r.SceneName));
        Assert.Equal(new[] { "Conference room", "Morvane square" }, rows.Select(r => r.SceneNameText!.Text));
        Assert.Equal("Room b", rows[1].RoomNameText!.Text);
        Assert.Same(client.Browser, rows[0].clientComp);
        Assert.Equal(2, client.Browser.roomList.Count);
        LogAssert.NoUnexpectedErrors(h.Runtimes);
    }

    [Fact]
    public void Every_refresh_rebuilds_the_rows_from_the_previous_answer_and_an_empty_answer_empties_the_list()
    {
        var (h, master, client) = Lobby();
        master.Rooms.Add(FakeMaster.Room("a"));
        client.NextRefresh(h);
        var first = client.ShownRows.Single();
        master.Rooms.Clear();
        client.NextRefresh(h); // built from the answer that still had "a"
        var second = client.ShownRows.Single();
        Assert.NotSame(first, second);
        // The variable still holds a reference, yet the engine's comparison reports a destroyed
        // object as equal to null.
        Assert.True(first == null, "the old row is destroyed");
        client.NextRefresh(h); // the empty answer
        Assert.Empty(client.AllRows);
        // A refresh by hand also builds from the last answer, which is empty by now, so no old row
        // comes back.
        client.Browser.OnRefreshButton();
        h.Frame();
        Assert.Empty(client.AllRows);
    }

    /// <summary>
    /// A room shows only while its players are fewer than its maximum: 19 of 20 shows, 20 of 20
    /// does not, and a maximum of 0 leaves no place even for an empty room.
    /// </summary>
    [Theory]
    [InlineData(20, 20, false)]
    [InlineData(25, 20, false)]
    [InlineData(0, 0, false)]
    [InlineData(3, 0, false)]
    [InlineData(19, 20, true)]
    [InlineData(0, 1, true)]
    public void A_room_without_a_free_place_never_shows(int players, int max, bool shown)
    {
        var (h, master, client) = Lobby();
        client.LogIn(h);
        master.Rooms.Add(FakeMaster.Room("r", players: players, max: max));
        master.Rooms.Add(FakeMaster.Room("free"));
        // The rooms were added after the login, so the first refresh can still build from an
        // answer without them.
        client.NextRefresh(h);
        client.NextRefresh(h);
        // The second room always has places, so its row proves that the list was filled even when
        // the room under test is hidden.
        Assert.Equal(shown ? new[] { "r", "free" } : new[] { "free" }, client.ShownRows.Select(r => r.UniqueID));
        // the filter switches every row on, and the full one goes away again in the same frame
        client.Browser.FilterMatchButton(-1);
        h.Frame();
        Assert.Equal(shown ? 2 : 1, client.ShownRows.Count);
    }

    /// <summary>
    /// Id 0 keeps the two conference rooms and 1 the Morvane room. Id 3 matches no row and leaves
    /// the list empty, while -1, -3 and 99 all show every row.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { "c1", "m", "c2" })]
    [InlineData(0, new[] { "c1", "c2" })]
    [InlineData(1, new[] { "m" })]
    [InlineData(3, new string[0])]
    [InlineData(99, new[] { "c1", "m", "c2" })]
    [InlineData(-3, new[] { "c1", "m", "c2" })]
    public void The_scene_filter_shows_the_rows_of_one_scene_or_all(int sceneId, string[] shown)
    {
        var (h, master, client) = Lobby();
        master.Rooms.Add(FakeMaster.Room("c1"));
        master.Rooms.Add(FakeMaster.Room("m", GlobalSettings.MorvaneScene));
        master.Rooms.Add(FakeMaster.Room("c2"));
        client.LogIn(h);
        client.NextRefresh(h);
        client.NextRefresh(h);
        // Filtering to scene 0 first hides "m", so the case under test must switch rows back on
        // and not merely leave them as they were.
        client.Browser.FilterMatchButton(0);
        client.Browser.FilterMatchButton(sceneId);
        // The id is kept as given, even one such as 99 that selects no single scene.
        Assert.Equal(sceneId, client.Browser.filteredSceneID);
        Assert.Equal(shown, client.ShownRows.Select(r => r.UniqueID));
    }

    [Fact]
    public void The_desktop_start_filter_finds_no_rows_and_later_rows_show_every_scene()
    {
        var (h, master, client) = Lobby(RuntimePlatform.WindowsPlayer);
        master.Rooms.Add(FakeMaster.Room("c"));
        master.Rooms.Add(FakeMaster.Room("m", GlobalSettings.MorvaneScene));
        h.Frame();
        Assert.Equal(0, client.Browser.filteredSceneID);
        Assert.Same(client.Checker.roomClientManager, client.Browser);
        client.NextRefresh(h);
        // The filter still stands at 0, yet the Morvane row shows: the filter acts on the rows
        // present when it is applied, not on rows that a later refresh builds.
        Assert.Equal(new[] { "c", "m" }, client.ShownRows.Select(r => r.UniqueID));
    }

    [Fact]
    public void Back_in_the_lobby_after_600_seconds_the_refresh_catches_up_one_request_a_frame_on_the_same_endpoint()
    {
        var (h, master, client) = Lobby();
        master.Rooms.Add(FakeMaster.Room("a"));
        client.Rt.Scenes.RegisterScene("Elsewhere", _ => { });
        client.LogIn(h);
        var endpoint = client.Endpoint;
        var auth = client.Browser.authComp;
        client.Rt.Scenes.LoadScene("Elsewhere");
        h.Frames(3);
        Assert.Empty(client.Rt.FindObjectsOfType<RoomClientManager>(true));
        // ten minutes in the room: game time runs on, the lobby's timer with it
        for (int i = 0; i < 2400; i++) h.Frame(0.25f);
        // The 2400 frames of 0.25 s make the 600 s, and the endpoint has to stay connected through
        // them without a lobby scene.
        Assert.True(client.Endpoint.isConnected);

        int before = master.ListRequests;
        client.Rt.Scenes.LoadScene(GlobalSettings.WelcomeScene);
        h.Frames(90);
        int burst = master.ListRequests - before;
        // Each refresh moves the timer on by 10 s, so 600 s owe about 60 requests; the upper bound
        // leaves room for the time spent before and after. The 90 frames outlast a burst of one
        // request a frame.
        Assert.InRange(burst, 60, 63);
        Assert.True(client.Browser.nextActionTime > client.Rt.Time.GameTime);
        // one endpoint, the same modules, still logged in: the main panel is back at once
        Assert.Same(endpoint, client.Rt.FindObjectsOfType<QuorinClient>(true).Single());
        Assert.Same(auth, client.Browser.authComp);
        Assert.Single(client.Rt.FindObjectsOfType<ClientGameManager>(true));
        Assert.True(client.Browser.MainPanel!.ActiveSelf);
        Assert.Single(master.Logins);
        // Some sixty rebuilds in a row must still leave one row for the one room.
        Assert.Single(client.ShownRows);
        LogAssert.NoUnexpectedErrors(h.Runtimes);
    }
}
