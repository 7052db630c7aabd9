namespace Quelto.Directory;

/// <summary>
/// The join tickets a room server holds: the master hands it one for each client it lets in, and the client presents
/// it in its greeting. A ticket lets one client in once, within its lifetime; nothing else lets a client in.
/// </summary>
public sealed class JoinTicketBook
{
    /// <summary>Tickets held at once; the master hands out one per join, so more means something is wrong.</summary>
    public const int MaxTickets = 1000;

    /// <summary>The longest lifetime a ticket is kept for, whatever the master asks.</summary>
    public const double MaxLifetimeSeconds = 300;

    /// <summary>What a client without a ticket is told.</summary>
    public const string NoTicket = "This room is entered through the lobby: no join ticket was presented.";

    /// <summary>What a client with a ticket this room does not hold (unknown, used or expired) is told.</summary>
    public const string BadTicket = "The join ticket is not valid here (unknown, already used or expired): join again from the lobby.";

    private readonly Dictionary<string, (double until, string? user)> tickets = new(StringComparer.Ordinal);
    private readonly Func<double> now;

    /// <param name="now">Seconds of a steady clock (real time).</param>
    public JoinTicketBook(Func<double> now) { this.now = now; }

    /// <summary>Tickets held and not yet expired.</summary>
    public int Count
    {
        get
        {
            Prune();
            return tickets.Count;
        }
    }

    /// <summary>
    /// Takes a ticket for <paramref name="lifetimeSeconds"/>, issued to <paramref name="user"/> (the master's login id,
    /// null when it named none); false (nothing kept) for an empty ticket, a lifetime not above 0 or a full book.
    /// </summary>
    public bool Add(string? ticket, double lifetimeSeconds, string? user = null)
    {
        if (string.IsNullOrEmpty(ticket) || !(lifetimeSeconds > 0)) return false;
        Prune();
        if (tickets.Count >= MaxTickets && !tickets.ContainsKey(ticket)) return false;
        tickets[ticket] = (now() + Math.Min(lifetimeSeconds, MaxLifetimeSeconds), string.IsNullOrEmpty(user) ? null : user);
        return true;
    }

    /// <summary>Lets a ticket's holder in: null when the ticket is held and still valid (it is used up), else why not.</summary>
    public string? Redeem(string? ticket) => Redeem(ticket, out _);

    /// <summary>As <see cref="Redeem(string?)"/>, and who the ticket was issued to (null when the master named nobody).</summary>
    public string? Redeem(string? ticket, out string? user)
    {
        user = null;
        if (string.IsNullOrEmpty(ticket)) return NoTicket;
        if (!tickets.Remove(ticket, out var held) || now() > held.until) return BadTicket;
        user = held.user;
        return null;
    }

    private void Prune()
    {
        double t = now();
        foreach (var (k, held) in tickets.ToArray())
            if (t > held.until) tickets.Remove(k);
    }
}
