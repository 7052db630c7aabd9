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

    private readonly Dictionary<string, double> tickets = new(StringComparer.Ordinal);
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

    /// <summary>Takes a ticket for <paramref name="lifetimeSeconds"/>; false (nothing kept) for an empty ticket, a lifetime not above 0 or a full book.</summary>
    public bool Add(string? ticket, double lifetimeSeconds)
    {
        if (string.IsNullOrEmpty(ticket) || !(lifetimeSeconds > 0)) return false;
        Prune();
        if (tickets.Count >= MaxTickets && !tickets.ContainsKey(ticket)) return false;
        tickets[ticket] = now() + Math.Min(lifetimeSeconds, MaxLifetimeSeconds);
        return true;
    }

    /// <summary>Lets a ticket's holder in: null when the ticket is held and still valid (it is used up), else why not.</summary>
    public string? Redeem(string? ticket)
    {
        if (string.IsNullOrEmpty(ticket)) return NoTicket;
        if (!tickets.Remove(ticket, out double until) || now() > until) return BadTicket;
        return null;
    }

    private void Prune()
    {
        double t = now();
        foreach (var (k, until) in tickets.ToArray())
            if (t > until) tickets.Remove(k);
    }
}
