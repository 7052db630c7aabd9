namespace Quelto.Net;

/// <summary>
/// The first byte of every game message. Server to client: scene, spawn, despawn, sync, rpc, authority, refused, batch.
/// Client to server: greeting, ready, command. Layouts are written next to their senders.
/// </summary>
internal static class MessageType
{
    /// <summary>scene name (text), reload (bool): load this scene, then answer with Ready.</summary>
    public const byte Scene = 1;
    /// <summary>netId, flags (bit 0 owned by you, bit 1 your player), kind (0 scene object, 1 template), key (text), position, rotation, scale, behaviour count, full state of each.</summary>
    public const byte Spawn = 2;
    /// <summary>netId.</summary>
    public const byte Despawn = 3;
    /// <summary>netId, behaviour count n, n × (behaviour index, dirty mask, dirty fields in bit order).</summary>
    public const byte Sync = 4;
    /// <summary>netId, behaviour index, call index, arguments.</summary>
    public const byte Rpc = 5;
    /// <summary>netId, owned (bool).</summary>
    public const byte Authority = 6;
    /// <summary>reason (text): the server will not admit this client; the connection is closed after it.</summary>
    public const byte Refused = 7;
    /// <summary>count, count × (length, message): the state updates of one frame to one client, in the order they were made.</summary>
    public const byte Batch = 8;

    /// <summary>(nothing more): the client loaded the scene and wants the objects.</summary>
    public const byte Ready = 10;
    /// <summary>netId, behaviour index, call index, arguments.</summary>
    public const byte Command = 11;
    /// <summary>greeting (text): sent first by every client; a server that admits clients by it reads the greeting before anything else.</summary>
    public const byte Greeting = 12;
}
