/*
 * Checks which notice a user sees in the lobby after leaving a room or being refused by it. The
 * room tests join a client, end its stay and poll until the welcome scene is active, then read the
 * notice through Shown. The last test checks the wording alone, without a room.
 */
using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Interface;
using Quelto.Net.Testing;
using Quelto.Tests.Core.Profile;
using Quelto.TestKit;

namespace Quelto.Tests.Interface.Notices;

/// <summary>Back in the lobby, the user is told why the room ended.</summary>
public sealed class LobbyNoticeTests
{
    /// <summary>
    /// Takes the first message object that is showing something. If that is the general message
    /// text its wording is returned, otherwise the name of the shown object; null means that no
    /// notice is up.
    /// </summary>
    private static string? Shown(Runtime c)
        => c.FindObjectsOfType<RoomInfoMessage>().Where(i => i.Shown != null).Select(i => i.Shown == i.roomMessageText!.GameObject ? i.roomMessageWording!.Text : i.Shown!.Name).FirstOrDefault();

    [Fact]
    public void A_room_server_that_stops_sends_its_users_to_the_lobby_saying_the_room_was_closed()
    {
        var room = new RoomFixture();
        var ann = room.Join("Ann");
        room.RunForSeconds(1);
        NetworkHarness.ManagerOf(room.Server)!.StopServer();
        // Waits for the scene and the notice together, as the notice may appear some frames after
        // the scene.
        Assert.True(room.H.RunUntil(() => ann.Scenes.ActiveSceneName == GlobalSettings.WelcomeScene && Shown(ann) != null, maxFrames: 120));
        Assert.Equal(LobbyNotice.RoomClosed, Shown(ann));
        LogAssert.NoUnexpectedErrors(room.H.Peers);
    }

    [Fact]
    public void Leaving_by_the_menu_says_nothing()
    {
        var room = new RoomFixture();
        var ann = room.Join("Ann");
        room.RunForSeconds(2.5);
        RoomFixture.LocalPlayer(ann).GetComponent<Tablet_GeneralFunction>()!.OnExitToLobbyButtonPressed();
        Assert.True(room.H.RunUntil(() => ann.Scenes.ActiveSceneName == GlobalSettings.WelcomeScene, maxFrames: 60));
        // Gives a late notice time to appear; checking straight after the scene change could pass
        // too early.
        room.RunForSeconds(0.5);
        Assert.Null(Shown(ann));
        Assert.Null(LobbyNotice.Peek(ann));
    }

    /// <summary>
    /// A full room has its own fixed wording, while other reasons follow a common prefix. Control
    /// characters are dropped: the bell and the line break vanish, leaving "bad news".
    /// </summary>
    [Theory]
    [InlineData("The room is full.", LobbyNotice.RoomFull)]
    [InlineData("no valid join ticket", "Could not join the room: no valid join ticket")]
    [InlineData("bad\u0007 news\n", "Could not join the room: bad news")]
    public void A_refusal_is_told_in_the_room_servers_words_on_one_line(string reason, string told)
        => Assert.Equal(told, LobbyNotice.RefusedBecause(reason));
}
