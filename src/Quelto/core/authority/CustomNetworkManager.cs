using Quelto.Net;

namespace Quelto.Core;

/// <summary>
/// A network manager that keeps held objects in the room when their holder leaves: the leaving
/// connection loses its authority over them before its player object is removed.
/// </summary>
public class CustomNetworkManager : NetworkManager
{
    public override void OnServerDisconnect(NetworkConnection conn)
    {
        ObjectAuthority.ReleaseObjectsOf(conn);
        base.OnServerDisconnect(conn);
    }
}
