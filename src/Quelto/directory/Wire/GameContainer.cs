namespace Quelto.Directory;

/// <summary>One registered room server as the master lists it; travels only inside <see cref="GameListMsg"/>.</summary>
public sealed class GameContainer
{
    /// <summary>The fewest bytes one record takes on the wire: five unset texts, the port and four one-byte integers.</summary>
    public const int MinWireSize = 5 * 2 + 2 + 4;

    public string? NetworkAddress;
    public ushort NetworkPort;
    public string? UniqueId;
    /// <summary>The master's connection id of the room server.</summary>
    public int connectionId;
    public string? SceneName;
    /// <summary>Never filled; 0 on the wire.</summary>
    public int MinPlayers;
    public int CurrentPlayers;
    public string? RoomName;
    public string? RoomPassword;
    public int RoomMaxPlayers;

    public void Serialize(MessageWriter w)
    {
        w.WriteString(NetworkAddress);
        w.WriteUInt16(NetworkPort);
        w.WriteString(UniqueId);
        w.WritePackedInt32(connectionId);
        w.WriteString(SceneName);
        w.WritePackedInt32(MinPlayers);
        w.WritePackedInt32(CurrentPlayers);
        w.WriteString(RoomName);
        w.WriteString(RoomPassword);
        w.WritePackedInt32(RoomMaxPlayers);
    }

    public void Deserialize(MessageReader r)
    {
        NetworkAddress = r.ReadString();
        NetworkPort = r.ReadUInt16();
        UniqueId = r.ReadString();
        connectionId = r.ReadPackedInt32();
        SceneName = r.ReadString();
        MinPlayers = r.ReadPackedInt32();
        CurrentPlayers = r.ReadPackedInt32();
        RoomName = r.ReadString();
        RoomPassword = r.ReadString();
        RoomMaxPlayers = r.ReadPackedInt32();
    }

    /// <summary>A field-by-field copy.</summary>
    public GameContainer Clone() => (GameContainer)MemberwiseClone();
}
