/*
 * Tests the login exchange from both ends: what the master accepts, registers and answers, and
 * what the client records and logs. The master is built by the harness with its settings applied
 * before the first frame, and its registeredUsers list shows the outcome on that side. Some tests
 * send LoginMsg directly to inspect the raw reply, while others go through ClientAuthentication to
 * see how it handles success, refusal and timeout.
 */
using Quelto.Directory;
using Quelto.Engine;

namespace Quelto.Tests.Directory;

public class LoginTests
{
    /// <summary>
    /// Without enforcement any name is accepted, even an empty one, and the reply carries no id.
    /// With enforcement, name and password must both match exactly: another letter case, a trailing
    /// space or a null password is refused, and so is every login when no account is configured.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, "guest", "", CallbackStatus.Success, false)]
    [InlineData(false, null, null, "", null, CallbackStatus.Success, false)]
    [InlineData(true, "trainer", "s3cret-pass", "trainer", "s3cret-pass", CallbackStatus.Success, true)]
    [InlineData(true, "trainer", "s3cret-pass", "trainer", "S3CRET-PASS", CallbackStatus.Error, false)] // letter case differs
    [InlineData(true, "trainer", "s3cret-pass", "Trainer", "s3cret-pass", CallbackStatus.Error, false)]
    [InlineData(true, "trainer", "s3cret-pass", "trainer", null, CallbackStatus.Error, false)]
    [InlineData(true, "trainer", "s3cret-pass", "trainer", "s3cret-pass ", CallbackStatus.Error, false)]
    [InlineData(true, null, null, "trainer", "", CallbackStatus.Error, false)] // enforced without a configured account
    [InlineData(true, null, null, null, null, CallbackStatus.Error, false)]
    public void LoginOutcomes(bool enforce, string? name, string? password, string? sentName, string? sentPassword, CallbackStatus expected, bool idInReply)
    {
        var h = new DirectoryHarness();
        var server = h.Master(s =>
        {
            s.Set(MasterSettings.EnforceAuthentication, enforce ? "true" : "false");
            if (name != null) s.Set(MasterSettings.AllowedAccountName, name);
            if (password != null) s.Set(MasterSettings.AllowedAccountPassword, password);
        });
        var auth = server.GetComponentInChildren<ServerAuthentication>()!;
        // A bare client without the login module is used, so the callback receives the reply
        // itself.
        var client = h.Client("lobby");
        Assert.True(h.Until(() => client.isConnected));
        var replies = new List<LoginResponseMsg>();
        Assert.True(client.Send(new LoginMsg { AccountName = sentName, AccountPassword = sentPassword }, m => replies.Add(m.ReadMessage<LoginResponseMsg>())));
        Assert.True(h.Until(() => replies.Count == 1));

        var reply = replies[0];
        Assert.Equal(expected, reply.Status);
        if (expected == CallbackStatus.Success)
        {
            var user = Assert.Single(auth.registeredUsers);
            Assert.Equal(sentName, user.username);
            // A GUID in "D" form has 32 hex digits and 4 hyphens, which makes 36 characters.
            Assert.Equal(36, user.uniqueId.Length);
            Assert.True(Guid.TryParseExact(user.uniqueId, "D", out _));
            // The user gets an id on the master in either case, but the reply reveals it only when
            // authentication is enforced.
            Assert.Equal(idInReply ? user.uniqueId : null, reply.UniqueID);
        }
        else
        {
            Assert.Empty(auth.registeredUsers);
            Assert.Null(reply.UniqueID);
        }
        // The line is expected once when enforcement is on without an account name, and not at all
        // otherwise.
        int unsetLines = server.Runtime.Log.Count("Authentication is enforced but no account is configured");
        Assert.Equal(enforce && name == null ? 1 : 0, unsetLines);
        // neither the configured nor the sent password is ever written
        foreach (var secret in new[] { password, sentPassword }.Where(p => !string.IsNullOrEmpty(p)))
            Assert.DoesNotContain(h.Runtimes.SelectMany(r => r.Log.Entries), e => e.Text.Contains(secret!, StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondLoginOnOneConnectionReplacesTheFirstAndADisconnectRemovesIt()
    {
        var h = new DirectoryHarness();
        var server = h.Master();
        var auth = server.GetComponentInChildren<ServerAuthentication>()!;
        var lobby = h.Lobby("lobby");
        Assert.True(h.Until(() => lobby.isConnected));
        var clientAuth = lobby.GetComponent<ClientAuthentication>()!;
        clientAuth.SendLoginMsg("first", "");
        // Both logins go out on the same connection without waiting for an answer. The master
        // keeps one user per connection, so the later name wins.
        clientAuth.SendLoginMsg("second", "");
        h.Frames(5);
        var user = Assert.Single(auth.registeredUsers);
        Assert.Equal("second", user.username);
        Assert.Same(user, auth.GetUserByConnection(user.connectionId));

        // Turned off before stopping, so that the client does not connect again while the removal
        // is awaited.
        lobby.AutoReconnect = false;
        lobby.StopQuorin();
        Assert.True(h.Until(() => auth.registeredUsers.Count == 0));
        Assert.Null(auth.GetUserByConnection(user.connectionId));
    }

    [Fact]
    public void TheClientRecordsASuccessfulLogin()
    {
        var h = new DirectoryHarness();
        h.Master();
        var lobby = h.Lobby("lobby");
        Assert.True(h.Until(() => lobby.isConnected));
        var auth = lobby.GetComponent<ClientAuthentication>()!;
        Assert.True(auth.SendLoginMsg("Ann", ""));
        Assert.True(h.Until(() => auth.loginSucessful));
        Assert.Equal("Login Successful!", auth.loginResponse);
        // This master does not enforce authentication, so its reply has no id to store.
        Assert.Null(auth.uniqueID);
        // An information line is visible here because the harness raises the log level for each
        // runtime it creates.
        Assert.True(lobby.Runtime.Log.Contains("[ClientAuthentication] - Login Successful!"));
    }

    [Fact]
    public void ARefusedLoginAndATimedOutLoginAreLoggedAndLeaveTheClientLoggedOut()
    {
        var h = new DirectoryHarness();
        // Enforcement without a configured account refuses any login, which is the simplest way to
        // get an error reply.
        h.Master(s => s.Set(MasterSettings.EnforceAuthentication, "true"));
        var lobby = h.Lobby("lobby");
        Assert.True(h.Until(() => lobby.isConnected));
        var auth = lobby.GetComponent<ClientAuthentication>()!;
        auth.SendLoginMsg("Ann", "");
        Assert.True(h.Until(() => lobby.Runtime.Log.Contains("[ClientAuthentication] - Callback Error: Login error", LogLevel.Error)));
        Assert.False(auth.loginSucessful);

        // a master without a login module never answers
        var silent = new DirectoryHarness();
        // A separate harness has its own hub and clocks. Server adds only the endpoint, so
        // LoginMsg finds no handler there and the client's callback can end only by its deadline,
        // which the 31 second wait passes.
        silent.Server();
        var lonely = silent.Lobby("lonely");
        Assert.True(silent.Until(() => lonely.isConnected));
        var lonelyAuth = lonely.GetComponent<ClientAuthentication>()!;
        lonelyAuth.SendLoginMsg("Ann", "");
        silent.Frames(3);
        silent.Wait(31);
        silent.Frames(2);
        Assert.True(lonely.Runtime.Log.Contains("[ClientAuthentication] - Callback Error: Login attempt timed out", LogLevel.Error));
        Assert.False(lonelyAuth.loginSucessful);
    }

    /// <summary>
    /// A shared prefix is not enough: "abc" differs from "abcd". Null and empty are unequal in both
    /// directions, so an unset value is not matched by an empty one.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc", true)]
    [InlineData("abc", "abd", false)]
    [InlineData("abc", "abcd", false)]
    [InlineData("", "", true)]
    [InlineData(null, "", false)]
    [InlineData("", null, false)]
    public void SecretsCompareWholeAndOrdinal(string? given, string? expected, bool equal)
        => Assert.Equal(equal, DirectoryText.SecretEquals(given, expected));
}
