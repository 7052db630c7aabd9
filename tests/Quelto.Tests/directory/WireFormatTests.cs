/*
 * Pins the message wire format byte by byte: packed integers, texts, fixed-width values, message
 * ids, frame headers and game lists. Write tests compare the output of MessageWriter or
 * Message.Frame with upper-case hex; read tests feed hex to a MessageReader and expect a value or
 * a MessageFormatException. Hex and ToHex convert between the two forms, and RoundTrip frames a
 * message and reads it back from behind its header. The tests share no state, so each can be
 * changed alone.
 */
using Quelto.Directory;

namespace Quelto.Tests.Directory;

public class WireFormatTests
{
    /// <summary>
    /// Spaces are stripped so that byte groups can be written apart, and an empty string gives a
    /// reader with nothing to read.
    /// </summary>
    internal static byte[] Hex(string hex) => hex.Length == 0 ? Array.Empty<byte>() : Convert.FromHexString(hex.Replace(" ", ""));

    internal static string ToHex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// Values are zigzag-mapped first (0, -1, 1 become 0, 1, 2) and then sized by range. Up to 240
    /// takes one byte, up to 2287 a prefix F1 to F8 plus one byte, up to 67823 F9 plus two
    /// big-endian bytes, and above that FA or FB plus three or four little-endian bytes. So 121
    /// maps to 242, which is 240 + 2 and gives F102; 7777 maps to 15554, and less 2288 that leaves
    /// 33D2.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(-1, "01")]
    [InlineData(1, "02")]
    [InlineData(-120, "EF")]
    [InlineData(120, "F0")]
    [InlineData(121, "F102")]
    [InlineData(-121, "F101")]
    [InlineData(1143, "F8FE")]
    [InlineData(1144, "F90000")]
    [InlineData(7777, "F933D2")]
    [InlineData(33911, "F9FFFE")]
    [InlineData(33912, "FAF00801")]
    [InlineData(-33912, "F9FFFF")]
    [InlineData(8388607, "FAFEFFFF")]
    [InlineData(8388608, "FB00000001")]
    [InlineData(2147483647, "FBFEFFFFFF")]
    [InlineData(-2147483648, "FBFFFFFFFF")]
    public void PackedIntegersHaveTheirExactBytesAndReadBack(int value, string hex)
    {
        var w = new MessageWriter();
        w.WritePackedInt32(value);
        Assert.Equal(hex, ToHex(w.ToArray()));

        var r = new MessageReader(Hex(hex));
        Assert.Equal(value, r.ReadPackedInt32());
        // Leftover bytes would shift the next field of a message, so the read must consume exactly
        // what the prefix announced.
        Assert.Equal(0, r.Remaining);
    }

    [Theory]
    [InlineData("FC0500000000", -3)] // a 64-bit prefix with a value that fits in 32 bits
    [InlineData("FCFFFFFFFF00", -2147483648)]
    public void WidePrefixesWithThirtyTwoBitValuesAreRead(string hex, int expected)
        => Assert.Equal(expected, new MessageReader(Hex(hex)).ReadPackedInt32());

    /// <summary>
    /// Two kinds of failure: a value outside 32 bits, and fewer bytes than the prefix announces.
    /// 2^32 undoes to 2^31, one more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("FC0000000001")] // 2^32
    [InlineData("FFFFFFFFFFFFFFFFFF")]
    [InlineData("FB0000")] // four value bytes announced, two present
    [InlineData("F9")]
    [InlineData("F1")]
    [InlineData("")]
    public void BadPackedIntegersFailTheRead(string hex)
        => Assert.Throws<MessageFormatException>(() => new MessageReader(Hex(hex)).ReadPackedInt32());

    /// <summary>
    /// The prefix is a two-byte little-endian count of UTF-8 bytes plus one, which leaves zero free
    /// for null. "é" takes two bytes, so its prefix is 3.
    /// </summary>
    [Theory]
    [InlineData(null, "0000")]
    [InlineData("", "0100")]
    [InlineData("abc", "0400616263")]
    [InlineData("é", "0300C3A9")]
    public void TextsCarryLengthPlusOne(string? text, string hex)
    {
        var w = new MessageWriter();
        w.WriteString(text);
        Assert.Equal(hex, ToHex(w.ToArray()));
        Assert.Equal(text, new MessageReader(Hex(hex)).ReadString());
    }

    [Fact]
    public void TheLongestTextIsWrittenAndOneByteMoreIsRefused()
    {
        var w = new MessageWriter();
        w.WriteString(new string('x', 32767));
        var bytes = w.ToArray();
        // Two prefix bytes plus 32767 bytes of text.
        Assert.Equal(32769, bytes.Length);
        Assert.Equal(32767, new MessageReader(bytes).ReadString()!.Length);

        Assert.Throws<MessageFormatException>(() => new MessageWriter().WriteString(new string('x', 32768)));
        // a two-byte character past the limit counts in UTF-8 bytes, not characters
        Assert.Throws<MessageFormatException>(() => new MessageWriter().WriteString(new string('é', 16384)));
    }

    /// <summary>
    /// FFFF announces 65534 bytes, and a lone 01 is half a prefix.
    /// </summary>
    [Theory]
    [InlineData("0500616263")] // four bytes announced, three present
    [InlineData("FFFF")] // a length past the largest text
    [InlineData("01")]
    public void BadTextsFailTheRead(string hex)
        => Assert.Throws<MessageFormatException>(() => new MessageReader(Hex(hex)).ReadString());

    [Fact]
    public void FixedWidthValuesAreLittleEndian()
    {
        var w = new MessageWriter();
        w.WriteInt16(-1);
        w.WriteUInt16(7778);
        w.WriteFixedInt32(5);
        w.WriteBool(true);
        w.WriteBool(false);
        Assert.Equal("FFFF621E050000000100", ToHex(w.ToArray()));

        // The first three reads take 2 + 2 + 4 bytes, so a single byte is left and the fourth read
        // must throw.
        var r = new MessageReader(Hex("FFFF621E0500000007"));
        Assert.Equal(-1, r.ReadInt16());
        Assert.Equal(7778, r.ReadUInt16());
        Assert.Equal(5, r.ReadFixedInt32());
        Assert.Throws<MessageFormatException>(() => r.ReadFixedInt32());
        Assert.True(new MessageReader(Hex("07")).ReadBool()); // any non-zero byte is true
    }

    /// <summary>
    /// The id is the low 16 bits of the hash: 781547 is 0xBECEB, and 0xECEB is 60651. A null hash
    /// skips the hash check for that row.
    /// </summary>
    [Theory]
    [InlineData("abc", 781547u, 60651)]
    [InlineData("Quorin.LoginMsg", null, 1955)]
    public void MessageIdsFoldTheNameHash(string name, uint? hash, int id)
    {
        if (hash.HasValue) Assert.Equal(hash.Value, MessageId.Hash(name));
        Assert.Equal(id, MessageId.Of(name));
    }

    [Fact]
    public void TheLoginExampleIsThirteenBytes()
    {
        // Two bytes of id (1955 as A307), four of callback, one of status, then "ab" in four bytes
        // and the empty password in two.
        var bytes = Message.Frame(new LoginMsg { AccountName = "ab", AccountPassword = "" }, 0);
        Assert.Equal("A30700000000000300616201 00".Replace(" ", ""), ToHex(bytes));
    }

    [Fact]
    public void HeaderCarriesIdCallbackAndStatus()
    {
        var bytes = Message.Frame(new StopMatchMakingMsg { Status = CallbackStatus.Timeout }, -2);
        Assert.Equal("3EE3FEFFFFFF03", ToHex(bytes));
        Assert.True(Message.TryReadHeader(bytes, out var id, out var cb));
        Assert.Equal(MessageId.Of<StopMatchMakingMsg>(), id);
        Assert.Equal(-2, cb);
        // Id and callback need six bytes, so five must be refused.
        Assert.False(Message.TryReadHeader(bytes.AsSpan(0, 5), out _, out _));
    }

    /// <summary>
    /// The last byte is the packed count: null is sent as -1 (01) and an empty array as 0 (00).
    /// </summary>
    [Fact]
    public void UnsetAndEmptyGameArraysDiffer()
    {
        Assert.Equal("86D5" + "00000000" + "00" + "01", ToHex(Message.Frame(new GameListMsg(), 0)));
        Assert.Equal("86D5" + "00000000" + "00" + "00", ToHex(Message.Frame(new GameListMsg { gamesArray = Array.Empty<GameContainer>() }, 0)));
        var unset = RoundTrip(new GameListMsg());
        Assert.Null(unset.gamesArray);
        var empty = RoundTrip(new GameListMsg { gamesArray = Array.Empty<GameContainer>() });
        Assert.NotNull(empty.gamesArray);
        Assert.Empty(empty.gamesArray!);
    }

    [Fact]
    public void GameArrayCountsAreCheckedAgainstTheBytesLeft()
    {
        // the count 0x7FFFFFFF needs gigabytes; the reader refuses before allocating
        var r = new MessageReader(Hex("FBFEFFFFFF" + "0000000000000000"));
        Assert.Throws<MessageFormatException>(() => r.ReadGames());
        Assert.Throws<MessageFormatException>(() => new MessageReader(Hex("03")).ReadGames()); // count −2
        // one record needs at least 16 bytes
        Assert.Throws<MessageFormatException>(() => new MessageReader(Hex("02" + new string('0', 30))).ReadGames());
        // 02 is a count of one; 32 zeros make the 16 bytes that one record needs, while the 30
        // above make 15.
        Assert.Single(new MessageReader(Hex("02" + new string('0', 32))).ReadGames()!);
    }

    [Fact]
    public void AGameContainerKeepsAnUnsetPasswordUnset()
    {
        var list = new GameListMsg();
        list.Load(new List<GameContainer> { new() { RoomName = "r", RoomPassword = null }, new() { RoomPassword = "" } });
        var back = RoundTrip(list);
        Assert.Null(back.gamesArray![0].RoomPassword);
        Assert.Equal("", back.gamesArray[1].RoomPassword);
        Assert.Equal("r", back.gamesArray[0].RoomName);
    }

    [Fact]
    public void TrailingBytesAfterTheLastFieldAreIgnored()
    {
        // The three extra bytes stand behind a complete body; Deserialize must stop after its own
        // fields and not fail on what remains.
        var bytes = Message.Frame(new SpawnerStatusMsg { CurrentThreads = 3 }, 0).Concat(new byte[] { 9, 9, 9 }).ToArray();
        var r = new MessageReader(bytes, Message.HeaderSize);
        var m = new SpawnerStatusMsg();
        m.Deserialize(r);
        Assert.Equal(3, m.CurrentThreads);
    }

    /// <summary>
    /// Skips the header by starting the reader at HeaderSize, because Deserialize expects to begin
    /// right behind it.
    /// </summary>
    internal static T RoundTrip<T>(T msg) where T : Message, new()
    {
        var bytes = Message.Frame(msg, 0);
        var back = new T();
        back.Deserialize(new MessageReader(bytes, Message.HeaderSize));
        return back;
    }
}
