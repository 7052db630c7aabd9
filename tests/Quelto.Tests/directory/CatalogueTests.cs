/*
 * Pins the byte layout of the directory messages: field order, the two-byte id of each listed
 * type, and which trailing fields leave no bytes when unset. The Records table feeds the theories,
 * which fill a record by reflection through Full and Value, frame it with Message.Frame, and then
 * read the bytes field by field or deserialize them into a new record. OwnFields gives the
 * filling, reading and comparing helpers the same field order, so a record's declaration order has
 * to equal its wire order. The later facts compare chosen records with literal bytes or frame
 * lengths.
 */
using System.Reflection;
using Quelto.Directory;

namespace Quelto.Tests.Directory;

public class CatalogueTests
{
    /// <summary>Every record with its fields in wire order and its id.</summary>
    public static TheoryData<Type, string[], int> Records => new()
    {
        { typeof(LoginMsg), new[] { "AccountName", "AccountPassword" }, 1955 },
        { typeof(LoginResponseMsg), new[] { "UniqueID", "Reason", "AccountRequired" }, 17826 },
        { typeof(ChatMsg), new[] { "Channel", "Origin", "Target", "Data" }, 7006 },
        { typeof(JoinChatChannelMsg), new[] { "Channel", "ChannelPassword" }, 13131 },
        { typeof(LeaveChatChannelMsg), new[] { "Channel" }, 9826 },
        { typeof(RegisterSpawnerMsg), new[] { "UniqueID", "MaxThreads" }, 28295 },
        { typeof(SpawnerStatusMsg), new[] { "CurrentThreads" }, 39666 },
        { typeof(RegisterGameMsg), new[] { "UniqueID", "NetworkAddress", "NetworkPort", "SceneName", "CurrentPlayers", "RoomName", "RoomPassword", "RoomMaxPlayers", "Reason", "RoomKey" }, 31585 },
        { typeof(GameStatusMsg), new[] { "UniqueID", "CurrentPlayers" }, 45298 },
        { typeof(RequestSpawnStartMsg), new[] { "SceneName", "UniqueID", "NetworkAddress", "RoomName", "RoomPassword", "RoomMaxPlayers", "Reason", "RoomKey" }, 38358 },
        { typeof(RequestSpawnStopMsg), new[] { "UniqueID" }, 21288 },
        { typeof(KillSpawnMsg), new[] { "UniqueID" }, 63055 },
        { typeof(StartMatchMakingMsg), new[] { "SceneName" }, 13288 },
        { typeof(StopMatchMakingMsg), Array.Empty<string>(), 58174 },
        { typeof(GameListMsg), new[] { "gamesArray", "Reason" }, 54662 },
        { typeof(JoinGameMsg), new[] { "UniqueID", "RoomPassword" }, 43386 },
        { typeof(ChangeServerMsg), new[] { "NetworkAddress", "NetworkPort", "SceneName", "RoomName", "RoomPassword", "RoomMaxPlayers", "JoinTicket", "Reason" }, 32963 },
        { typeof(JoinTicketMsg), new[] { "UniqueID", "Ticket", "LifetimeSeconds", "UserId", "UserName" }, 21856 },
        { typeof(PropertiesMsg), new[] { "SceneName", "GameType", "MaxPlayers", "IsPublic", "GamePassword" }, 15331 },
        { typeof(Message), Array.Empty<string>(), 24156 },
    };

    /// <summary>
    /// Reflection promises no order for GetFields, so sorting by metadata token restores
    /// declaration order, which the tests hold against the wire order. DeclaredOnly leaves out
    /// inherited fields, and the name filter drops Status when Message itself is examined, because
    /// the status is framed ahead of the fields and checked separately.
    /// </summary>
    private static FieldInfo[] OwnFields(Type t)
        => t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).Where(f => f.Name != nameof(Message.Status)).OrderBy(f => f.MetadataToken).ToArray();

    /// <summary>
    /// GameContainer is not a message and has no row in Records, so its expected order is kept
    /// here.
    /// </summary>
    private static readonly string[] GameFields =
        { "NetworkAddress", "NetworkPort", "UniqueId", "connectionId", "SceneName", "MinPlayers", "CurrentPlayers", "RoomName", "RoomPassword", "RoomMaxPlayers" };

    /// <summary>Distinct values per field so a swapped or missing field shows.</summary>
    private static object Value(Type t, int i) => t switch
    {
        _ when t == typeof(string) => $"f{i} ü \"{new string('x', i)}\"",
        _ when t == typeof(short) => (short)(-1000 - i),
        _ when t == typeof(ushort) => (ushort)(60000 + i),
        _ when t == typeof(int) => i % 2 == 0 ? -70000 - i : 121 + i,
        _ when t == typeof(bool) => true,
        _ when t == typeof(GameContainer[]) => new[] { FullGame(1), FullGame(2), new GameContainer() },
        _ => throw new InvalidOperationException(t.Name),
    };

    /// <summary>
    /// The seed spaces the values out: with ten fields, seed 1 uses numbers 20 to 29 and seed 2
    /// uses 40 to 49, so a field taken from the wrong game shows up.
    /// </summary>
    private static GameContainer FullGame(int seed)
    {
        var g = new GameContainer();
        var fields = OwnFields(typeof(GameContainer));
        for (int i = 0; i < fields.Length; i++) fields[i].SetValue(g, Value(fields[i].FieldType, i + seed * 20));
        return g;
    }

    /// <summary>
    /// Needs a parameterless constructor on the record. Numbering starts at one, so a string in
    /// first place becomes f1 followed by ü and a quoted x. Status is set by hand because OwnFields
    /// leaves it out.
    /// </summary>
    private static Message Full(Type t)
    {
        var m = (Message)Activator.CreateInstance(t)!;
        m.Status = CallbackStatus.Success;
        var fields = OwnFields(t);
        for (int i = 0; i < fields.Length; i++) fields[i].SetValue(m, Value(fields[i].FieldType, i + 1));
        return m;
    }

    /// <summary>
    /// The arms have to cover the same types as Value. Int fields are read in packed form, unlike
    /// the callback id in the header, which takes a fixed four bytes. An unlisted type throws, so a
    /// new kind of field fails the test instead of being passed over.
    /// </summary>
    private static object? Read(MessageReader r, Type t) => t switch
    {
        _ when t == typeof(string) => r.ReadString(),
        _ when t == typeof(short) => r.ReadInt16(),
        _ when t == typeof(ushort) => r.ReadUInt16(),
        _ when t == typeof(int) => r.ReadPackedInt32(),
        _ when t == typeof(bool) => r.ReadBool(),
        _ when t == typeof(GameContainer[]) => r.ReadGames(),
        _ => throw new InvalidOperationException(t.Name),
    };

    /// <summary>
    /// Walks the fields of the expected object and recurses into game arrays, so two games count as
    /// equal when their fields are. A null field matches only null, not an empty string. Status is
    /// not among the fields, so callers compare it themselves.
    /// </summary>
    private static void AssertSameFields(object expected, object actual)
    {
        foreach (var f in OwnFields(expected.GetType()))
        {
            var e = f.GetValue(expected);
            var a = f.GetValue(actual);
            if (e is GameContainer[] eg)
            {
                var ag = Assert.IsType<GameContainer[]>(a);
                Assert.Equal(eg.Length, ag.Length);
                for (int i = 0; i < eg.Length; i++) AssertSameFields(eg[i], ag[i]);
            }
            else Assert.Equal(e, a);
        }
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void FieldsTravelInTheirWireOrder(Type type, string[] fields, int id)
    {
        Assert.Equal(fields, OwnFields(type).Select(f => f.Name).ToArray());
        Assert.Equal(id, MessageId.Of(type));

        var msg = Full(type);
        // The frame is read by hand here, without Deserialize: two bytes of id, four of callback
        // id (77), one of status, then the fields in declaration order.
        var bytes = Message.Frame(msg, 77);
        var r = new MessageReader(bytes);
        Assert.Equal(id, r.ReadUInt16());
        Assert.Equal(77, r.ReadFixedInt32());
        Assert.Equal((byte)CallbackStatus.Success, r.ReadByte());
        foreach (var f in OwnFields(type))
        {
            var read = Read(r, f.FieldType);
            if (read is GameContainer[] g) AssertSameFields(f.GetValue(msg)!, new GameListMsg { gamesArray = g }.gamesArray!);
            else Assert.Equal(f.GetValue(msg), read);
        }
        // Bytes left over would mean the frame carries something that no declared field accounts
        // for.
        Assert.Equal(0, r.Remaining);
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void EveryRecordRoundTripsFullAndUnset(Type type, string[] fields, int id)
    {
        // The shared table passes three arguments to each theory, so both parameters must exist
        // although only the type is used here.
        _ = fields;
        _ = id;
        // The second record is left as constructed, which covers unset fields: a null string must
        // not come back as an empty one.
        foreach (var msg in new[] { Full(type), (Message)Activator.CreateInstance(type)! })
        {
            var bytes = Message.Frame(msg, 0);
            var back = (Message)Activator.CreateInstance(type)!;
            // HeaderSize spans the id and the callback id only, so Deserialize starts at the
            // status byte.
            back.Deserialize(new MessageReader(bytes, Message.HeaderSize));
            Assert.Equal(msg.Status, back.Status);
            AssertSameFields(msg, back);
            // Framing the copy again catches a difference that the field comparison can't see,
            // such as an unset field written in another form.
            Assert.Equal(bytes, Message.Frame(back, 0));
        }
    }

    /// <summary>
    /// Ids are two bytes wide, so two record types could share one, and a receiver that picks its
    /// handler by id could not tell them apart.
    /// </summary>
    [Fact]
    public void EveryRecordIdIsDistinct()
    {
        var ids = Records.Select(row => MessageId.Of((Type)row[0])).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    /// <summary>
    /// A new concrete message type without a row in Records fails here, which keeps the theories
    /// complete. Message itself is not abstract, so it needs a row too.
    /// </summary>
    [Fact]
    public void EveryRecordOfTheAssemblyIsInTheTable()
    {
        var listed = Records.Select(row => (Type)row[0]).ToHashSet();
        var all = typeof(Message).Assembly.GetTypes().Where(t => typeof(Message).IsAssignableFrom(t) && !t.IsAbstract);
        Assert.All(all, t => Assert.Contains(t, listed));
    }

    [Fact]
    public void GameContainerFieldsTravelInTheirWireOrder()
        => Assert.Equal(GameFields, OwnFields(typeof(GameContainer)).Select(f => f.Name).ToArray());

    /// <summary>
    /// The id 58174 is E33E in hex and travels low byte first as 3E E3. Four zero bytes of callback
    /// id and one of status complete the seven bytes.
    /// </summary>
    [Fact]
    public void StopMatchMakingIsTheHeaderAndStatusAlone()
        => Assert.Equal("3EE30000000000", WireFormatTests.ToHex(Message.Frame(new StopMatchMakingMsg(), 0)));

    [Fact]
    public void RegisterGamePortAndLimitHaveTheirBytes()
    {
        // Port 7778 is 1E62 in hex, sent low byte first as 62 1E. The limit is a packed int that
        // doubles non-negative values, so 20 becomes 40, or 28 in hex. Reason and RoomKey are both
        // unset and add nothing after it.
        var msg = new RegisterGameMsg { NetworkPort = 7778, RoomMaxPlayers = 20 };
        var hex = WireFormatTests.ToHex(Message.Frame(msg, 0));
        // id, callback, status, UniqueID, NetworkAddress unset, then the port
        Assert.Equal("61 7B 00000000 00 0000 0000 621E 0000 00 0000 0000 28".Replace(" ", ""), hex);
        var back = WireFormatTests.RoundTrip(msg);
        Assert.Equal(7778, back.NetworkPort);
        Assert.Equal(20, back.RoomMaxPlayers);
    }

    /// <summary>
    /// Channel is a 16-bit field directly after the seven bytes of header and status, so -1 appears
    /// there as FF FF.
    /// </summary>
    [Fact]
    public void ChatChannelMinusOneIsTwoFfBytes()
        => Assert.StartsWith("5E1B0000000000FFFF", WireFormatTests.ToHex(Message.Frame(new ChatMsg { Channel = -1 }, 0)));

    [Fact]
    public void AJoinWithoutPasswordIsTheIdAloneAndOneWithAPasswordAppendsIt()
    {
        // The string prefix is the length plus one, so three letters give 04 00, and 00 00 is left
        // to mean unset. The unset password adds no bytes at all, not even that marker.
        Assert.Equal("7AA900000000000400616263", WireFormatTests.ToHex(Message.Frame(new JoinGameMsg { UniqueID = "abc" }, 0)));
        var withPw = WireFormatTests.RoundTrip(new JoinGameMsg { UniqueID = "abc", RoomPassword = "pw" });
        Assert.Equal("pw", withPw.RoomPassword);
        // a peer that knows only the id reads the same id and ignores the rest
        var bytes = Message.Frame(new JoinGameMsg { UniqueID = "abc", RoomPassword = "pw" }, 0);
        // The reader starts behind id and callback id, so the status byte has to be consumed
        // before the string.
        var r = new MessageReader(bytes, Message.HeaderSize);
        r.ReadByte();
        Assert.Equal("abc", r.ReadString());
    }

    [Fact]
    public void AnswersWithoutTheirTrailingFieldsKeepTheirOldBytesAndReadBackUnset()
    {
        // a plain join answer is what a peer that knows no ticket or reason sends and expects
        var plain = new ChangeServerMsg { NetworkAddress = "a", NetworkPort = 1, SceneName = "s", RoomName = "r", RoomPassword = "-", RoomMaxPlayers = 2 };
        var bytes = Message.Frame(plain, 0);
        var back = WireFormatTests.RoundTrip(plain);
        Assert.Null(back.JoinTicket);
        Assert.Null(back.Reason);
        // a refusal with only a reason still reads the reason in its place
        var refusal = WireFormatTests.RoundTrip(new ChangeServerMsg { Status = CallbackStatus.Error, Reason = "Wrong room password." });
        // Reason comes after JoinTicket, so an unset ticket must still be written as a marker to
        // hold its place, and it reads back as null.
        Assert.Null(refusal.JoinTicket);
        Assert.Equal("Wrong room password.", refusal.Reason);
        // Two empty strings cost two prefix bytes each. The difference of four shows that the
        // plain answer wrote nothing for either field.
        Assert.Equal(bytes.Length + 4, Message.Frame(new ChangeServerMsg
        {
            NetworkAddress = "a", NetworkPort = 1, SceneName = "s", RoomName = "r", RoomPassword = "-", RoomMaxPlayers = 2, JoinTicket = "", Reason = "",
        }, 0).Length);
        // a ticket offer without a login is the bytes of one from a master that names none
        var offer = new JoinTicketMsg { UniqueID = "r", Ticket = "t", LifetimeSeconds = 60 };
        Assert.Null(WireFormatTests.RoundTrip(offer).UserId);
        Assert.Equal(Message.Frame(offer, 0).Length + 4, Message.Frame(new JoinTicketMsg { UniqueID = "r", Ticket = "t", LifetimeSeconds = 60, UserId = "", UserName = "" }, 0).Length);
        var named = WireFormatTests.RoundTrip(new JoinTicketMsg { UniqueID = "r", Ticket = "t", LifetimeSeconds = 60, UserName = "Ann" });
        Assert.Equal((null, "Ann"), (named.UserId, named.UserName));
        // AccountRequired follows Reason, so setting it forces the unset Reason onto the wire,
        // where it must stay null.
        var login = WireFormatTests.RoundTrip(new LoginResponseMsg { Status = CallbackStatus.Error, AccountRequired = true });
        Assert.True(login.AccountRequired);
        Assert.Null(login.Reason);
        // id, callback id, status, unset id: nothing more
        Assert.Equal(9, Message.Frame(new LoginResponseMsg(), 0).Length);
    }
}
