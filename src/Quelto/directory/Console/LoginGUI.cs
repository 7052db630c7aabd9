using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Directory;

/// <summary>The example login screen: name and password fields, and the login's outcome as a status text.</summary>
public sealed class LoginGUI : Behaviour
{
    public ClientAuthentication? clientAuthentication;
    public InputField? usernameField;
    public InputField? passwordField;
    public TextLabel? statusText;

    protected override void Update()
    {
        if (statusText != null && clientAuthentication != null) statusText.Text = clientAuthentication.loginResponse ?? "";
    }

    public void SendLoginMsg() => clientAuthentication?.SendLoginMsg(usernameField?.text, passwordField?.text);
}
