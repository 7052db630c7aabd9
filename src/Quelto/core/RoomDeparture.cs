using Quelto.Engine;

namespace Quelto.Core;

/// <summary>Why a client is back in the lobby.</summary>
public enum RoomDepartureReason
{
    /// <summary>The user left by the tablet's leave button or the leave key.</summary>
    Left,
    /// <summary>An administrator sent the user out, or the room refused a user it sent out a short while ago.</summary>
    Kicked,
    /// <summary>The room server ended the connection or could not be reached any more.</summary>
    ConnectionEnded,
}

/// <summary>
/// The client's record of why it left its last room, kept across the scene load back to the lobby so the lobby can
/// say it. The lobby takes it once (<see cref="Take"/>).
/// </summary>
public sealed class RoomDeparture
{
    private readonly Runtime rt;

    private RoomDeparture(Runtime rt) { this.rt = rt; }

    /// <summary>The runtime's record, made on first use.</summary>
    public static RoomDeparture For(Runtime rt) => rt.GetOrAddService(r => new RoomDeparture(r));

    /// <summary>The last departure not yet taken by the lobby.</summary>
    public (RoomDepartureReason reason, string text)? Pending { get; private set; }

    /// <summary>Records a departure (a kick's own reason is not overwritten by the connection ending after it).</summary>
    public void Record(RoomDepartureReason reason, string text)
    {
        if (Pending is { reason: RoomDepartureReason.Kicked } && reason != RoomDepartureReason.Kicked) return;
        if (Pending is { } p && p.reason == reason && p.text == text) return;
        Pending = (reason, text);
        if (reason != RoomDepartureReason.Left) rt.Log.Info("Left the room: " + text);
        // the lobby's notice shows a kick in the room's words; the other endings have their own notices
        if (reason == RoomDepartureReason.Kicked) Quelto.Interface.LobbyNotice.Post(rt, text);
    }

    /// <summary>Hands the pending departure to the lobby and forgets it.</summary>
    public (RoomDepartureReason reason, string text)? Take()
    {
        var p = Pending;
        Pending = null;
        return p;
    }

    /// <summary>Forgets a departure, when the client goes into a room again.</summary>
    public void Clear() => Pending = null;
}
