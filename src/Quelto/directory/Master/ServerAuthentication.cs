namespace Quelto.Directory;

/// <summary>
/// The master's login module. Unenforced, every login is accepted as a guest under the name it gives; enforced, only
/// the configured account, compared in constant time. Enforcement without a configured account refuses everyone.
/// One user per connection: a second login replaces the first; a disconnect removes it. Every refusal says why, and
/// wrong passwords from one connection or for one name make further tries wait.
/// </summary>
public sealed class ServerAuthentication : QuorinModule
{
    /// <summary>Longest user name accepted.</summary>
    public const int MaxNameLength = 64;

    public const string AccountRequiredText = "This server asks for its account: enter the account name and its password.";
    public const string WrongAccountText = "Wrong account name or password.";
    public const string NoAccountText = "This server accepts no login: it has no account configured.";

    public bool EnforceAuthentication;
    public QuorinServer? server;
    public readonly List<UserContainer> registeredUsers = new();

    /// <summary>The one account accepted when enforced; from the settings unless the scene set it.</summary>
    public string? AllowedAccountName;
    public string? AllowedAccountPassword;

    private bool AccountConfigured => !string.IsNullOrEmpty(AllowedAccountName) && !string.IsNullOrEmpty(AllowedAccountPassword);

    private FailureBackoff? backoff;

    /// <summary>Wrong login passwords per connection and per account name.</summary>
    public FailureBackoff Backoff
    {
        get
        {
            if (backoff != null) return backoff;
            var l = MasterLimits.For(Runtime);
            return backoff = new FailureBackoff(l.WrongPasswordsBeforeBackoff, l.FirstBackoffSeconds, l.MaxBackoffSeconds, () => Runtime.Time.RealTime);
        }
    }

    /// <summary>The text of a refusal for wrong passwords that came too fast.</summary>
    public static string TooManyWrongPasswords(double seconds) => "Too many wrong passwords: try again in " + MasterLimits.Seconds(seconds) + " s.";

    public override void Initialize(QuorinServer server, ModuleManager manager)
    {
        this.server = server;
        var settings = Runtime.Settings;
        EnforceAuthentication = settings.GetBool(MasterSettings.EnforceAuthentication, EnforceAuthentication);
        AllowedAccountName ??= settings.Get(MasterSettings.AllowedAccountName);
        AllowedAccountPassword ??= settings.Get(MasterSettings.AllowedAccountPassword);
        if (EnforceAuthentication && !AccountConfigured)
            Logger.Warn($"[ServerAuthentication] - Authentication is enforced but no account is configured ({MasterSettings.AllowedAccountName}, {MasterSettings.AllowedAccountPassword}): every login will be refused");
        RegisterHandlers();
        server.RegisterRefusal<LoginMsg>(reason => new LoginResponseMsg { Reason = reason, AccountRequired = EnforceAuthentication });
        server.ClientDisconnected += HandleDisconnect;
    }

    public void RegisterHandlers() => server!.RegisterHandler<LoginMsg>(HandleLoginMsg);

    private static string ConnKey(int connectionId) => "conn:" + connectionId;

    private static string NameKey(string? name) => "name:" + name;

    private void Refuse(QuorinNetworkMessage netMsg, string reason)
        => netMsg.Reply(new LoginResponseMsg { Status = CallbackStatus.Error, Reason = reason, AccountRequired = EnforceAuthentication });

    public void HandleLoginMsg(QuorinNetworkMessage netMsg)
    {
        var login = netMsg.ReadMessage<LoginMsg>();
        // the password is never logged
        Logger.Info("[ServerAuthentication] - Login Received: " + DirectoryText.ForLog(login.AccountName));
        if (login.AccountName is { Length: > MaxNameLength })
        {
            Refuse(netMsg, $"The name is too long (at most {MaxNameLength} characters).");
            return;
        }
        if (!EnforceAuthentication)
        {
            Register(login.AccountName, netMsg.connectionId);
            netMsg.Reply(new LoginResponseMsg { Status = CallbackStatus.Success });
            return;
        }
        if (!AccountConfigured)
        {
            Refuse(netMsg, NoAccountText);
            return;
        }
        // a login without a password is a guest asking in: it is told what this master wants, and costs nothing
        if (string.IsNullOrEmpty(login.AccountPassword))
        {
            Refuse(netMsg, AccountRequiredText);
            return;
        }
        string[] keys = { ConnKey(netMsg.connectionId), NameKey(login.AccountName) };
        double wait = Backoff.WaitFor(keys);
        if (wait > 0)
        {
            Logger.Warn($"[ServerAuthentication] - Login from connection {netMsg.connectionId} refused: wrong passwords came too fast");
            Refuse(netMsg, TooManyWrongPasswords(wait));
            return;
        }
        // both comparisons always run, so the answer time does not tell which one failed
        bool nameOk = DirectoryText.SecretEquals(login.AccountName, AllowedAccountName);
        bool passwordOk = DirectoryText.SecretEquals(login.AccountPassword, AllowedAccountPassword);
        if (nameOk & passwordOk)
        {
            Backoff.Succeed(keys);
            var user = Register(login.AccountName, netMsg.connectionId);
            netMsg.Reply(new LoginResponseMsg { Status = CallbackStatus.Success, UniqueID = user.uniqueId });
            return;
        }
        Backoff.Fail(keys);
        Logger.Warn($"[ServerAuthentication] - Login from connection {netMsg.connectionId} refused: wrong account name or password");
        Refuse(netMsg, WrongAccountText);
    }

    private UserContainer Register(string? name, int connectionId)
    {
        registeredUsers.RemoveAll(u => u.connectionId == connectionId);
        var user = new UserContainer { uniqueId = Guid.NewGuid().ToString("D"), username = name, connectionId = connectionId };
        registeredUsers.Add(user);
        return user;
    }

    public void HandleDisconnect(int connectionId)
    {
        registeredUsers.RemoveAll(u => u.connectionId == connectionId);
        // the wait stays with the name: a new connection does not start the count afresh
        backoff?.Forget(ConnKey(connectionId));
    }

    /// <summary>The user logged in on a connection, or null.</summary>
    public UserContainer? GetUserByConnection(int connectionId)
        => registeredUsers.FirstOrDefault(u => u.connectionId == connectionId);

    public bool IsLoggedIn(int connectionId) => GetUserByConnection(connectionId) != null;
}
