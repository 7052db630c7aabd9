namespace Quelto.Net;

/// <summary>
/// Marks a method of a <see cref="NetworkBehaviour"/> as a command: called on a client, it runs on the
/// server's copy of the object. Registered under the method's own name.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CommandAttribute : Attribute
{
    /// <summary>Only a client that owns the object may send it (the default).</summary>
    public bool RequiresAuthority { get; set; } = true;

    /// <summary>
    /// How often one client may send it, per second, on average; 0 for no limit. For commands open to everyone whose
    /// effect every client sees (the music), so that nobody can flood the room with them. Calls over the rate are
    /// dropped by the server as refused messages.
    /// </summary>
    public float MaxPerSecond { get; set; }

    /// <summary>With <see cref="MaxPerSecond"/>: how many may come at once after a quiet time.</summary>
    public int Burst { get; set; } = 5;
}

/// <summary>
/// Marks a method of a <see cref="NetworkBehaviour"/> as a client RPC: called on the server, it runs on
/// every ready client's copy of the object, its owner included. Registered under the method's own name.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ClientRpcAttribute : Attribute { }

/// <summary>
/// Marks a field of a <see cref="NetworkBehaviour"/> as synchronised from the server to every client.
/// Fields take dirty bits 1, 2, 4, … in declaration order (base class first); at most 64 per component.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SyncVarAttribute : Attribute
{
    /// <summary>Name of a method <c>void M(T oldValue, T newValue)</c> run when the value changes on a client or a host.</summary>
    public string? hook { get; set; }
}
