/*
 * Checks that the tablet's controls for light, music, environment, logo, 360 video and scenario
 * change the room for everybody. A press on one client goes to the server, which refuses it, drops
 * it or applies it and passes it on, so a test steps frames before comparing peers. The small
 * helpers read the visible result from one peer's scene, while RoomState holds the shared values
 * from which late joiners catch up. Unless a test grants rights, Clients[0] is the one allowed to
 * use the controls other than music.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Net.Testing;

namespace Quelto.Tests.Core.Tablet;

public class RoomControlTests
{
    /// <summary>
    /// Joins the directional and the point lights, found by their marker components, because one
    /// slider value applies to both kinds.
    /// </summary>
    private static Light[] Lights(Runtime rt)
        => rt.FindObjectsOfType<DirectionalLightReference>().Select(m => m.GetComponent<Light>()!)
            .Concat(rt.FindObjectsOfType<PointLightReference>().Select(m => m.GetComponent<Light>()!)).ToArray();

    private static AudioSource Music(Runtime rt) => rt.FindObjectOfType<BgmReference>()!.GetComponent<AudioSource>()!;

    /// <summary>
    /// The tests rely on the order: index 0 is the environment shown by default and index 1 the one
    /// that id 2 selects.
    /// </summary>
    private static EnvironmentReference[] Environments(Runtime rt) => rt.FindObjectsOfType<EnvironmentReference>();

    private static Texture? Logo(Runtime rt) => rt.FindObjectOfType<LogoContainerReference>()!.GetComponentInChildren<Renderer>()!.SharedMaterial!.MainTexture;

    /// <summary>
    /// Must include inactive objects, since the container is switched off while no video is shown
    /// and a plain search would miss it.
    /// </summary>
    private static VideoContainerReference Video(Runtime rt) => rt.FindObjectOfType<VideoContainerReference>(includeInactive: true)!;

    /// <summary>
    /// Gives the tablet its own slider running from 0 to max, starting at 1, and a text for the
    /// percentage. The slider is returned so that the test can move it before calling the drag
    /// handler.
    /// </summary>
    private static Slider LightSlider(Runtime client, Tablet_ChangeLight tablet, float max)
    {
        var canvas = UIFactory.WorldCanvas(client, "Tablet Canvas", new Vector2(400, 300));
        var slider = UIFactory.Slider(canvas.Transform, "Light Slider", Vector2.Zero, new Vector2(300, 30), 0, max, 1);
        tablet.lightSlider = slider;
        tablet.lightPercentText = UIFactory.Text(canvas.Transform, "Light Percent", "", new Vector2(0, 40), new Vector2(300, 30));
        return slider;
    }

    [Fact]
    public void Each_control_changes_the_room_on_the_server_and_on_every_client_the_sender_included_and_the_360_video_only_on_clients()
    {
        var room = new TabletRoom(3);
        var sender = room.Clients[0]; // the administrator: the longest-present player
        var media = TabletMedia.For(sender);

        var slider = LightSlider(sender, TabletRoom.Mine<Tablet_ChangeLight>(sender), max: 2f);
        slider.value = 0.5f;
        // Takes the value from the slider, which is why the slider is set first.
        TabletRoom.Mine<Tablet_ChangeLight>(sender).UI_Lighntning_isDragged();
        TabletRoom.Mine<Tablet_ChangeBgm>(sender).UI_BgmIsClicked(3);
        TabletRoom.Mine<Tablet_ChangeEnvironment>(sender).UI_EnvironmentButtonClicked(2);
        TabletRoom.Mine<Tablet_ChangeLogo>(sender).UI_LogoButtonClicked(3);
        TabletRoom.Mine<Tablet_Change360Video>(sender).UI_Video360ButtonClicked(2);
        room.Step(150); // the environment grows into view over 2 s

        // The percentage is relative to the slider's maximum: 0.5 of 2 is 25 percent, although the
        // intensity sent is 0.5.
        Assert.Equal("25.00 %", TabletRoom.Mine<Tablet_ChangeLight>(sender).lightPercentText!.Text);
        Assert.True(sender.Log.Contains("Bdidge executed 3"));
        foreach (var peer in room.Everyone)
        {
            Assert.All(Lights(peer), l => Assert.Equal(0.5f, l.Intensity));
            Assert.Same(TabletMedia.For(peer).MusicTracks[3], Music(peer).Clip);
            Assert.True(Music(peer).IsPlaying);
            Assert.True(peer.Log.Contains("change bgm 3"));
            var env = Environments(peer);
            // Id 2 shrinks the first container to zero and grows the second to its full scale.
            Assert.Equal(Vector3.Zero, env[0].Transform.LocalScale);
            Assert.Equal(env[1].activatedScale, env[1].Transform.LocalScale);
            Assert.Same(TabletMedia.For(peer).LogoQuasta, Logo(peer));
        }
        foreach (var client in room.Clients)
        {
            Assert.True(Video(client).GameObject.ActiveSelf);
            var player = Video(client).GetComponent<VideoPlayer>()!;
            Assert.True(player.IsPlaying);
            Assert.Same(TabletMedia.For(client).Video2, player.Clip);
        }
        Assert.False(Video(room.Server).GameObject.ActiveSelf);
        Assert.False(Video(room.Server).GetComponent<VideoPlayer>()!.IsPlaying);
        Assert.NotSame(media.LogoQuasta, TabletMedia.For(room.Server).LogoQuasta); // each peer made its own
        room.NoUnexpectedErrors();
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(5, 0)]
    [InlineData(-3, 0)]
    [InlineData(2, 1)]
    public void Only_environment_id_2_shows_the_second_container(int id, int shown)
    {
        var room = new TabletRoom(1);
        var c = room.Clients[0];
        TabletRoom.Mine<Tablet_ChangeEnvironment>(c).UI_EnvironmentButtonClicked(id);
        room.Step(150);
        foreach (var peer in room.Everyone)
        {
            var env = Environments(peer);
            Assert.Equal(env[shown].activatedScale, env[shown].Transform.LocalScale);
            // With two containers, 1 - shown is the other one: shown 0 checks index 1, shown 1
            // checks index 0.
            Assert.Equal(Vector3.Zero, env[1 - shown].Transform.LocalScale);
        }
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void A_quick_second_environment_change_is_not_undone_by_the_first_ones_motion()
    {
        var room = new TabletRoom(1);
        var tablet = TabletRoom.Mine<Tablet_ChangeEnvironment>(room.Clients[0]);
        tablet.UI_EnvironmentButtonClicked(2);
        // Thirty frames fall within the two seconds of growth, so the second press arrives while
        // the first motion is still running.
        room.Step(30);
        tablet.UI_EnvironmentButtonClicked(0);
        // Long enough for the first motion to have ended as well, so a late write from it would
        // show in the scales.
        room.Step(150);
        foreach (var peer in room.Everyone)
        {
            var env = Environments(peer);
            Assert.Equal(env[0].activatedScale, env[0].Transform.LocalScale);
            Assert.Equal(Vector3.Zero, env[1].Transform.LocalScale);
        }
    }

    /// <summary>
    /// Unknown ids such as 7 and 0 set the Belmo logo instead of being dropped, unlike unknown
    /// music ids, which change nothing.
    /// </summary>
    [Theory]
    [InlineData(1, "TARVIN")]
    [InlineData(2, "BELMO")]
    [InlineData(3, "QUASTA")]
    [InlineData(7, "BELMO")]
    [InlineData(0, "BELMO")]
    public void Logo_ids_pick_Tarvin_Quasta_or_else_Belmo(int id, string logo)
    {
        var room = new TabletRoom(1);
        TabletRoom.Mine<Tablet_ChangeLogo>(room.Clients[0]).UI_LogoButtonClicked(id);
        room.Step();
        // Compared by name, because every peer creates its own textures and the objects differ
        // between peers.
        foreach (var peer in room.Everyone)
            Assert.Equal("Logo " + logo, Logo(peer)!.Name);
    }

    [Fact]
    public void Music_id_10_pauses_every_source_and_a_track_afterwards_plays_from_the_beginning()
    {
        var room = new TabletRoom(2);
        var tablet = TabletRoom.Mine<Tablet_ChangeBgm>(room.Clients[0]);
        tablet.UI_BgmIsClicked(1);
        // Plays past the first second, so that a paused position can be told from a fresh start.
        room.Step(120);
        // Pausing keeps clip and position, as the Time check below shows.
        tablet.UI_BgmIsClicked(Tablet_ChangeBgm.PauseId);
        room.Step();
        foreach (var peer in room.Everyone)
        {
            Assert.True(Music(peer).IsPaused);
            Assert.True(Music(peer).Time > 1f);
            Assert.True(peer.Log.Contains("pause"));
        }
        tablet.UI_BgmIsClicked(3);
        // After three frames a restarted track is still below 0.2 s, whereas one resumed from the
        // pause would be beyond 1 s.
        room.Step(3);
        foreach (var peer in room.Everyone)
        {
            Assert.True(Music(peer).IsPlaying);
            Assert.Same(TabletMedia.For(peer).MusicTracks[3], Music(peer).Clip);
            Assert.True(Music(peer).Time < 0.2f);
        }
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void The_room_service_music_bridge_goes_through_the_local_players_music_command()
    {
        var room = new TabletRoom(2);
        // The bridge sends through the local player, which the service must have found first.
        room.WaitForRoomServices();
        // Called on the second client, which has no administrator rights; music does not need
        // them.
        room.Clients[1].FindObjectOfType<TheRoomService>()!.ChangeBGM(2);
        room.Step();
        foreach (var peer in room.Everyone)
            Assert.Same(TabletMedia.For(peer).MusicTracks[2], Music(peer).Clip);
    }

    [Fact]
    public void The_360_video_id_0_hides_it_and_id_2_plays_video2_from_the_beginning()
    {
        var room = new TabletRoom(1);
        var c = room.Clients[0];
        var tablet = TabletRoom.Mine<Tablet_Change360Video>(c);
        tablet.UI_Video360ButtonClicked(2);
        room.Step(120);
        var player = Video(c).GetComponent<VideoPlayer>()!;
        Assert.True(player.Time > 1.5);
        // Pressing the id that is already playing restarts the video: the time drops from above
        // 1.5 s to below 0.1 s.
        tablet.UI_Video360ButtonClicked(2);
        room.Step(2);
        Assert.True(player.IsPlaying);
        Assert.True(player.Time < 0.1);
        tablet.UI_Video360ButtonClicked(1);
        room.Step(2);
        Assert.Same(TabletMedia.For(c).Video1, player.Clip);
        // Id 0 switches the container object off, which is why the check looks at the object and
        // not at the player.
        tablet.UI_Video360ButtonClicked(0);
        room.Step(2);
        Assert.False(Video(c).GameObject.ActiveSelf);
        room.NoUnexpectedErrors();
    }

    /// <summary>
    /// Each row pairs a command's name, as the server writes it in its refusal, with an action that
    /// sends that command. Music has no row because it is open to everyone. The light row calls the
    /// command directly, so no slider has to be prepared. A new control reserved for administrators
    /// needs a row here to be covered.
    /// </summary>
    public static TheoryData<string, Action<Runtime>> AdministratorControls => new()
    {
        { nameof(Tablet_ChangeLight.Cmd_Lightning_isDragged), c => TabletRoom.Mine<Tablet_ChangeLight>(c).Cmd_Lightning_isDragged(0.2f) },
        { nameof(Tablet_ChangeEnvironment.Cmd_EnvironmentButton_isClicked), c => TabletRoom.Mine<Tablet_ChangeEnvironment>(c).UI_EnvironmentButtonClicked(2) },
        { nameof(Tablet_ChangeLogo.Cmd_LogoButton_isClicked), c => TabletRoom.Mine<Tablet_ChangeLogo>(c).UI_LogoButtonClicked(3) },
        { nameof(Tablet_Change360Video.Cmd_Video360Button_isClicked), c => TabletRoom.Mine<Tablet_Change360Video>(c).UI_Video360ButtonClicked(2) },
        { nameof(Tablet_ChangeScenario.Cmd_ChangeScene), c => TabletRoom.Mine<Tablet_ChangeScenario>(c).UI_ChangeScene(1) },
    };

    [Theory]
    [MemberData(nameof(AdministratorControls))]
    public void A_participant_who_is_not_an_administrator_changes_nothing_until_granted_rights(string command, Action<Runtime> send)
    {
        var room = new TabletRoom(2);
        var guest = room.Clients[1];
        // ToArray takes the texts now; a lazy query would read the peers again at the comparison
        // and match itself.
        var before = room.Everyone.Select(Snapshot).ToArray();
        send(guest);
        // Waits out the environment's growth, so that a change wrongly let through would be
        // visible in the snapshots.
        room.Step(150);
        Assert.True(room.Server.Log.Contains($"Refused {command} from ", LogLevel.Warning));
        Assert.Equal(before, room.Everyone.Select(Snapshot).ToArray());

        TabletRoom.Mine<Tablet_GiveAdminRight>(room.Clients[0]).UI_MakeAdmin_isClicked(TabletRoom.IdOf(guest), true);
        room.Step(5);
        send(guest);
        // The rows need different times, a light a few frames and a scene switch more, so this
        // waits for the first difference on any peer and not for a fixed number of frames.
        Assert.True(room.H.RunUntil(() => !room.Everyone.Select(Snapshot).SequenceEqual(before)));
    }

    // what the room controls change, as one comparable text per peer
    private static string Snapshot(Runtime peer)
        => string.Join("|", peer.Scenes.ActiveSceneName,
            string.Join(",", Lights(peer).Select(l => l.Intensity)),
            string.Join(",", Environments(peer).Select(e => e.Transform.LocalScale)),
            Logo(peer)?.Name, Video(peer).GameObject.ActiveSelf);

    [Fact]
    public void The_music_stays_open_to_every_participant_for_the_rooms_jukebox()
    {
        var room = new TabletRoom(2);
        // The second client has been granted nothing, yet its choice plays on all peers.
        TabletRoom.Mine<Tablet_ChangeBgm>(room.Clients[1]).UI_BgmIsClicked(3);
        room.Step(10);
        Assert.All(room.Everyone, peer => Assert.True(Music(peer).IsPlaying));
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void A_late_joiner_and_a_rejoiner_see_every_control_as_it_was_last_set_and_an_arrival_leaves_the_video_playing()
    {
        var room = new TabletRoom(2);
        var c1 = room.Clients[0];
        // Values that differ from how the scene starts, for instance 0.2 against a light of 1, so
        // a client that missed the state would stand out.
        TabletRoom.Mine<Tablet_ChangeLight>(c1).Cmd_Lightning_isDragged(0.2f);
        TabletRoom.Mine<Tablet_ChangeBgm>(c1).UI_BgmIsClicked(4);
        TabletRoom.Mine<Tablet_ChangeEnvironment>(c1).UI_EnvironmentButtonClicked(2);
        TabletRoom.Mine<Tablet_ChangeLogo>(c1).UI_LogoButtonClicked(1);
        TabletRoom.Mine<Tablet_Change360Video>(c1).UI_Video360ButtonClicked(1);
        room.Step(150);
        Assert.True(Video(room.Clients[1]).GameObject.ActiveSelf);
        var state = RoomState.For(room.Server)!;
        // Order of the tuple: light, environment, logo, music, video. The shared state keeps the
        // ids as sent, not what they resolve to.
        Assert.Equal((0.2f, 2, 1, 4, 1), (state.lightValue, state.environmentId, state.logoId, state.musicId, state.video360Id));

        // Joins when all the presses are over, so what it shows can come from the shared state
        // alone.
        var late = room.Join("late");
        room.Step(150);
        foreach (var c in room.Clients)
        {
            Assert.All(Lights(c), l => Assert.Equal(0.2f, l.Intensity));
            Assert.True(Music(c).IsPlaying);
            Assert.Same(TabletMedia.For(c).MusicTracks[4], Music(c).Clip);
            Assert.Equal(Vector3.Zero, Environments(c)[0].Transform.LocalScale);
            Assert.Equal(Environments(c)[1].activatedScale, Environments(c)[1].Transform.LocalScale);
            Assert.Same(TabletMedia.For(c).LogoTarvin, Logo(c));
            Assert.True(Video(c).GameObject.ActiveSelf, c.Options.Name);
            Assert.Same(TabletMedia.For(c).Video1, Video(c).GetComponentInChildren<VideoPlayer>(true)!.Clip);
            var shared = RoomState.For(c)!;
            // The sixth value is the scenario, still 0 because no scene switch has been asked for.
            Assert.Equal((0.2f, 2, 1, 4, 1, 0), (shared.lightValue, shared.environmentId, shared.logoId, shared.musicId, shared.video360Id, shared.scenarioId));
        }

        // one who leaves and comes back finds the room as it is now, not as its scene starts
        TabletRoom.Mine<Tablet_ChangeLight>(c1).Cmd_Lightning_isDragged(0.7f);
        TabletRoom.Mine<Tablet_GeneralFunction>(late).OnExitToLobbyButtonPressed();
        // Lets the exit finish before the same runtime connects again.
        room.Step(20);
        NetworkHarness.ManagerOf(late)!.StartClient();
        Assert.True(room.H.RunUntilPlayersSpawned(late));
        // Five frames are enough for light, logo and video. The environment needs two seconds to
        // grow and is not compared here.
        room.Step(5);
        Assert.All(Lights(late), l => Assert.Equal(0.7f, l.Intensity));
        Assert.Same(TabletMedia.For(late).LogoTarvin, Logo(late));
        Assert.True(Video(late).GameObject.ActiveSelf);
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void A_scene_switch_starts_the_new_scene_as_it_defines_itself()
    {
        var room = new TabletRoom(1);
        var c1 = room.Clients[0];
        TabletRoom.Mine<Tablet_ChangeLight>(c1).Cmd_Lightning_isDragged(0.2f);
        // The light must have reached the server before the switch, or there would be nothing for
        // the switch to reset.
        room.Step(5);
        TabletRoom.Mine<Tablet_ChangeScenario>(c1).UI_ChangeScene(1);
        Assert.True(room.H.RunUntil(() => c1.Scenes.ActiveSceneName == GlobalSettings.MorvaneScene && NetworkHarness.ManagerOf(c1)!.Client.LocalPlayer != null));
        room.Step(5);
        var state = RoomState.For(room.Server)!;
        // The switch puts the light back to the marker for "not set" and records the new scenario.
        // Adding 0f turns the marker into a float, so that both tuples have the same type.
        Assert.Equal((RoomState.Unchanged + 0f, 1), (state.lightValue, state.scenarioId));
        Assert.Equal(1, RoomState.For(c1)!.scenarioId);
        // Asks just that the old value is gone, as the new scene brings its own intensities.
        Assert.All(Lights(c1), l => Assert.NotEqual(0.2f, l.Intensity));
        Assert.True(room.Server.Log.Contains($"moved the room from {GlobalSettings.ConferenceScene} to {GlobalSettings.MorvaneScene}.", LogLevel.Info));
    }

    [Fact]
    public void The_scenario_moves_the_server_and_every_client_to_its_scene_where_the_players_are_spawned_anew()
    {
        var room = new TabletRoom(2);
        // Collected before the switch, while the old player objects exist, and stored as an array
        // so that they are not read again later.
        var before = room.Clients.Select(TabletRoom.IdOf).ToArray();
        TabletRoom.Mine<Tablet_ChangeScenario>(room.Clients[0]).UI_ChangeScene(1);
        Assert.True(room.H.RunUntil(() => room.Everyone.All(p => p.Scenes.ActiveSceneName == GlobalSettings.MorvaneScene)
            && room.Clients.All(c => NetworkHarness.ManagerOf(c)!.Client.LocalPlayer != null)));
        room.Step(10);
        foreach (var c in room.Clients)
        {
            // A new id shows that the player was spawned again and not carried over from the old
            // scene.
            Assert.DoesNotContain(TabletRoom.IdOf(c), before);
            Assert.Equal(2, c.FindObjectsOfType<PlayerSetup>().Length);
        }
        Assert.Equal(2, NetworkHarness.ManagerOf(room.Server)!.PlayerCount);
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void A_scenario_the_server_cannot_load_is_refused_and_the_room_stays()
    {
        var room = new TabletRoom(1);
        var c = room.Clients[0];
        TabletRoom.Mine<Tablet_ChangeScenario>(c).UI_ChangeScene(-1); // "AllScene" is the list filter, not a room
        room.Step(10);
        // The id is first resolved to a scene name, and the refusal depends on whether the server
        // can load that scene.
        Assert.True(room.Server.Log.Contains("Ignored scenario id -1: the scene \"AllScene\" is not available on this server.", LogLevel.Warning));
        Assert.All(room.Everyone, p => Assert.Equal(GlobalSettings.ConferenceScene, p.Scenes.ActiveSceneName));
        Assert.True(TabletRoom.IsInRoom(c));
        room.NoUnexpectedErrors();
    }

    /// <summary>
    /// Each row pairs the start of the expected warning with the action that causes it. The music
    /// ids lie around the accepted ones: -1 is below the first, 5 follows the last track, 4, and 11
    /// follows the pause id, 10. The space after a music id keeps "5" from matching a longer number
    /// such as 50.
    /// </summary>
    public static TheoryData<string, Action<Runtime>> BadValues => new()
    {
        { "Ignored a light intensity of NaN", c => TabletRoom.Mine<Tablet_ChangeLight>(c).Cmd_Lightning_isDragged(float.NaN) },
        { "Ignored a light intensity of -1", c => TabletRoom.Mine<Tablet_ChangeLight>(c).Cmd_Lightning_isDragged(-1f) },
        { "Ignored a light intensity of Infinity", c => TabletRoom.Mine<Tablet_ChangeLight>(c).Cmd_Lightning_isDragged(float.PositiveInfinity) },
        { "Ignored music id 5 ", c => TabletRoom.Mine<Tablet_ChangeBgm>(c).UI_BgmIsClicked(5) },
        { "Ignored music id -1 ", c => TabletRoom.Mine<Tablet_ChangeBgm>(c).UI_BgmIsClicked(-1) },
        { "Ignored music id 11 ", c => TabletRoom.Mine<Tablet_ChangeBgm>(c).UI_BgmIsClicked(11) },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Values_that_name_no_light_level_or_track_are_dropped_on_the_server_and_change_nothing(string log, Action<Runtime> send)
    {
        var room = new TabletRoom(2);
        // Sent by the administrator, so the request passes the rights check and it is the value
        // that gets it dropped.
        send(room.Clients[0]);
        room.Step(10);
        Assert.True(room.Server.Log.Contains(log, LogLevel.Warning));
        foreach (var peer in room.Everyone)
        {
            // The scene starts with every light at 1 and no clip on the music source, so these are
            // the untouched values.
            Assert.All(Lights(peer), l => Assert.Equal(1f, l.Intensity));
            Assert.Null(Music(peer).Clip);
            Assert.False(peer.Log.Contains("change bgm"));
        }
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void An_environment_id_the_room_has_no_container_for_is_dropped_before_anything_is_flattened()
    {
        var room = new TabletRoom(1);
        var c = room.Clients[0];
        // Single holds because the room has one client and therefore one player on the server.
        var serverCopy = room.Server.FindObjectsOfType<Tablet_ChangeEnvironment>().Single();
        // Shortened on the server alone. The client still has two containers and would have shown
        // the second if the server had passed the id on.
        serverCopy.environmentContainers = serverCopy.environmentContainers.Take(1).ToArray(); // a room with one environment
        TabletRoom.Mine<Tablet_ChangeEnvironment>(c).UI_EnvironmentButtonClicked(2);
        room.Step(10);
        Assert.True(room.Server.Log.Contains("Ignored environment id 2", LogLevel.Warning));
        // The first container would be at zero scale if it were flattened before the id was
        // checked.
        foreach (var peer in room.Everyone)
            Assert.Equal(Environments(peer)[0].activatedScale, Environments(peer)[0].Transform.LocalScale);

        var local = TabletRoom.Mine<Tablet_ChangeEnvironment>(c);
        local.environmentContainers = local.environmentContainers.Take(1).ToArray();
        // Called directly, past the server, to show that the local method makes the same check
        // with its own shortened list.
        local.ChangeEnvironment(2);
        Assert.Equal(Environments(c)[0].activatedScale, Environments(c)[0].Transform.LocalScale);
    }

    [Fact]
    public void A_room_without_a_360_video_container_skips_the_change_and_a_tablet_without_its_slider_sends_nothing()
    {
        var room = new TabletRoom(1);
        var c = room.Clients[0];
        // Removed on the client alone, which must then cope with a video change that the server
        // still sends out.
        c.Destroy(Video(c).GameObject);
        room.Step(2);
        TabletRoom.Mine<Tablet_Change360Video>(c).UI_Video360ButtonClicked(1);
        room.Step(5);
        Assert.True(c.Log.Contains("This room has no 360 video container; the video was not changed.", LogLevel.Warning));

        TabletRoom.Mine<Tablet_ChangeLight>(c).lightSlider = null; // the player's windows give every tablet one
        TabletRoom.Mine<Tablet_ChangeLight>(c).UI_Lighntning_isDragged();
        room.Step(5);
        Assert.True(c.Log.Contains("The light slider is not set; the light was not changed.", LogLevel.Warning));
        // The server's lights stay at their starting value of 1, which shows that the handler
        // stopped on the client.
        Assert.All(Lights(room.Server), l => Assert.Equal(1f, l.Intensity));
        room.NoUnexpectedErrors();
    }
}
