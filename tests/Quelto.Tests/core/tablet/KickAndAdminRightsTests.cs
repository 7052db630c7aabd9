/*
 * Drives kicks and administrator grants through a simulated room: one server and several clients,
 * advanced frame by frame. A test builds the room, presses the tablet handlers on the acting
 * client's own player through Kick or Grant, then steps frames or waits for a condition, and reads
 * the outcome from scenes, player objects and the server's log. Nothing can be asserted straight
 * after a press, because the server decides and the result needs frames to travel. Clients[0] acts
 * as administrator by having been present longest, so the order of joining matters.
 */
using Quelto.Core;
using Quelto.Engine;
using Quelto.Net.Testing;

namespace Quelto.Tests.Core.Tablet;

public class KickAndAdminRightsTests
{
    /// <summary>Stands in for the attendance panel under the local player.</summary>
    private sealed class PanelProbe : Behaviour, IAdministratorRightsPanel
    {
        /// <summary>
        /// Kept as an ordered list, so a test can tell no call at all (empty) from a sequence, and
        /// can read the latest state from the last entry.
        /// </summary>
        public readonly List<bool> Calls = new();
        public void EnableAdministrator(bool _isEnabled) => Calls.Add(_isEnabled);
    }

    /// <summary>
    /// Pressed on the acting client's own copy of the tablet and naming the target by id. No frame
    /// runs here, so the caller must step the room before looking for a result.
    /// </summary>
    private static void Kick(Runtime by, Runtime target) => TabletRoom.Mine<Tablet_KickPeople>(by).UI_Kickout_isClicked(TabletRoom.IdOf(target));

    private static void Grant(Runtime by, Runtime target, bool makeAdmin) => TabletRoom.Mine<Tablet_GiveAdminRight>(by).UI_MakeAdmin_isClicked(TabletRoom.IdOf(target), makeAdmin);

    /// <summary>
    /// Needs both halves: a client that has dropped out of the room but still shows the conference
    /// scene has not left yet.
    /// </summary>
    private static bool Left(Runtime c) => !TabletRoom.IsInRoom(c) && c.Scenes.ActiveSceneName == GlobalSettings.WelcomeScene;

    /// <summary>
    /// Waits until the room services are ready, so a test starts from a settled room. The test
    /// about an early kick builds its TabletRoom directly to skip this wait.
    /// </summary>
    private static TabletRoom Room(int clients)
    {
        var room = new TabletRoom(clients);
        room.WaitForRoomServices();
        return room;
    }

    [Fact]
    public void The_administrators_kick_sends_only_the_target_back_to_the_lobby_and_the_others_see_it_vanish()
    {
        var room = Room(3);
        var (admin, target, other) = (room.Clients[0], room.Clients[1], room.Clients[2]);
        // Read before the kick, while the target still has a local player to ask.
        uint targetId = TabletRoom.LocalPlayer(target).netId;
        Kick(admin, target);
        Assert.True(room.H.RunUntil(() => Left(target), maxFrames: 30));
        // Ten more frames give the removal time to reach the two who stay, and the repeated check
        // then shows that the target remains in the lobby.
        room.Step(10);
        Assert.True(Left(target));
        foreach (var stays in new[] { admin, other })
        {
            Assert.True(TabletRoom.IsInRoom(stays));
            Assert.Equal(GlobalSettings.ConferenceScene, stays.Scenes.ActiveSceneName);
            Assert.Equal(2, stays.FindObjectsOfType<PlayerSetup>().Length);
            Assert.DoesNotContain(stays.FindObjectsOfType<PlayerSetup>(), p => p.netId == targetId);
        }
        Assert.Equal(2, NetworkHarness.ManagerOf(room.Server)!.PlayerCount);
        room.Step(180);   // past the server's grace: nobody was left for it to close
        Assert.False(room.Server.Log.Contains("Closed the connection of kicked player"));
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void A_kicked_client_that_does_not_leave_by_itself_is_disconnected_by_the_server()
    {
        var room = Room(2);
        var (admin, stubborn) = (room.Clients[0], room.Clients[1]);
        // Without this component the client cannot carry out its own exit, so the connection can
        // end just by the server's action. Passing true also finds copies on inactive objects.
        foreach (var exit in stubborn.FindObjectsOfType<Tablet_GeneralFunction>(true)) stubborn.Destroy(exit);
        // One frame for the destruction to take effect before the kick arrives.
        room.Step(1);
        // The id is needed for the log check at the end, when the player is already gone.
        int id = TabletRoom.IdOf(stubborn);
        Kick(admin, stubborn);
        // Thirty frames must stay shorter than the server's grace; the wait below then allows up
        // to 300 more for the forced close.
        room.Step(30);
        Assert.True(TabletRoom.IsInRoom(stubborn));   // still there during the grace
        Assert.True(room.H.RunUntil(() => Left(stubborn), maxFrames: 300));
        Assert.Equal(1, room.Server.Log.Count($"Closed the connection of kicked player {id}: it did not leave by itself", LogLevel.Warning));
        Assert.Equal(1, NetworkHarness.ManagerOf(room.Server)!.PlayerCount);
        Assert.True(TabletRoom.IsInRoom(admin));
        // The text names the error this scenario provokes on purpose by destroying the exit
        // component; without it the final check would count that error as unexpected.
        room.NoUnexpectedErrors("its object has no way back to the lobby");
    }

    [Fact]
    public void A_participant_who_is_neither_the_longest_present_nor_granted_is_refused_on_the_server()
    {
        var room = Room(3);
        var (admin, a, b) = (room.Clients[0], room.Clients[1], room.Clients[2]);
        var probe = TabletRoom.LocalPlayer(b).GameObject.AddComponent<PanelProbe>();
        // Three requests without rights: a kick of the administrator, a kick of oneself and a
        // grant to someone else. The two kicks account for the count of 2 below, while the grant
        // is logged with a different message.
        Kick(a, admin);
        Kick(a, a);
        Grant(a, b, true);
        room.Step(30);
        Assert.All(room.Clients, c => Assert.True(TabletRoom.IsInRoom(c)));
        Assert.Empty(probe.Calls);
        Assert.Empty(AdministratorRights.For(room.Server).GrantedIds);
        Assert.Equal(2, room.Server.Log.Count("Refused a kick of player", LogLevel.Warning));
        Assert.True(room.Server.Log.Contains($"Refused to grant the admin rights of player {TabletRoom.IdOf(b)}", LogLevel.Warning));

        // a granted right a non-administrator tried to give itself does not make it one either
        Kick(b, a);
        room.Step(30);
        Assert.True(TabletRoom.IsInRoom(a));
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void A_grant_lets_the_grantee_kick_and_shows_its_administrator_button_until_it_is_withdrawn()
    {
        var room = Room(4);
        var (admin, granted, victim, spared) = (room.Clients[0], room.Clients[1], room.Clients[2], room.Clients[3]);
        var probe = TabletRoom.LocalPlayer(granted).GameObject.AddComponent<PanelProbe>();
        // ToList matters: the query is lazy, so without it the probes would first be added when
        // the assertion enumerates them, after the grant, and would be empty whatever had
        // happened.
        var others = room.Clients.Where(c => c != granted).Select(c => TabletRoom.LocalPlayer(c).GameObject.AddComponent<PanelProbe>()).ToList();

        Grant(admin, granted, true);
        room.Step(5);
        // Distinct accepts the panel being told more than once, but a single false, or no call at
        // all, fails the comparison.
        Assert.Equal(new[] { true }, probe.Calls.Distinct());
        Assert.All(others, p => Assert.Empty(p.Calls));
        Kick(granted, victim);
        Assert.True(room.H.RunUntil(() => Left(victim), maxFrames: 30));

        // a granted administrator may grant in turn; the longest-present one withdraws
        Grant(admin, granted, false);
        room.Step(5);
        // Looks at the last call, since the earlier entries are the true ones from the grant.
        Assert.False(probe.Calls[^1]);
        Assert.False(TabletRoom.LocalPlayer(granted).GetComponent<PlayerSyncVar>()!.hasAdminRights);
        Kick(granted, spared);
        // As many frames as the permitted kick above was allowed, so still being in the room means
        // a refusal and not a slow departure.
        room.Step(30);
        Assert.True(TabletRoom.IsInRoom(spared));
        Assert.True(room.Server.Log.Contains("Refused a kick of player", LogLevel.Warning));
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void When_the_administrator_leaves_the_next_longest_present_participant_may_kick_at_once()
    {
        var room = Room(3);
        var (first, second, third) = (room.Clients[0], room.Clients[1], room.Clients[2]);
        TabletRoom.Mine<Tablet_GeneralFunction>(first).OnExitToLobbyButtonPressed();
        // Waits for the server's own count to fall from 3 to 2, because the right to kick passes
        // on when the server has dealt with the departure. The kick follows with no further frames
        // in between.
        Assert.True(room.H.RunUntil(() => NetworkHarness.ManagerOf(room.Server)!.PlayerCount == 2, maxFrames: 30));
        Assert.Equal(GlobalSettings.WelcomeScene, first.Scenes.ActiveSceneName);
        Kick(second, third);
        Assert.True(room.H.RunUntil(() => Left(third), maxFrames: 30));
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void A_kick_or_grant_naming_nobody_changes_nothing_and_the_administrator_may_kick_itself()
    {
        var room = Room(2);
        var (admin, other) = (room.Clients[0], room.Clients[1]);
        var probe = TabletRoom.LocalPlayer(other).GameObject.AddComponent<PanelProbe>();
        // Both ids match no player, one too high and one negative. The administrator sends them,
        // so it is the unknown id that stops them and not missing rights.
        TabletRoom.Mine<Tablet_KickPeople>(admin).UI_Kickout_isClicked(9999);
        TabletRoom.Mine<Tablet_GiveAdminRight>(admin).UI_MakeAdmin_isClicked(-4, true);
        room.Step(20);
        Assert.All(room.Clients, c => Assert.True(TabletRoom.IsInRoom(c)));
        Assert.Empty(probe.Calls);
        // The same self-kick that is refused for an ordinary participant works for the
        // administrator.
        Kick(admin, admin);
        Assert.True(room.H.RunUntil(() => Left(admin), maxFrames: 30));
        Assert.True(TabletRoom.IsInRoom(other));
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void Grants_belong_to_the_participant_and_survive_a_scene_switch_on_every_screen()
    {
        var room = Room(3);
        var (admin, other, third) = (room.Clients[0], room.Clients[1], room.Clients[2]);
        Grant(admin, other, true);
        room.Step(5);
        Assert.Single(AdministratorRights.For(room.Server).GrantedIds);
        Assert.True(room.Server.Log.Contains("granted admin rights to 'c2'", LogLevel.Info));
        TabletRoom.Mine<Tablet_ChangeScenario>(admin).UI_ChangeScene(1);
        // The scene name alone is not enough: players are spawned anew after the switch, and the
        // checks below need each client's new local player.
        Assert.True(room.H.RunUntil(() => room.Clients.All(c => c.Scenes.ActiveSceneName == GlobalSettings.MorvaneScene && NetworkHarness.ManagerOf(c)!.Client.LocalPlayer != null)));
        room.Step(5);
        Assert.Single(AdministratorRights.For(room.Server).GrantedIds);
        // every copy of the grantee's new player object says so, and its own panel shows the administrator button again
        uint granteeId = TabletRoom.LocalPlayer(other).netId;
        foreach (var c in room.Clients)
            Assert.True(c.FindObjectsOfType<PlayerSyncVar>().Single(p => p.netId == granteeId).hasAdminRights, c.Options.Name);
        Assert.True(TabletRoom.LocalPlayer(other).GetComponentInChildren<Quelto.Interface.MainControlWindow>(true)!.adminButton!.GameObject.ActiveSelf);
        room.WaitForRoomServices();
        Kick(other, third);
        Assert.True(room.H.RunUntil(() => Left(third), maxFrames: 60));
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void A_verified_user_keeps_who_they_are_across_a_rejoin_the_first_one_back_as_administrator_and_a_grant_kept()
    {
        // the room server learns each connection's user from the master (in this test: by connection, in join order)
        var users = new Dictionary<int, string>();
        // Starts empty so that the user lookup is in place before the first connection is made.
        var room = new TabletRoom(0);
        var rights = AdministratorRights.For(room.Server);
        // Gives null for a connection that is not in the table.
        rights.VerifiedUserOf = c => users.GetValueOrDefault(c.ConnectionId);
        Runtime Come(string name)
        {
            // Entered before the join, so the lookup finds the name when the connection arrives.
            // The key is the number the next connection will get: ann 1, bob 2, cat 3.
            users[users.Count + 1] = name;
            return room.Join(name);
        }
        var ann = Come("ann");
        var bob = Come("bob");
        var cat = Come("cat");
        room.WaitForRoomServices();
        Grant(ann, cat, true);
        room.Step(5);
        bool IsAdmin(Runtime c) => TabletRoom.LocalPlayer(c).GetComponent<PlayerSyncVar>()!.isAdministrator;

        // Ann steps out: Bob runs the room meanwhile; Ann comes back under her own user and is the administrator again
        TabletRoom.Mine<Tablet_GeneralFunction>(ann).OnExitToLobbyButtonPressed();
        Assert.True(room.H.RunUntil(() => IsAdmin(bob), maxFrames: 60));
        // The rejoin is a new connection, number 4, so the name must be entered again before
        // StartClient; cat's return below is number 5.
        users[users.Count + 1] = "ann";
        NetworkHarness.ManagerOf(ann)!.StartClient();
        Assert.True(room.H.RunUntilPlayersSpawned(ann));
        // Waits for both sides of the handover, since ann regaining the role must also take it
        // from bob.
        Assert.True(room.H.RunUntil(() => IsAdmin(ann) && !IsAdmin(bob), maxFrames: 60));

        // Cat's grant belongs to her user: it is there again after she rejoins
        TabletRoom.Mine<Tablet_GeneralFunction>(cat).OnExitToLobbyButtonPressed();
        room.Step(10);
        users[users.Count + 1] = "cat";
        NetworkHarness.ManagerOf(cat)!.StartClient();
        Assert.True(room.H.RunUntilPlayersSpawned(cat));
        Assert.True(room.H.RunUntil(() => TabletRoom.LocalPlayer(cat).GetComponent<PlayerSyncVar>()!.hasAdminRights, maxFrames: 60));
        // The grant is stored under the user and not under a connection, which is why it outlives
        // connection 3.
        Assert.Contains("user cat", rights.GrantedParticipants);
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void A_kicked_participant_is_refused_when_it_comes_back_within_the_ban_and_told_why()
    {
        var room = Room(2);
        var (admin, target) = (room.Clients[0], room.Clients[1]);
        Kick(admin, target);
        Assert.True(room.H.RunUntil(() => Left(target), maxFrames: 30));
        var told = RoomDeparture.For(target).Pending;
        Assert.Equal(RoomDepartureReason.Kicked, told?.reason);
        Assert.Equal("You were removed from this room by c1. You can come back in 5 minutes.", told?.text);
        Assert.True(room.Server.Log.Contains("'c1' (connection 1) kicked 'c2' (connection 2) out of the room; no return for 5 minutes.", LogLevel.Info));

        // Clears the notice of the kick itself. Otherwise the wait below would be met at once, as
        // the target is already in the lobby with a notice pending.
        RoomDeparture.For(target).Take();
        NetworkHarness.ManagerOf(target)!.StartClient();
        Assert.True(room.H.RunUntil(() => RoomDeparture.For(target).Pending != null && Left(target), maxFrames: 300));
        // Compares just the beginning, because the rest states the time that remains.
        Assert.StartsWith("You were removed from this room a short while ago. You can come back in", RoomDeparture.For(target).Pending!.Value.text);
        Assert.True(room.Server.Log.Contains("Refused 'c2'", LogLevel.Info));
        Assert.Equal(1, NetworkHarness.ManagerOf(room.Server)!.PlayerCount);
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void A_kick_reaches_its_target_even_before_the_room_service_has_seen_the_local_player()
    {
        // Built without Room and its wait, so the kick goes out while the services have not yet
        // listed the players.
        var room = new TabletRoom(2); // the first listing is 5 s after start
        Kick(room.Clients[0], room.Clients[1]);
        Assert.True(room.H.RunUntil(() => Left(room.Clients[1]), maxFrames: 30));
        Assert.True(TabletRoom.IsInRoom(room.Clients[0]));
    }
}
