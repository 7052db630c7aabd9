/*
 * Starts headless rooms and inspects the tablet components of the players spawned in them. One
 * test walks the server and both clients, comparing each component's enabled flag with whether
 * that copy belongs to the local player. The other compares one client's media references with the
 * TabletMedia of the same runtime.
 */
using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Tests.Core.Tablet;

public class TabletBootstrapTests
{
    /// <summary>
    /// The entries stay nullable, so a component missing from the setup fails the check that
    /// dereferences it.
    /// </summary>
    private static Behaviour?[] BootstrapEnabled(PlayerSetup s) => new Behaviour?[]
    {
        s.tablet_changeLight, s.tablet_change360Video, s.tablet_changeLogo, s.tablet_giveAdminRight,
        s.tablet_kickPeople, s.tablet_changeBGM, s.tablet_changeScenario,
    };

    [Fact]
    public void Only_the_local_players_copy_switches_its_tablet_on_and_the_leave_and_environment_components_stay_off()
    {
        var room = new TabletRoom(2);
        room.Step(5);
        foreach (var peer in room.Everyone)
            foreach (var setup in peer.FindObjectsOfType<PlayerSetup>())
            {
                bool local = setup.IsLocalPlayer;
                Assert.All(BootstrapEnabled(setup), c => Assert.Equal(local, c!.Enabled));
                Assert.False(setup.tablet_genFunction!.Enabled);
                Assert.False(setup.GetComponent<Tablet_ChangeEnvironment>()!.Enabled);
            }
        // Keeps the loop from passing on an empty search: two joined clients must give the server
        // two player copies.
        Assert.Equal(2, room.Server.FindObjectsOfType<PlayerSetup>().Length);
    }

    [Fact]
    public void The_template_carries_the_music_tracks_logos_and_videos_of_its_runtime()
    {
        var room = new TabletRoom(1);
        var c = room.Clients[0];
        var media = TabletMedia.For(c);
        var setup = TabletRoom.Mine<PlayerSetup>(c);
        Assert.Equal(media.MusicTracks, setup.tablet_changeBGM!.audioClipArray);
        // Track indices run from 0 to Length - 1, so this bound keeps them all distinct from
        // PauseId.
        Assert.True(media.MusicTracks.Length is > 0 and < Tablet_ChangeBgm.PauseId);
        Assert.All(media.MusicTracks, t => Assert.True(t.Length > 1f));
        var logo = setup.tablet_changeLogo!;
        Assert.Equal(new[] { "Logo TARVIN", "Logo BELMO", "Logo QUASTA" }, new[] { logo.logoTarvin!.Name, logo.logoBelmo!.Name, logo.logoQuasta!.Name });
        int inked = 0; // the name is drawn inside the border in the border's colour
        for (int y = 10; y < 118; y++)
            for (int x = 10; x < 246; x++)
                if (logo.logoTarvin.GetPixel(x, y) == logo.logoTarvin.GetPixel(0, 0)) inked++;
        // The scan covers 108 rows of 236 pixels, 25488 in all: a blank interior would count 0 and
        // a solid fill 25488, both out of range.
        Assert.InRange(inked, 1000, 10000);
        Assert.NotNull(setup.tablet_change360Video!.video1);
        Assert.NotSame(setup.tablet_change360Video.video1, setup.tablet_change360Video.video2);
        // every player object shares one set
        Assert.All(c.FindObjectsOfType<Tablet_ChangeBgm>(), b => Assert.Same(media.MusicTracks[0], b.audioClipArray[0]));
    }
}
