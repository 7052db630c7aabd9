/*
 * Checks the limits the master puts on a single peer: error lines for malformed frames, message
 * size, and connections from one address. RawPeer connects to the in-memory hub below the message
 * layer, so a test can send bytes that no proper client would produce. The harness steps the
 * runtimes and their clock, while the raw client has to be polled by the test. Most tests let the
 * peer misbehave and then read the master's log, the peer's Disconnected flag and the list of
 * registered users.
 */
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Net.Transport;

namespace Quelto.Tests.Directory;

/// <summary>What one peer can make the master do: lines in its log, bytes it reads, connections it keeps.</summary>
public class MasterBoundsTests
{
    /// <summary>A bare transport client on the hub that sends whatever bytes a test gives it.</summary>
    private sealed class RawPeer
    {
        public readonly InMemoryClientTransport Client;
        public readonly List<byte[]> Received = new();
        public bool Disconnected;

        public RawPeer(DirectoryHarness h)
        {
            Client = h.Hub.CreateClient();
            // ToArray copies the bytes, so what is kept here does not depend on the transport's
            // receive buffer.
            Client.DataReceived += d => Received.Add(d.ToArray());
            Client.Disconnected += () => Disconnected = true;
            // the master listens from its first frame on
            h.Frames(2);
            Assert.True(Client.Connect("127.0.0.1", DirectoryHarness.Port));
            // The peer belongs to no runtime that would step it, so this condition, like the later
            // waits on a peer, polls the client itself.
            Assert.True(h.Until(() => { Client.Poll(); return Client.IsConnected; }));
        }

        public void Send(byte[] data) => Client.Send(data);
    }

    /// <summary>A login whose name claims 65534 bytes that never come.</summary>
    private static byte[] TruncatedLogin()
    {
        // The header takes seven bytes: the message id, a four-byte number and one more byte. The
        // length prefix 0xFFFF then stands for 65534 bytes, one less than its own value, yet only
        // the single byte 0x61 follows, so reading the name runs off the end.
        var w = new MessageWriter();
        w.WriteUInt16(MessageId.Of<LoginMsg>());
        w.WriteFixedInt32(0);
        w.WriteByte(0);
        w.WriteUInt16(0xFFFF);
        w.WriteByte(0x61);
        return w.ToArray();
    }

    /// <summary>
    /// Three bytes are fewer than the seven of a full header, so reading fails before any message
    /// body is reached.
    /// </summary>
    private static byte[] ShortHeader() => new byte[] { 0xA3, 0x07, 0x00 };

    /// <summary>
    /// Two limits work apart from each other. The first five bad frames get an error line each, and
    /// the peer is cut off only at the twenty-first: 12 frames give 5 lines and 20 still leave it
    /// connected, while 21 give the same 5 lines and end the connection.
    /// </summary>
    [Theory]
    // frames sent in one period → error lines written, then whether the peer was cut off
    [InlineData("truncated", 1, 1, false)]
    [InlineData("truncated", 5, 5, false)]
    [InlineData("truncated", 12, 5, false)]
    [InlineData("truncated", 20, 5, false)]
    [InlineData("truncated", 21, 5, true)]
    [InlineData("short", 60, 5, true)]
    [InlineData("short", 3, 3, false)]
    public void MalformedFramesWriteABoundedNumberOfLinesAndAPeerThatKeepsAtItIsCutOff(string kind, int frames, int lines, bool dropped)
    {
        var h = new DirectoryHarness();
        var master = h.Master();
        var good = h.LoggedInLobby("good");
        var raw = new RawPeer(h);
        var log = master.Runtime.Log;
        // Setting up may have logged errors already, so only the lines added after this count are
        // compared.
        int before = log.Entries.Count(e => e.Level == LogLevel.Error);
        for (int i = 0; i < frames; i++) raw.Send(kind == "short" ? ShortHeader() : TruncatedLogin());
        // In the rows where the peer stays connected this wait simply runs out. Its result is
        // ignored, and the assertions below decide.
        h.Until(() => { raw.Client.Poll(); return raw.Disconnected; }, 60);

        Assert.Equal(lines, log.Entries.Count(e => e.Level == LogLevel.Error) - before);
        Assert.Equal(dropped, raw.Disconnected);
        Assert.Equal(dropped ? 1 : 0, log.Count("bad messages within 10 s and is disconnected."));
        // the well-behaved peer is untouched
        Assert.True(good.isConnected);
        Assert.Single(master.GetComponentInChildren<ServerAuthentication>()!.registeredUsers);
    }

    [Fact]
    public void WhatWasLeftOutIsSummedUpWhenThePeersNextPeriodBegins()
    {
        var h = new DirectoryHarness();
        var master = h.Master();
        var raw = new RawPeer(h);
        // Of these eight frames five are written and 8 - 5 = 3 are left out, which is the number
        // the summary line must give.
        for (int i = 0; i < 8; i++) raw.Send(TruncatedLogin());
        h.Frames(5);
        // One second more than the period, so the next bad frame falls into a new one and brings
        // out the summary of the old.
        h.Wait(QuorinCommon.MalformedPeriodSeconds + 1);
        raw.Send(TruncatedLogin());
        h.Frames(5);
        Assert.Equal(1, master.Runtime.Log.Count("3 more such lines from connection"));
        Assert.False(raw.Disconnected);
    }

    [Fact]
    public void AMessageOverTheSizeLimitEndsTheSendersConnectionWithOneLine()
    {
        var h = new DirectoryHarness();
        var master = h.Master(s => s.Set(MasterSettings.MaxMessageSize, "1000"));
        Assert.Equal(1000, master.MaxMessageSize);
        var raw = new RawPeer(h);
        var w = new MessageWriter();
        w.WriteUInt16(MessageId.Of<LoginMsg>());
        w.WriteFixedInt32(0);
        w.WriteByte(0);
        // At one byte per letter the name alone passes the limit of 1000. The frame is otherwise
        // complete, so its size is the only reason to refuse it.
        w.WriteString(new string('a', 1100));
        w.WriteString("");
        raw.Send(w.ToArray());
        Assert.True(h.Until(() => { raw.Client.Poll(); return raw.Disconnected; }));
        Assert.Equal(1, master.Runtime.Log.Count("is over the limit of 1000; disconnecting it"));
        Assert.Empty(master.GetComponentInChildren<ServerAuthentication>()!.registeredUsers);
    }

    [Fact]
    public void TheDefaultSizeLimitFitsTheDirectorysMessagesAndNoMore()
    {
        var h = new DirectoryHarness();
        var master = h.Master();
        Assert.Equal(8192, master.MaxMessageSize);
        // the largest request a lobby sends: a room with every text at its longest
        var create = Message.Frame(new RequestSpawnStartMsg
        {
            SceneName = Quelto.Core.GlobalSettings.MobileFloodScene, RoomName = new string('n', 48), RoomPassword = new string('p', 64), RoomMaxPlayers = 1000,
        }, 1);
        // Integer division gives 409, so the largest request must stay below a twentieth of the
        // limit.
        Assert.True(create.Length < 8192 / 20);
    }

    [Fact]
    public void AConnectionBeyondTheLimitOfItsAddressIsToldWhyAndClosed()
    {
        var h = new DirectoryHarness();
        var master = h.Master(s => s.Set(MasterSettings.MaxConnectionsPerAddress, "2"));
        var first = h.LoggedInLobby("first");
        var second = h.LoggedInLobby("second");
        var third = h.Lobby("third");
        // A connection over the limit still opens. The reason reaches it as the answer to its
        // login, and only then is it closed.
        Assert.True(h.Until(() => third.isConnected));
        var auth = third.GetComponent<ClientAuthentication>()!;
        auth.SendLoginMsg("third", "");
        Assert.True(h.Until(() => auth.refusalReason != null));
        Assert.Equal("Too many connections from 127.0.0.1 (at most 2).", auth.refusalReason);
        Assert.False(auth.loginSucessful);
        Assert.True(h.Until(() => !third.isConnected));
        Assert.Equal(2, master.GetComponentInChildren<ServerAuthentication>()!.registeredUsers.Count);
        Assert.True(master.Runtime.Log.Contains("refused: Too many connections from 127.0.0.1", LogLevel.Warning));

        // once one of the two leaves, a new connection is served again
        third.AutoReconnect = false;
        first.AutoReconnect = false;
        first.StopQuorin();
        Assert.True(h.Until(() => master.GetComponentInChildren<ServerAuthentication>()!.registeredUsers.Count == 1));
        var fourth = h.LoggedInLobby("fourth");
        Assert.True(fourth.GetComponent<ClientAuthentication>()!.loginSucessful);
        _ = second;
    }

    [Fact]
    public void ARefusedConnectionThatAsksNothingIsClosedAfterItsWait()
    {
        var h = new DirectoryHarness();
        h.Master(s => s.Set(MasterSettings.MaxConnectionsPerAddress, "1"));
        h.LoggedInLobby("first");
        var raw = new RawPeer(h);
        h.Frames(5);
        // The refused peer is still connected after a few frames, since the master gives it
        // RefusedConnectionSeconds to ask for something.
        Assert.False(raw.Disconnected);
        h.Wait(QuorinServer.RefusedConnectionSeconds + 1);
        Assert.True(h.Until(() => { raw.Client.Poll(); return raw.Disconnected; }));
        // The peer sent no request, so there was nothing to answer and it was closed without a
        // single message.
        Assert.Empty(raw.Received);
    }
}
