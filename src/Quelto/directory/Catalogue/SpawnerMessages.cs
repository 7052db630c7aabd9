namespace Quelto.Directory;

/// <summary>A spawner announcing itself and its slot count, once after connecting.</summary>
public sealed class RegisterSpawnerMsg : Message
{
    public string? UniqueID;
    public int MaxThreads;

    public override void Serialize(MessageWriter w)
    {
        base.Serialize(w);
        w.WriteString(UniqueID);
        w.WritePackedInt32(MaxThreads);
    }

    public override void Deserialize(MessageReader r)
    {
        base.Deserialize(r);
        UniqueID = r.ReadString();
        MaxThreads = r.ReadPackedInt32();
    }
}

/// <summary>A spawner's count of occupied slots.</summary>
public sealed class SpawnerStatusMsg : Message
{
    public int CurrentThreads;

    public override void Serialize(MessageWriter w)
    {
        base.Serialize(w);
        w.WritePackedInt32(CurrentThreads);
    }

    public override void Deserialize(MessageReader r)
    {
        base.Deserialize(r);
        CurrentThreads = r.ReadPackedInt32();
    }
}

/// <summary>
/// A request to start a room server: from a lobby to the master, and from the master to a spawner. The master's answer
/// to a lobby carries the room id it gave the room (Success) or a reason (Error). The master's request to a spawner
/// carries the room's key, which the room server presents when it registers, so nobody else can register that id.
/// Reason and key follow the last field, written only when one of them is set.
/// </summary>
public sealed class RequestSpawnStartMsg : Message
{
    public string? SceneName;
    public string? UniqueID;
    public string? NetworkAddress;
    public string? RoomName;
    public string? RoomPassword;
    public int RoomMaxPlayers;
    /// <summary>Why the room was not created, in words for the user.</summary>
    public string? Reason;
    /// <summary>The secret the room server registers its id with; only ever sent from the master to the chosen spawner.</summary>
    public string? RoomKey;

    public override void Serialize(MessageWriter w)
    {
        base.Serialize(w);
        w.WriteString(SceneName);
        w.WriteString(UniqueID);
        w.WriteString(NetworkAddress);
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
        SceneName = r.ReadString();
        UniqueID = r.ReadString();
        NetworkAddress = r.ReadString();
        RoomName = r.ReadString();
        RoomPassword = r.ReadString();
        RoomMaxPlayers = r.ReadPackedInt32();
        Reason = r.Remaining >= 2 ? r.ReadString() : null;
        RoomKey = r.Remaining >= 2 ? r.ReadString() : null;
    }
}

/// <summary>Part of the catalogue; nobody sends it.</summary>
public sealed class RequestSpawnStopMsg : Message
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

/// <summary>Asks a spawner to kill the room server of a room id.</summary>
public sealed class KillSpawnMsg : Message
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
