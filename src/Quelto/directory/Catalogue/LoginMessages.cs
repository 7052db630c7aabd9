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

/// <summary>The master's answer to a login: Success with the user's id, or Error.</summary>
public sealed class LoginResponseMsg : Message
{
    public string? UniqueID;

    public override void Serialize(MessageWriter w)
    {
        base.Serialize(w);
        w.WriteString(UniqueID);
    }

    public override void Deserialize(MessageReader r)
    {
        base.Deserialize(r);
        UniqueID = r.ReadString();
    }
}
