/*
 * Carries chat lines and channel join and leave requests as messages whose fields are identified
 * only by their position. Each Serialize and its Deserialize run the base part first, then handle
 * the same fields in the same order, so the two must change together.
 */
namespace Quelto.Directory;

/// <summary>A chat line, relayed by the master.</summary>
public sealed class ChatMsg : Message
{
    public short Channel;
    public string? Origin;
    public string? Target;
    public string? Data;

    public override void Serialize(MessageWriter w)
    {
        base.Serialize(w);
        w.WriteInt16(Channel);
        w.WriteString(Origin);
        w.WriteString(Target);
        w.WriteString(Data);
    }

    public override void Deserialize(MessageReader r)
    {
        base.Deserialize(r);
        Channel = r.ReadInt16();
        // These three are all strings, so swapping two reads would put text in the wrong field
        // without a type error.
        Origin = r.ReadString();
        Target = r.ReadString();
        Data = r.ReadString();
    }
}

/// <summary>Part of the catalogue; nobody sends it.</summary>
public sealed class JoinChatChannelMsg : Message
{
    public short Channel;
    public string? ChannelPassword;

    public override void Serialize(MessageWriter w)
    {
        base.Serialize(w);
        w.WriteInt16(Channel);
        // Written even when null, because Deserialize reads it without checking Remaining.
        w.WriteString(ChannelPassword);
    }

    public override void Deserialize(MessageReader r)
    {
        base.Deserialize(r);
        Channel = r.ReadInt16();
        ChannelPassword = r.ReadString();
    }
}

/// <summary>Part of the catalogue; nobody sends it.</summary>
public sealed class LeaveChatChannelMsg : Message
{
    public short Channel;

    public override void Serialize(MessageWriter w)
    {
        base.Serialize(w);
        w.WriteInt16(Channel);
    }

    public override void Deserialize(MessageReader r)
    {
        base.Deserialize(r);
        // Must stay 16 bits wide, matching WriteInt16 above.
        Channel = r.ReadInt16();
    }
}
