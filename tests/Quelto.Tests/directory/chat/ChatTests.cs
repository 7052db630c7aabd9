/*
 * Runs chat between a master and several clients inside one DirectoryHarness, and checks who
 * receives a line, under which name and in what shape. Chatter connects a client with the login
 * and chat components and, unless told otherwise, logs it in. A line then goes from a client to
 * the master, which puts in the sender's login name, cleans the text and relays it to logged-in
 * users, whose ChatClient appends it to chatLog. Nothing moves unless the harness runs frames, so
 * tests wait with Until, and run a few extra frames before asserting that something did not
 * arrive. ChatText.Clean is also tested directly, without a harness.
 */
using Quelto.Directory;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Directory.Chat;

public class ChatTests
{
    /// <summary>A chat client; logged in under its name unless <paramref name="login"/> is false.</summary>
    private static (QuorinClient client, ChatClient chat) Chatter(DirectoryHarness h, string name, bool login = true)
    {
        // Assigned inside the build callback, which has to run before Chatter returns; the
        // null-forgiving return relies on that.
        ChatClient? chat = null;
        var client = h.Client(name, go =>
        {
            go.AddComponent<ModuleManager>();
            go.AddComponent<ClientAuthentication>();
            chat = go.AddComponent<ChatClient>();
        });
        // A login sent before the connection stands could not reach the master, so this wait comes
        // first.
        Assert.True(h.Until(() => client.isConnected));
        if (login)
        {
            var auth = client.GetComponent<ClientAuthentication>()!;
            auth.SendLoginMsg(name, "");
            Assert.True(h.Until(() => auth.loginSucessful));
        }
        return (client, chat!);
    }

    [Fact]
    public void ALineGoesToEveryLoggedInUserUnderTheSendersLoginName()
    {
        var h = new DirectoryHarness();
        var master = h.Master();
        var (_, a) = Chatter(h, "Ann");
        var (bClient, b) = Chatter(h, "Bob");
        var (_, stranger) = Chatter(h, "stranger", login: false);

        // Sent through the raw client so that Origin can claim another name; the logs below must
        // show Bob, the login name, in its place.
        Assert.True(bClient.Send(new ChatMsg { Origin = "Admin", Target = "t", Channel = -1, Data = "hello" }));
        Assert.True(h.Until(() => a.chatLog != null && b.chatLog != null));
        // Both receivers already have the line; the extra frames give a wrong delivery to the
        // stranger time to show up.
        h.Frames(5);
        Assert.Equal("Bob: hello\n", a.chatLog);
        Assert.Equal("Bob: hello\n", b.chatLog);
        Assert.Null(stranger.chatLog);
        Assert.True(master.Runtime.Log.Contains("[ChatServer] - Received Chat Message."));
        Assert.True(a.Runtime.Log.Contains("[QuorinClient] - HandleChatMsg()"));

        b.SendChatMsg("again");
        Assert.True(h.Until(() => a.chatLog!.Length > "Bob: hello\n".Length));
        Assert.Equal("Bob: hello\nBob: again\n", a.chatLog);
        LogAssert.NoUnexpectedErrors(h.Runtimes);
    }

    /// <summary>
    /// Channel and Target must come through the relay unchanged, including the negative channel,
    /// while Origin, left unset by the sender, arrives filled in as Ann.
    /// </summary>
    [Fact]
    public void ChannelAndTargetTravelAlong()
    {
        var h = new DirectoryHarness();
        h.Master();
        var (aClient, _) = Chatter(h, "Ann");
        var seen = new List<ChatMsg>();
        aClient.RegisterHandler<ChatMsg>(m => seen.Add(m.ReadMessage<ChatMsg>()));
        aClient.Send(new ChatMsg { Channel = -1, Target = "room 2", Data = "hi" });
        Assert.True(h.Until(() => seen.Count == 1));
        Assert.Equal(((short)-1, "Ann", "room 2", "hi"), (seen[0].Channel, seen[0].Origin, seen[0].Target, seen[0].Data));
    }

    [Fact]
    public void LinesFromConnectionsThatAreNotLoggedInAreDropped()
    {
        var h = new DirectoryHarness();
        var master = h.Master();
        var (_, a) = Chatter(h, "Ann");
        var (_, stranger) = Chatter(h, "stranger", login: false);
        // Ann is a logged-in user, so this shows that naming one does not get a line relayed; the
        // login state of the sending connection decides.
        stranger.SendChatMsg("Ann", "spoofed");
        Assert.True(h.Until(() => master.Runtime.Log.Contains("[ChatServer] - Chat line from connection", LogLevel.Warning)));
        h.Frames(5);
        Assert.Null(a.chatLog);
        Assert.Null(stranger.chatLog);
    }

    [Fact]
    public void AMasterWithoutALoginModuleRelaysNothing()
    {
        var h = new DirectoryHarness();
        // Built by hand to leave out ServerAuthentication. The clients below stay logged out,
        // since no module here would answer a login and Chatter's wait would fail.
        var server = h.Server(build: go =>
        {
            go.AddComponent<ModuleManager>();
            go.AddComponent<ChatServer>();
        });
        var (_, a) = Chatter(h, "a", login: false);
        var (_, b) = Chatter(h, "b", login: false);
        Assert.True(server.Runtime.Log.Contains("[ChatServer] - No login module on this master: chat lines will be dropped", LogLevel.Warning));
        a.SendChatMsg("a", "hello");
        Assert.True(h.Until(() => server.Runtime.Log.Contains("dropped: not logged in", LogLevel.Warning)));
        h.Frames(5);
        Assert.Null(a.chatLog);
        Assert.Null(b.chatLog);
    }

    /// <summary>
    /// Control characters are removed, not replaced by a space, so the words on both sides join up.
    /// Of an escape sequence just the escape character goes and "[31m" stays as plain text. The
    /// emoji is a surrogate pair and must survive, and null stays null instead of becoming empty.
    /// </summary>
    [Theory]
    [InlineData("line\nBob: forged", "lineBob: forged")]
    [InlineData("tab\there\r", "tabhere")]
    [InlineData("\u0007bell\u001b[31m", "bell[31m")]
    [InlineData("abc\u202Edef\u2066", "abcdef")] // direction overrides and isolates
    [InlineData("emoji \U0001F600 ok", "emoji \U0001F600 ok")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void ChatTextIsCleanedOfControlCharacters(string? input, string? expected)
        => Assert.Equal(expected, ChatText.Clean(input, ChatText.MaxLineLength));

    [Theory]
    [InlineData(10, 5)]
    [InlineData(5, 5)]
    [InlineData(4, 4)]
    public void ChatTextIsCappedWithoutSplittingACharacter(int length, int cap)
    {
        Assert.Equal(new string('x', Math.Min(length, cap)), ChatText.Clean(new string('x', length), cap));
        // a pair that would straddle the cap is left out whole
        var cleaned = ChatText.Clean(new string('x', cap - 1) + "\U0001F600", cap)!;
        Assert.Equal(new string('x', cap - 1), cleaned);
    }

    [Fact]
    public void RelayedLinesAreCleanedAndCapped()
    {
        var h = new DirectoryHarness();
        h.Master();
        // The line break is in the login name itself, so this covers the cleaning of Origin as
        // well as of Data. Without it one message could look like two lines in the log.
        var (_, a) = Chatter(h, "Ann\nAdmin");
        a.SendChatMsg("hi\nAdmin: you are kicked");
        Assert.True(h.Until(() => a.chatLog != null));
        Assert.Equal("AnnAdmin: hiAdmin: you are kicked\n", a.chatLog);

        // Cleared so that the next wait sees the new line and not the old one.
        a.chatLog = null;
        a.SendChatMsg(new string('y', 5000));
        Assert.True(h.Until(() => a.chatLog != null));
        // The cap applies to the text alone; the name, the separator and the line end come on top.
        Assert.Equal("AnnAdmin: " + new string('y', ChatText.MaxLineLength) + "\n", a.chatLog);
    }

    [Fact]
    public void TheClientLogStartsWithTheFirstLineAndKeepsTheNewestWholeLines()
    {
        var h = new DirectoryHarness();
        var server = h.Server(build: go =>
        {
            go.AddComponent<ModuleManager>();
            go.AddComponent<ServerAuthentication>();
            go.AddComponent<ChatServer>();
        });
        var (client, chat) = Chatter(h, "Ann");
        // lines straight from the endpoint, as a master would send them
        int conn = server.connections.Keys.Single();
        server.SendToClient(conn, new ChatMsg { Origin = "x", Data = "y" });
        Assert.True(h.Until(() => chat.chatLog != null));
        Assert.Equal("x: y\n", chat.chatLog);

        chat.chatLog = null;
        server.SendToClient(conn, new ChatMsg { Data = "no origin" });
        Assert.True(h.Until(() => chat.chatLog != null));
        Assert.Equal(": no origin\n", chat.chatLog);

        chat.chatLog = null;
        // The four lines take 7, 7, 9 and 8 characters with their line ends. The last two make 17
        // and fit into 20; with "A: two" it would be 24, so that line is dropped whole instead of
        // being cut.
        chat.MaxChatLogLength = 20;
        foreach (var line in new[] { "one", "two", "three", "four" })
            server.SendToClient(conn, new ChatMsg { Origin = "A", Data = line });
        // Waits for the last line, because earlier states of the log would also be non-null.
        Assert.True(h.Until(() => chat.chatLog?.EndsWith("A: four\n") == true));
        Assert.Equal("A: three\nA: four\n", chat.chatLog);
        Assert.NotNull(client);
    }

    [Fact]
    public void AMalformedChatRecordIsDroppedWithALogLine()
    {
        var h = new DirectoryHarness();
        var master = h.Master();
        var (_, a) = Chatter(h, "Ann");
        var (bClient, _) = Chatter(h, "Bob");
        var bytes = Message.Frame(new ChatMsg { Data = "a long enough line" }, 0);
        // The cut leaves the header whole, so the master still finds the message id and fails in
        // the body, which now announces more than it holds.
        Assert.True(bClient.Send(bytes[..^5]));
        Assert.True(h.Until(() => master.Runtime.Log.Contains("[QuorinServer] - Dropped message id " + MessageId.Of<ChatMsg>(), LogLevel.Error)));
        h.Frames(5);
        Assert.Null(a.chatLog);
        // Both users are still registered: a bad record costs the sender that message, not the
        // login.
        Assert.Equal(2, master.GetComponentInChildren<ServerAuthentication>()!.registeredUsers.Count);
    }

    [Fact]
    public void TheChatModulesLoadAfterTheLoginUnderTheirNames()
    {
        var h = new DirectoryHarness();
        var master = h.Master();
        var (client, _) = Chatter(h, "Ann", login: false);
        // Log entries stand in the order in which they were written, so a line's index gives the
        // load order.
        var lines = master.Runtime.Log.Entries.Select(e => e.Text).Where(t => t.Contains("Loaded QuorinServer Module")).ToList();
        int login = lines.FindIndex(t => t.EndsWith("Quorin.ServerAuthentication"));
        int chat = lines.FindIndex(t => t.EndsWith("Quorin.ChatServer"));
        // FindIndex gives -1 for a missing line; this condition fails when either module is absent
        // as well as when the order is reversed.
        Assert.True(login >= 0 && chat > login);
        Assert.True(client.Runtime.Log.Contains("Loaded QuorinClient Module: ChatClient", LogLevel.Warning));
    }
}
