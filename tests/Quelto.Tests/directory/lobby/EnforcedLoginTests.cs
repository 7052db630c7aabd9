/*
 * Plays a user at the desktop lobby's login panel through scripted mouse and key input, against a
 * master on the same harness. One test sets the master to take a single account and walks one
 * lobby through a guest attempt, a wrong password, an empty one and the right one; each step
 * starts from the state the step before left behind. The other test keeps the default settings and
 * logs in through the fixture's shortcut instead of the mouse. ClickOn and TypeInto turn a UI
 * element into screen input and run the frames in which the lobby reacts.
 */
using System.Numerics;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.TestKit;

namespace Quelto.Tests.Directory.Lobby;

/// <summary>The desktop lobby against the real master scene that accepts only its account, driven by the mouse and keys.</summary>
public class EnforcedLoginTests
{
    private static void ClickOn(DirectoryHarness h, LobbyClient lobby, Transform element)
    {
        var rect = (RectTransform)element;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var canvas = rect.GameObject.GetComponentInParent<Canvas>()!;
        // Corners 0 and 2 lie diagonally opposite, so their average is the middle of the element.
        // The mouse takes screen coordinates, hence the way from world through canvas to screen.
        lobby.Rt.Script().MoveMouse(canvas.CanvasToScreen(canvas.WorldToCanvas((corners[0] + corners[2]) / 2)));
        h.Frames(2);
        lobby.Rt.Script().Click(MouseButton.Left);
        h.Frames(2);
    }

    private static void TypeInto(DirectoryHarness h, LobbyClient lobby, InputField field, string text)
    {
        // The click comes first to give the field the focus, because the script types keys without
        // naming a field.
        ClickOn(h, lobby, field.Transform);
        lobby.Rt.Script().Type(text);
        h.Frames(2);
    }

    [Fact]
    public void TheLobbyAsksForTheAccountsPasswordRefusesAWrongOneWithAMessageAndLetsTheRightOneIn()
    {
        var h = new DirectoryHarness();
        var master = h.Master(s =>
        {
            s.Set(MasterSettings.EnforceAuthentication, "true");
            s.Set(MasterSettings.AllowedAccountName, "trainer");
            s.Set(MasterSettings.AllowedAccountPassword, "blue-kettle-42");
        });
        var lobby = new LobbyClient(h, RuntimePlatform.WindowsPlayer);
        Assert.True(h.Until(() => lobby.Endpoint.isConnected));
        var b = (RoomClientManager)lobby.Checker.roomClientManager!;
        var button = b.LoginPanel!.Transform.Find("Login As Guest")!;
        Assert.False(b.playerPasswordInputField!.GameObject.ActiveSelf);

        // a guest login: the master says it wants its account, and the password field appears
        TypeInto(h, lobby, b.playerNameInputField!, "trainer");
        ClickOn(h, lobby, button);
        Assert.True(h.Until(() => b.playerPasswordInputField.GameObject.ActiveSelf));
        Assert.Equal(ServerAuthentication.AccountRequiredText, b.loginStatusText!.Text);
        Assert.True(b.LoginPanel.ActiveSelf);

        // the wrong password: refused with the master's words, still on the login panel
        TypeInto(h, lobby, b.playerPasswordInputField, "red-kettle");
        ClickOn(h, lobby, button);
        Assert.True(h.Until(() => b.loginStatusText.Text == ServerAuthentication.WrongAccountText));
        Assert.True(b.LoginPanel.ActiveSelf);
        // A refusal has to empty the field: the next step clicks the button with nothing typed,
        // and the last one types the whole password anew.
        Assert.Equal("", b.playerPasswordInputField.text);

        // an empty password is not even sent
        int logins = master.Runtime.Log.Count("[ServerAuthentication] - Login Received: ");
        ClickOn(h, lobby, button);
        // There is no wait for an answer here, since the lobby sets this text itself within the
        // frames that ClickOn runs.
        Assert.Equal(RoomClientManager.EnterPasswordText, b.loginStatusText.Text);

        // the right one, with Enter in the field
        TypeInto(h, lobby, b.playerPasswordInputField, "blue-kettle-42");
        lobby.Rt.Script().Tap(Key.Return);
        Assert.True(h.Until(() => b.MainPanel!.ActiveSelf));
        Assert.Equal("", b.loginStatusText.Text);
        // The count was taken before the empty attempt, so one more line means that only the right
        // password reached the master.
        Assert.Equal(logins + 1, master.Runtime.Log.Count("[ServerAuthentication] - Login Received: "));
        Assert.Equal("trainer", master.GetComponentInChildren<ServerAuthentication>()!.registeredUsers.Single().username);
        // Both typed passwords contain this word, so a single search over the logs of all runtimes
        // covers the two of them.
        Assert.DoesNotContain(h.Runtimes.SelectMany(r => r.Log.Entries), e => e.Text.Contains("kettle"));
        LogAssert.NoUnexpectedErrors(h.Runtimes, "[ClientAuthentication] - Callback Error: Login error");
    }

    [Fact]
    public void AnUnenforcedMasterLetsTheGuestInWithoutEverAskingForAPassword()
    {
        var h = new DirectoryHarness();
        h.Master();
        var lobby = new LobbyClient(h, RuntimePlatform.WindowsPlayer);
        lobby.LogIn(h, "Alice");
        Assert.False(lobby.Browser.playerPasswordInputField!.GameObject.ActiveSelf);
        Assert.Equal("", lobby.Browser.loginStatusText!.Text);
    }
}
