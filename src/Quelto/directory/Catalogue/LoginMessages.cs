namespace Quelto.Directory;

/// <summary>A lobby's login request, sent with a reply callback.</summary>
public sealed class LoginMsg : Message
{
    public string? AccountName;
    public string? AccountPassword;

    public override void Serialize(MessageWriter w)
    {
        base.Serialize(w);
        w.WriteString(AccountName);
        w.WriteString(AccountPassword);
    }

    public override void Deserialize(MessageReader r)
    {
        base.Deserialize(r);
        AccountName = r.ReadString();
        AccountPassword = r.ReadString();
    }
}

/// <summary>
/// The master's answer to a login: Success with the user's id, or Error. A refusal carries, after the id, a text for
/// the user and whether the master asks for an account (so the lobby asks for its password); both are written only
/// when set, and peers that do not know them ignore the trailing bytes.
/// </summary>
public sealed class LoginResponseMsg : Message
{
    public string? UniqueID;
    /// <summary>Why the login was refused, in words for the user.</summary>
    public string? Reason;
    /// <summary>True when the master accepts only its account, so a guest login cannot succeed.</summary>
    public bool AccountRequired;

    public override void Serialize(MessageWriter w)
    {
        base.Serialize(w);
        w.WriteString(UniqueID);
        if (Reason == null && !AccountRequired) return;
        w.WriteString(Reason);
        w.WriteBool(AccountRequired);
    }

    public override void Deserialize(MessageReader r)
    {
        base.Deserialize(r);
        UniqueID = r.ReadString();
        Reason = r.Remaining >= 2 ? r.ReadString() : null;
        AccountRequired = r.Remaining >= 1 && r.ReadBool();
    }
}
