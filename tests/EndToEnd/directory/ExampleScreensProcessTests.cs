using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.EndToEnd.Tests.Room;

namespace Quelto.EndToEnd.Tests.Directory;

/// <summary>
/// The example client screens (the `examples` role's scene) against a real master and spawner: two users log in, chat,
/// and are matched into one room server that runs a room scene, where the chat box still carries their lines.
/// </summary>
public sealed class ExampleScreensProcessTests
{
    private static Button ButtonNamed(GameObject root, string name) => root.GetComponentsInChildren<Button>(true).Single(b => b.Name == name);

    private static PlayerClientGUI LogIn(DirectoryRun run, Runtime rt, string name)
    {
        var gui = ExamplesRole.Build(rt);
        var login = gui.RootLoginPanel!.GetComponent<LoginGUI>()!;
        Assert.True(run.Until(() => gui.authComp!.client?.isConnected == true && gui.RootLoginPanel.ActiveSelf, 30, rt), run.Report());
        login.usernameField!.text = name;
        ButtonNamed(gui.RootLoginPanel, "LoginButton").Press();
        Assert.True(run.Until(() => gui.RootMainPanel!.ActiveSelf, 30, rt), run.Report());
        Assert.Equal("Login Successful!", login.statusText!.Text);
        return gui;
    }

    [Fact]
    public void Two_users_chat_from_the_example_screens_and_are_matched_into_one_room_where_the_chat_box_stays()
    {
        using var run = new DirectoryRun(masterEnv: new Dictionary<string, string>
        {
            ["QUELTO_MASTER_MATCHMAKING_MINIMUMPLAYERS"] = "2",
            ["QUELTO_MASTER_MATCHMAKING_POLLRATE"] = "1",
        });
        var (ann, bob) = (run.User("Ann"), run.User("Bob"));
        var annGui = LogIn(run, ann, "Ann");
        var bobGui = LogIn(run, bob, "Bob");

        annGui.chatInputField!.text = "hello Bob";
        ButtonNamed(annGui.RootMainPanel!, "SendChatButton").Press();
        Assert.True(run.Until(() => bobGui.chatTextField!.Text.Contains("Ann: hello Bob\n"), 20), "the line did not reach Bob\n" + run.Report());
        // the master relays the line to its sender too, which may come a few frames after Bob's copy
        Assert.True(run.Until(() => annGui.chatTextField!.Text.Contains("Ann: hello Bob\n"), 20), "Ann's own line did not come back to her\n" + run.Report());

        ButtonNamed(annGui.RootMainPanel!, "StartMatchMakingButton").Press();
        ButtonNamed(bobGui.RootMainPanel!, "StartMatchMakingButton").Press();
        Assert.True(run.Until(() => DirectoryRun.LocalPlayer(ann) != null && DirectoryRun.LocalPlayer(bob) != null, 90), "no match\n" + run.Report());
        Assert.Equal(GlobalSettings.ConferenceScene, ann.Scenes.ActiveSceneName);
        Assert.Equal(GlobalSettings.ConferenceScene, bob.Scenes.ActiveSceneName);
        Assert.Equal(DirectoryRun.Net(ann).Port, DirectoryRun.Net(bob).Port);
        Assert.Single(run.RoomProcesses());
        Assert.True(run.Until(() => new[] { ann, bob }.All(u => u.FindObjectsOfType<PlayerSyncVarHook>().Select(h => h.playerName).Order().SequenceEqual(new[] { "Ann", "Bob" })), 20),
            "they are not in one room\n" + run.Report());
        Assert.Equal(PlayerClientGUIState.Game, annGui.playerGuiState);
        Assert.True(annGui.RootGamePanel!.ActiveSelf);
        // the example walks the player with its plain controller
        Assert.True(DirectoryRun.LocalPlayer(ann)!.GetComponent<SimplePlayerController>()!.Enabled);

        // in the room, the game panel's chat box carries the lines
        var bobBox = bobGui.RootGamePanel!.GetComponentInChildren<ChatGUI>()!;
        var annBox = annGui.RootGamePanel!.GetComponentInChildren<ChatGUI>()!;
        bobBox.chatInput!.text = "hi from the room";
        ButtonNamed(bobGui.RootGamePanel, "SendChatButton").Press();
        Assert.True(run.Until(() => annBox.textField!.Text.Contains("Bob: hi from the room\n"), 20), "the room line did not reach Ann\n" + run.Report());
    }
}
