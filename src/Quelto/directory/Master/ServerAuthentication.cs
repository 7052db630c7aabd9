namespace Quelto.Directory;

/// <summary>
/// The master's login module. Unenforced, every login is accepted as a guest under the name it gives; enforced, only
/// the configured account, compared in constant time. Enforcement without a configured account refuses everyone.
/// One user per connection: a second login replaces the first; a disconnect removes it.
/// </summary>
public sealed class ServerAuthentication : QuorinModule
{
    public bool EnforceAuthentication;
    public QuorinServer? server;
    public readonly List<UserContainer> registeredUsers = new();

    /// <summary>The one account accepted when enforced; from the settings unless the scene set it.</summary>
    public string? AllowedAccountName;
    public string? AllowedAccountPassword;

    private bool AccountConfigured => !string.IsNullOrEmpty(AllowedAccountName) && !string.IsNullOrEmpty(AllowedAccountPassword);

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
        server.ClientDisconnected += HandleDisconnect;
    }

    public void RegisterHandlers() => server!.RegisterHandler<LoginMsg>(HandleLoginMsg);

    public void HandleLoginMsg(QuorinNetworkMessage netMsg)
    {
        var login = netMsg.ReadMessage<LoginMsg>();
        // the password is never logged
        Logger.Info("[ServerAuthentication] - Login Received: " + DirectoryText.ForLog(login.AccountName));
        if (!EnforceAuthentication)
        {
            Register(login.AccountName, netMsg.connectionId);
            netMsg.Reply(new LoginResponseMsg { Status = CallbackStatus.Success });
            return;
        }
        // both comparisons always run, so the answer time does not tell which one failed
        bool nameOk = DirectoryText.SecretEquals(login.AccountName, AllowedAccountName);
        bool passwordOk = DirectoryText.SecretEquals(login.AccountPassword, AllowedAccountPassword);
        if (AccountConfigured && nameOk & passwordOk)
        {
            var user = Register(login.AccountName, netMsg.connectionId);
            netMsg.Reply(new LoginResponseMsg { Status = CallbackStatus.Success, UniqueID = user.uniqueId });
            return;
        }
        netMsg.Reply(new LoginResponseMsg { Status = CallbackStatus.Error });
    }

    private UserContainer Register(string? name, int connectionId)
    {
        registeredUsers.RemoveAll(u => u.connectionId == connectionId);
        var user = new UserContainer { uniqueId = Guid.NewGuid().ToString("D"), username = name, connectionId = connectionId };
        registeredUsers.Add(user);
        return user;
    }

    public void HandleDisconnect(int connectionId) => registeredUsers.RemoveAll(u => u.connectionId == connectionId);

    /// <summary>The user logged in on a connection, or null.</summary>
    public UserContainer? GetUserByConnection(int connectionId)
        => registeredUsers.FirstOrDefault(u => u.connectionId == connectionId);

    public bool IsLoggedIn(int connectionId) => GetUserByConnection(connectionId) != null;
}
