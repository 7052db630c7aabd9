using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Directory;

/// <summary>A chat box: the received lines and a field to send one under a name (the master shows the login name).</summary>
public sealed class ChatGUI : Behaviour
{
    public ChatClient? chatComp;
    public InputField? nameInput;
    public InputField? chatInput;
    public TextLabel? textField;

    protected override void FixedUpdate()
    {
        if (textField != null && chatComp != null) textField.Text = chatComp.chatLog ?? "";
    }

    public void HandleSendChat()
    {
        if (chatInput == null) return;
        chatComp?.SendChatMsg(nameInput?.text, chatInput.text);
        chatInput.text = "";
    }
}
