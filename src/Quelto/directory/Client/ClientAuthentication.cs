namespace Quelto.Directory;

/// <summary>The client's login module: sends the login with a reply callback and keeps the outcome for the lobby.</summary>
public sealed class ClientAuthentication : QuorinModule
{
    public QuorinClient? client;
    /// <summary>The user id of the last successful reply (unset after a guest login).</summary>
    public string? uniqueID;
    /// <summary>"Login Successful!" once a login succeeded.</summary>
    public string? loginResponse;
    /// <summary>Set once a login succeeded; never reset.</summary>
    public bool loginSucessful;

    /// <summary>The master's words for the last refused login, for the lobby to show; null when it gave none.</summary>
    public string? refusalReason;

    /// <summary>True once the master said it accepts only its account: the lobby then asks for the account's password.</summary>
    public bool accountRequired;

    /// <summary>Raised when a login was refused or not answered in time.</summary>
    public event Action? LoginRefused;

    public override void Initialize(QuorinClient client, ModuleManager manager)
    {
        this.client = client;
        RegisterHandlers();
    }

    /// <summary>The login's answer comes to its reply callback; no handler is bound.</summary>
    public void RegisterHandlers() { }

    public bool SendLoginMsg(string? username, string? password)
    {
        if (client == null) return false;
        return client.Send(new LoginMsg { AccountName = username, AccountPassword = password }, OnLoginResponse);
    }

    private void OnLoginResponse(QuorinNetworkMessage netMsg)
    {
        if (!netMsg.IsTimeout && netMsg.msgType != MessageId.Of<LoginResponseMsg>())
        {
            Logger.Error("[ClientAuthentication] - Callback Error: unexpected answer id " + netMsg.msgType);
            return;
        }
        var reply = netMsg.ReadMessage<LoginResponseMsg>();
        switch (reply.Status)
        {
            case CallbackStatus.Success:
                uniqueID = reply.UniqueID;
                loginSucessful = true;
                loginResponse = "Login Successful!";
                Logger.Info("[ClientAuthentication] - Login Successful!");
                break;
            case CallbackStatus.Error:
                Logger.Error("[ClientAuthentication] - Callback Error: Login error");
                refusalReason = string.IsNullOrEmpty(reply.Reason) ? null : reply.Reason;
                accountRequired |= reply.AccountRequired;
                LoginRefused?.Invoke();
                break;
            case CallbackStatus.Timeout:
                Logger.Error("[ClientAuthentication] - Callback Error: Login attempt timed out");
                refusalReason = "The server did not answer the login.";
                LoginRefused?.Invoke();
                break;
        }
    }
}
