using System.Globalization;
using Quelto.Core.Utilities;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>
/// The attendance panel's side of an admin-rights change: its administrator button is shown or hidden
/// when the local player is granted or loses rights.
/// </summary>
public interface IAdministratorRightsPanel
{
    void EnableAdministrator(bool _isEnabled);
}

/// <summary>
/// Server side: who the room's administrator is, who else holds administrator rights, who was kicked out and may not
/// come back yet. The room server alone decides; it publishes the answer on every player object
/// (<see cref="PlayerSyncVar.isAdministrator"/>, <see cref="PlayerSyncVar.hasAdminRights"/>) for the panels to show.
/// <para>Everything is decided by who a participant is, never by the order in which player objects are spawned: a
/// scene switch spawns every player anew in the order the clients answer, so an order-based choice would hand the
/// room to whichever client answered first. A participant is its verified user when the room server knows one
/// (<see cref="VerifiedUserOf"/>), otherwise its connection, which lives through scene switches.</para>
/// <para>The administrator is the participant present longest (the first whose player appeared, among those still
/// connected); granted rights belong to the participant and survive scene switches; nothing is stored.</para>
/// </summary>
public sealed class AdministratorRights : IFrameSystem
{
    /// <summary>Setting: minutes a kicked participant must wait before coming back into the room.</summary>
    public const string KickBanMinutesSetting = "room.kickBanMinutes";
    public const float DefaultKickBanMinutes = 5f;

    /// <summary>How long the server waits for a kicked client to leave by itself before closing its connection.</summary>
    public const float LeaveGraceSeconds = 2f;

    private readonly Runtime rt;
    private readonly Dictionary<string, long> arrivalOf = new(StringComparer.Ordinal);
    private readonly HashSet<NetworkConnection> present = new();
    private readonly HashSet<string> granted = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> bannedUntil = new(StringComparer.Ordinal);
    private readonly List<(NetworkConnection connection, double closeAt, string who)> leaving = new();
    private long nextArrival;

    private AdministratorRights(Runtime rt)
    {
        this.rt = rt;
        rt.AddSystem(this);
    }

    /// <summary>The runtime's record, made on first use.</summary>
    public static AdministratorRights For(Runtime rt)
    {
        var rights = rt.GetService<AdministratorRights>();
        if (rights != null) return rights;
        rights = new AdministratorRights(rt);
        rt.SetService(rights);
        return rights;
    }

    /// <summary>
    /// Who the master let in on a connection: the login its join ticket was issued to (set by the room server's
    /// registration, which admits clients by ticket); null or empty when it is not known, and the connection stands
    /// for the participant.
    /// </summary>
    public Func<NetworkConnection, string?>? VerifiedUserOf;

    /// <summary>Minutes a kicked participant waits before coming back.</summary>
    public float KickBanMinutes => Math.Max(0f, rt.Settings.GetFloat(KickBanMinutesSetting, DefaultKickBanMinutes));

    /// <summary>The participants holding granted rights (withdrawn ones removed; participants who left stay).</summary>
    public IReadOnlyCollection<string> GrantedParticipants => granted;

    /// <summary>
    /// The network ids of the players present now who hold granted rights: on the room server from its record, on a
    /// client from what the room server published on the player objects.
    /// </summary>
    public IReadOnlyCollection<uint> GrantedIds
    {
        get
        {
            var server = NetworkManager.For(rt)?.Server;
            if (server is { Active: true })
                return server.Connections.Where(c => c.IsConnected && c.Identity != null && IsGranted(c)).Select(c => c.Identity!.netId).ToList();
            return rt.FindObjectsOfType<PlayerSyncVar>().Where(p => p.hasAdminRights && p.netId != 0).Select(p => p.netId).ToList();
        }
    }

    private bool IsVerified(NetworkConnection connection) => VerifiedUserOf?.Invoke(connection) is { Length: > 0 };

    /// <summary>Who a connection's participant is: its verified user, else the connection.</summary>
    public string IdentityOf(NetworkConnection connection)
        => VerifiedUserOf?.Invoke(connection) is { Length: > 0 } user ? "user " + user : "connection " + connection.ConnectionId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The player's name and who it is, for log lines.</summary>
    public string Describe(NetworkConnection? connection)
    {
        if (connection == null) return "nobody";
        string name = connection.Identity?.GetComponent<PlayerSyncVarHook>()?.playerName ?? "";
        string who = "connection " + connection.ConnectionId.ToString(CultureInfo.InvariantCulture)
            + (VerifiedUserOf?.Invoke(connection) is { Length: > 0 } user ? ", user " + user : "");
        return name.Length > 0 ? $"'{name}' ({who})" : who;
    }

    // ---------- who is present ----------

    /// <summary>A connection's player object appeared: it is a participant from now on (a rejoin keeps a verified user's place).</summary>
    public void PlayerArrived(NetworkConnection connection)
    {
        string key = IdentityOf(connection);
        if (!arrivalOf.ContainsKey(key)) arrivalOf[key] = ++nextArrival;
        present.Add(connection);
        RefuseIfBanned(connection);
    }

    /// <summary>A connection ended.</summary>
    public void ConnectionLeft(NetworkConnection connection) => present.Remove(connection);

    /// <summary>The room's administrator: the participant present longest among those still connected.</summary>
    public NetworkConnection? Administrator
    {
        get
        {
            NetworkConnection? best = null;
            long bestArrival = long.MaxValue;
            foreach (var c in present)
            {
                if (!c.IsConnected || !arrivalOf.TryGetValue(IdentityOf(c), out long arrival) || arrival >= bestArrival) continue;
                best = c;
                bestArrival = arrival;
            }
            return best;
        }
    }

    /// <summary>Whether the participant of a connection holds granted rights.</summary>
    public bool IsGranted(NetworkConnection connection) => granted.Contains(IdentityOf(connection));

    /// <summary>
    /// Whether the connection that sent a command is an administrator. The answer comes from who the connection is,
    /// never from what the command carries.
    /// </summary>
    public bool IsAdministrator(NetworkConnection? sender)
    {
        if (sender == null || !sender.IsConnected || !present.Contains(sender)) return false;
        return sender == Administrator || IsGranted(sender);
    }

    /// <summary>
    /// Server side of a room control: true when the sender of <paramref name="command"/> is an administrator;
    /// otherwise the refusal is logged and the command must change nothing.
    /// </summary>
    public bool Permits(NetworkConnection? sender, string command)
    {
        if (IsAdministrator(sender)) return true;
        // within the sender's budget: a client that keeps trying is cut off, and the log stays readable
        if (sender != null) sender.Server.ReportBadMessage(sender, LogLevel.Warning, () => $"Refused {command} from {Describe(sender)}: the room controls are for administrators.");
        else rt.Log.Warning($"Refused {command} from {Describe(sender)}: the room controls are for administrators.");
        return false;
    }

    /// <summary>The connection whose player object has this network id, or null.</summary>
    public NetworkConnection? ConnectionOfPlayer(NetworkConnection? anyOnServer, int networkID)
    {
        var server = anyOnServer?.Server ?? NetworkManager.For(rt)?.Server;
        if (server == null || networkID <= 0) return null;
        foreach (var c in server.Connections)
            if (c.IsConnected && c.Identity != null && c.Identity.netId == (uint)networkID) return c;
        return null;
    }

    // ---------- grants ----------

    /// <summary>
    /// A grant or withdrawal by player id without a sender: the room server records it; a client keeps nothing of its
    /// own, since it reads every player's rights from the player objects.
    /// </summary>
    public void SetGranted(int networkID, bool makeAdmin)
    {
        if (NetworkManager.For(rt)?.Server is { Active: true }) SetGranted(null, networkID, makeAdmin);
    }

    /// <summary>Records (<paramref name="makeAdmin"/> true) or removes the grant of the participant behind a player id; false when no player has it.</summary>
    public bool SetGranted(NetworkConnection? sender, int networkID, bool makeAdmin)
    {
        var target = ConnectionOfPlayer(sender, networkID);
        if (target == null)
        {
            rt.Log.Info($"{Describe(sender)} {(makeAdmin ? "granted" : "withdrew")} the admin rights of player {networkID}, who is not in the room; nothing changed.");
            return false;
        }
        string key = IdentityOf(target);
        if (makeAdmin) granted.Add(key);
        else granted.Remove(key);
        rt.Log.Info(makeAdmin
            ? $"{Describe(sender)} granted admin rights to {Describe(target)}."
            : $"{Describe(sender)} withdrew the admin rights of {Describe(target)}.");
        return true;
    }

    // ---------- kicks ----------

    /// <summary>
    /// Server side of an accepted kick: the target may not come back for <see cref="KickBanMinutes"/>, and its
    /// connection is closed after <see cref="LeaveGraceSeconds"/> if it has not left by itself, whoever is still in
    /// the room then. Returns the text the kicked client is told, or null when no player has the id.
    /// </summary>
    public string? Kick(NetworkConnection? sender, int networkID)
    {
        var target = ConnectionOfPlayer(sender, networkID);
        if (target == null)
        {
            rt.Log.Info($"{Describe(sender)} kicked player {networkID}, who is not in the room; nothing changed.");
            return null;
        }
        string who = Describe(target);
        string by = sender?.Identity?.GetComponent<PlayerSyncVarHook>()?.playerName is { Length: > 0 } n ? n : "the administrator";
        float minutes = KickBanMinutes;
        double until = rt.Time.Time + minutes * 60.0;
        if (minutes > 0)
        {
            bannedUntil[IdentityOf(target)] = until;
            // without a verified user (a room run without the directory), the name the player goes by is all a rejoin
            // can be known by; with one, the ban holds by the user whatever name it types, and nobody else's name waits
            string name = target.Identity?.GetComponent<PlayerSyncVarHook>()?.playerName ?? "";
            if (name.Length > 0 && !IsVerified(target)) bannedUntil[NameKey(name)] = until;
        }
        rt.Log.Info($"{Describe(sender)} kicked {who} out of the room{(minutes > 0 ? $"; no return for {FormatMinutes(minutes)}" : "")}.");
        CloseLater(target, who);
        return minutes > 0
            ? $"You were removed from this room by {by}. You can come back in {FormatMinutes(minutes)}."
            : $"You were removed from this room by {by}.";
    }

    /// <summary>After a participant's name arrived: a name that was kicked out a moment ago is refused like its owner.</summary>
    public void NameChanged(NetworkConnection? connection)
    {
        if (connection != null && present.Contains(connection)) RefuseIfBanned(connection);
    }

    /// <summary>Seconds until the participant of a connection may come back; 0 when it may now.</summary>
    public double BanSecondsLeft(NetworkConnection connection)
    {
        double now = rt.Time.Time;
        double until = 0;
        if (bannedUntil.TryGetValue(IdentityOf(connection), out double u)) until = u;
        string name = IsVerified(connection) ? "" : connection.Identity?.GetComponent<PlayerSyncVarHook>()?.playerName ?? "";
        if (name.Length > 0 && bannedUntil.TryGetValue(NameKey(name), out double v)) until = Math.Max(until, v);
        return Math.Max(0, until - now);
    }

    private void RefuseIfBanned(NetworkConnection connection)
    {
        if (leaving.Any(l => l.connection == connection)) return;
        double left = BanSecondsLeft(connection);
        if (left <= 0) return;
        string who = Describe(connection);
        string wait = FormatMinutes((float)(left / 60.0));
        rt.Log.Info($"Refused {who}: kicked out of this room a short while ago; may come back in {wait}.");
        var kick = connection.Identity?.GetComponent<Tablet_KickPeople>();
        kick?.TellKicked((int)connection.Identity!.netId, $"You were removed from this room a short while ago. You can come back in {wait}.");
        CloseLater(connection, who);
    }

    private void CloseLater(NetworkConnection target, string who)
    {
        leaving.RemoveAll(l => l.connection == target);
        leaving.Add((target, rt.Time.Time + LeaveGraceSeconds, who));
    }

    private static string NameKey(string name) => "name " + name;

    private static string FormatMinutes(float minutes)
    {
        if (minutes >= 1.5f) return ((int)MathF.Ceiling(minutes)).ToString(CultureInfo.InvariantCulture) + " minutes";
        if (minutes >= 59f / 60f) return "1 minute";
        return Math.Max(1, (int)MathF.Ceiling(minutes * 60f)).ToString(CultureInfo.InvariantCulture) + " seconds";
    }

    // ---------- every frame, on the server ----------

    // after the network's receive: kicked clients still here are closed, then every player object shows its rights
    void IFrameSystem.PreUpdate()
    {
        var manager = NetworkManager.For(rt);
        if (manager == null || !manager.Server.Active) return;
        double now = rt.Time.Time;
        for (int i = leaving.Count - 1; i >= 0; i--)
        {
            var (connection, closeAt, who) = leaving[i];
            if (!connection.IsConnected) { leaving.RemoveAt(i); continue; }
            if (now < closeAt) continue;
            leaving.RemoveAt(i);
            int id = connection.Identity != null ? (int)connection.Identity.netId : 0;
            rt.Log.Warning($"Closed the connection of kicked player {id}: it did not leave by itself ({who}).");
            connection.Disconnect();
        }
        present.RemoveWhere(c => !c.IsConnected);
        var admin = Administrator;
        foreach (var c in manager.Server.Connections)
        {
            var flags = c.Identity?.GetComponent<PlayerSyncVar>();
            if (flags == null) continue;
            flags.isAdministrator = c == admin;
            flags.hasAdminRights = IsGranted(c);
        }
    }

    /// <summary>
    /// The local player's object when its network id, written as decimal text and read back the way
    /// the panels turn ids into numbers, equals <paramref name="networkID"/>; otherwise null (always on
    /// a headless server, and before the room service has seen the local player).
    /// </summary>
    public static NetworkIdentity? LocalPlayerNamed(Runtime rt, int networkID)
    {
        var service = rt.FindObjectOfType<TheRoomService>(true);
        if (service == null) return null;
        var local = service.theLocalPlayer;
        if (local == null) return null;
        int own = ConverterFunction.StringToInt(local.netId.ToString(CultureInfo.InvariantCulture));
        return own == networkID ? local : null;
    }
}
