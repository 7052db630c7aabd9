using Quelto.Engine;

namespace Quelto.Interface;

/// <summary>
/// Why the user is back in the lobby, carried across the scene load: the room says it on the way out and the lobby's
/// room browser shows it when it opens. One reason at a time; the last one said wins.
/// </summary>
public sealed class LobbyNotice
{
    public const string Kicked = "An administrator removed you from the room.";
    public const string RoomClosed = "The room was closed.";
    public const string ConnectionLost = "The connection to the room was lost.";
    public const string NoPlaceInRoom = "The room did not let you in in time; please try again.";
    public const string WrongPassword = "Could not join the room: wrong password.";
    public const string RoomFull = "Could not join the room: it is full.";

    /// <summary>What the lobby says when the room server itself would not let the user in, with the server's reason.</summary>
    public static string RefusedFor(string? reason)
        => string.IsNullOrWhiteSpace(reason) ? "Could not join the room." : "Could not join the room: " + reason.Trim();

    private string? pending;

    private static LobbyNotice Of(Runtime rt) => rt.GetOrAddService(_ => new LobbyNotice());

    /// <summary>Keeps <paramref name="text"/> for the lobby to show.</summary>
    public static void Post(Runtime rt, string text) => Of(rt).pending = text;

    /// <summary>What the kick says, with the administrator's reason when one was given.</summary>
    public static string KickedFor(string? reason)
        => string.IsNullOrWhiteSpace(reason) ? Kicked : Kicked + " Reason: " + reason.Trim();

    /// <summary>What a room server's refusal to let the user in says (the room is full, the ticket is not valid...):
    /// its own reason, kept to one printable line.</summary>
    public static string RefusedBecause(string reason)
    {
        var line = new string(reason.Where(c => !char.IsControl(c)).Take(160).ToArray()).Trim();
        return line == Quelto.Directory.GameRegistration.RoomFullText ? RoomFull : "Could not join the room: " + line;
    }

    /// <summary>The reason waiting to be shown, which is then forgotten; null when there is none.</summary>
    public static string? Take(Runtime rt)
    {
        var notice = Of(rt);
        var text = notice.pending;
        notice.pending = null;
        return text;
    }

    /// <summary>The reason waiting to be shown, left in place.</summary>
    public static string? Peek(Runtime rt) => Of(rt).pending;
}
