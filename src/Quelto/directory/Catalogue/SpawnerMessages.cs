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
/// to a lobby carries the room id it gave the room (Success) or a reason after the last field (Error; written only when
/// set).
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

    public override void Serialize(MessageWriter w)
    {
        base.Serialize(w);
        w.WriteString(SceneName);
        w.WriteString(UniqueID);
        w.WriteString(NetworkAddress);
        w.WriteString(RoomName);
        w.WriteString(RoomPassword);
        w.WritePackedInt32(RoomMaxPlayers);
        if (Reason != null) w.WriteString(Reason);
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
