namespace Quelto.Directory;

/// <summary>
/// A room server's full registration, sent at every connection to the master, with the room key the master gave its
/// spawner when the master named the room. The master answers only a refusal, with status Error and its reason. Reason
/// and key follow the last field, written only when one of them is set.
/// </summary>
public sealed class RegisterGameMsg : Message
{
    public string? UniqueID;
    public string? NetworkAddress;
    public ushort NetworkPort;
    public string? SceneName;
    public int CurrentPlayers;
    public string? RoomName;
    public string? RoomPassword;
    public int RoomMaxPlayers;
    /// <summary>Why the master refused the registration.</summary>
    public string? Reason;
    /// <summary>The room's key from its spawner; unset for a room the master did not name.</summary>
    public string? RoomKey;

    public override void Serialize(MessageWriter w)
    {
        base.Serialize(w);
        w.WriteString(UniqueID);
        w.WriteString(NetworkAddress);
        w.WriteUInt16(NetworkPort);
        w.WriteString(SceneName);
        w.WritePackedInt32(CurrentPlayers);
        w.WriteString(RoomName);
        w.WriteString(RoomPassword);
        w.WritePackedInt32(RoomMaxPlayers);
        if (Reason == null && RoomKey == null) return;
        w.WriteString(Reason);
        w.WriteString(RoomKey);
    }

    public override void Deserialize(MessageReader r)
    {
        base.Deserialize(r);
        UniqueID = r.ReadString();
        NetworkAddress = r.ReadString();
        NetworkPort = r.ReadUInt16();
        SceneName = r.ReadString();
        CurrentPlayers = r.ReadPackedInt32();
        RoomName = r.ReadString();
        RoomPassword = r.ReadString();
        RoomMaxPlayers = r.ReadPackedInt32();
        Reason = r.Remaining >= 2 ? r.ReadString() : null;
        RoomKey = r.Remaining >= 2 ? r.ReadString() : null;
    }
}

/// <summary>A room server's player count, every 30 s.</summary>
public sealed class GameStatusMsg : Message
{
    public string? UniqueID;
    public int CurrentPlayers;

    public override void Serialize(MessageWriter w)
    {
        base.Serialize(w);
        w.WriteString(UniqueID);
        w.WritePackedInt32(CurrentPlayers);
    }

    public override void Deserialize(MessageReader r)
    {
        base.Deserialize(r);
        UniqueID = r.ReadString();
        CurrentPlayers = r.ReadPackedInt32();
    }
}

/// <summary>
/// The room list: a lobby asks with an unset or empty array, the master answers with every registered room, or with
/// status Error and a reason after the array (written only when set) when it will not list them.
/// </summary>
public sealed class GameListMsg : Message
{
    public GameContainer[]? gamesArray;
    /// <summary>Why the master will not list the rooms, in words for the user.</summary>
    public string? Reason;

    /// <summary>Takes a copy of the list as the array, in list order.</summary>
    public void Load(IEnumerable<GameContainer> list) => gamesArray = list.ToArray();

    public override void Serialize(MessageWriter w)
    {
        base.Serialize(w);
        w.WriteGames(gamesArray);
        if (Reason != null) w.WriteString(Reason);
    }

    public override void Deserialize(MessageReader r)
    {
        base.Deserialize(r);
        gamesArray = r.ReadGames();
        Reason = r.Remaining >= 2 ? r.ReadString() : null;
    }
}

/// <summary>
/// A lobby's request to join a registered room. The typed room password follows the id as one more text, written only
/// when set, so the master checks it; peers that do not know the field ignore the trailing bytes.
/// </summary>
public sealed class JoinGameMsg : Message
{
    public string? UniqueID;
    /// <summary>The password the user typed; unset when the lobby sends none.</summary>
    public string? RoomPassword;

    public override void Serialize(MessageWriter w)
    {
        base.Serialize(w);
        w.WriteString(UniqueID);
        if (RoomPassword != null) w.WriteString(RoomPassword);
    }

    public override void Deserialize(MessageReader r)
    {
        base.Deserialize(r);
        UniqueID = r.ReadString();
        RoomPassword = r.Remaining >= 2 ? r.ReadString() : null;
    }
}

/// <summary>
/// Moves a client onto a room server: where it is, its scene and room data, and the one-time join ticket the client
/// presents to the room server. A refusal has status Error and a reason. The ticket and the reason follow the last
/// field, written only when one of them is set; peers that do not know them ignore the trailing bytes.
/// </summary>
public sealed class ChangeServerMsg : Message
{
    public string? NetworkAddress;
    public ushort NetworkPort;
    public string? SceneName;
    public string? RoomName;
    /// <summary>"-" for an open room, a marker for one with a password; never the password.</summary>
    public string? RoomPassword;
    public int RoomMaxPlayers;
    /// <summary>The ticket the room server admits this client by, once and for a short time.</summary>
    public string? JoinTicket;
    /// <summary>Why the master refused the join, in words for the user.</summary>
    public string? Reason;

    public override void Serialize(MessageWriter w)
    {
        base.Serialize(w);
        w.WriteString(NetworkAddress);
        w.WriteUInt16(NetworkPort);
        w.WriteString(SceneName);
        w.WriteString(RoomName);
        w.WriteString(RoomPassword);
        w.WritePackedInt32(RoomMaxPlayers);
        if (JoinTicket == null && Reason == null) return;
        w.WriteString(JoinTicket);
        w.WriteString(Reason);
    }

    public override void Deserialize(MessageReader r)
    {
        base.Deserialize(r);
        NetworkAddress = r.ReadString();
        NetworkPort = r.ReadUInt16();
        SceneName = r.ReadString();
        RoomName = r.ReadString();
        RoomPassword = r.ReadString();
        RoomMaxPlayers = r.ReadPackedInt32();
        JoinTicket = r.Remaining >= 2 ? r.ReadString() : null;
        Reason = r.Remaining >= 2 ? r.ReadString() : null;
    }
}

/// <summary>
/// The master tells a room server that a client may enter it: the room's id, a one-time ticket, for how many seconds
/// it holds, and who the master let in (the login's id and name). The room server answers with the same record, status
/// Success once it holds the ticket, Error when it is not that room. The login follows the last field, written only
/// when set; peers that do not know it ignore the trailing bytes.
/// </summary>
public sealed class JoinTicketMsg : Message
{
    public string? UniqueID;
    public string? Ticket;
    public int LifetimeSeconds;
    /// <summary>The master's id of the login the ticket is for: the same for every join of that login.</summary>
    public string? UserId;
    /// <summary>The name the login was made under, for the room server's log lines.</summary>
    public string? UserName;

    public override void Serialize(MessageWriter w)
    {
        base.Serialize(w);
        w.WriteString(UniqueID);
        w.WriteString(Ticket);
        w.WritePackedInt32(LifetimeSeconds);
        if (UserId == null && UserName == null) return;
        w.WriteString(UserId);
        w.WriteString(UserName);
    }

    public override void Deserialize(MessageReader r)
    {
        base.Deserialize(r);
        UniqueID = r.ReadString();
        Ticket = r.ReadString();
        LifetimeSeconds = r.ReadPackedInt32();
        UserId = r.Remaining >= 2 ? r.ReadString() : null;
        UserName = r.Remaining >= 2 ? r.ReadString() : null;
    }
}

/// <summary>Part of the catalogue; nobody sends it.</summary>
public sealed class PropertiesMsg : Message
{
    public string? SceneName;
    public string? GameType;
    public int MaxPlayers;
    public bool IsPublic;
    public string? GamePassword;

    public override void Serialize(MessageWriter w)
    {
        base.Serialize(w);
        w.WriteString(SceneName);
        w.WriteString(GameType);
        w.WritePackedInt32(MaxPlayers);
        w.WriteBool(IsPublic);
        w.WriteString(GamePassword);
    }

    public override void Deserialize(MessageReader r)
    {
        base.Deserialize(r);
        SceneName = r.ReadString();
        GameType = r.ReadString();
        MaxPlayers = r.ReadPackedInt32();
        IsPublic = r.ReadBool();
        GamePassword = r.ReadString();
    }
}
