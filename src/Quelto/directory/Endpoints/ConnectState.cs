namespace Quelto.Directory;

/// <summary>Where a directory endpoint stands.</summary>
public enum ConnectState
{
    None = 0,
    Connecting = 1,
    Connected = 2,
    Disconnected = 3,
}
