/*
 * Feeds fuzzed bytes to the receivers of screen, file, sound, LAN and remote-call data, each
 * target with a Runtime of its own. Constructors build the receiver and make well-formed seeds
 * with the matching encoder; Run then hands one input to the entry points that take such data. The
 * three chunk targets cut an input into several messages with Pieces, while the LAN and action
 * targets take it whole. Receivers live on from input to input, so a result can depend on what
 * came before. No target here overrides IsRefusal, so any exception that leaves Run counts as a
 * crash.
 */
using System.Net;
using Quelto.Engine;
using Quelto.Media;

namespace Quelto.Fuzz;

/// <summary>Splits one input into several pieces (each a chunk or datagram): a 2-byte length before each.</summary>
internal static class Pieces
{
    public static IEnumerable<byte[]> Of(byte[] input)
    {
        int i = 0;
        while (i + 2 <= input.Length)
        {
            // The length is low byte first and is clamped to what is left, so a mutated length
            // still gives a piece: 05 00 41 42 yields the two bytes 41 42. A length of zero yields
            // an empty piece, and a single byte left at the end is ignored.
            int n = input[i] | (input[i + 1] << 8);
            i += 2;
            n = Math.Min(n, input.Length - i);
            yield return input.AsSpan(i, n).ToArray();
            i += n;
        }
    }

    /// <summary>
    /// Inverse of Of for pieces up to 65,535 bytes, the most that two length bytes can hold; 300
    /// bytes are written as 2C 01 and then the data.
    /// </summary>
    public static byte[] Join(IEnumerable<byte[]> pieces)
    {
        var ms = new MemoryStream();
        foreach (var p in pieces) { ms.WriteByte((byte)p.Length); ms.WriteByte((byte)(p.Length >> 8)); ms.Write(p); }
        return ms.ToArray();
    }
}

/// <summary>A shared screen's chunks at a receiver: reassembly, gzip, the scan count and the JPEG decode, both decoders.</summary>
internal sealed class StreamChunksTarget : IFuzzTarget
{
    private readonly Runtime rt = FuzzRuntime.Create("viewer", RuntimePlatform.WindowsPlayer);
    /// <summary>
    /// Both decoders get the same chunks and differ only in FastMode, so one input exercises both
    /// decode paths.
    /// </summary>
    private readonly GameViewDecoder engine, fast;
    private int inputs;

    public StreamChunksTarget()
    {
        engine = new GameObject(rt, "engine decoder").AddComponent<GameViewDecoder>();
        fast = new GameObject(rt, "fast decoder").AddComponent<GameViewDecoder>();
        fast.FastMode = true;
        rt.RunFrames(1);
        // A black 48 by 32 image with 144 bytes a row is enough for a real JPEG, and its small
        // size leaves most of an input's length to the chunk structure.
        var jpeg = TurboJpeg.Compress(new byte[48 * 32 * 3], 48, 32, 48 * 3, JpegPixelFormat.RGB, 50);
        // The seeds cover a plain image, a gzipped one, one split with a far larger chunk size,
        // and an empty message, so mutations start from each of these forms.
        var seeds = new List<byte[]>
        {
            Pieces.Join(StreamChunk.Split(jpeg, StreamChunk.ScreenLabel, 1, 256, false)),
            Pieces.Join(StreamChunk.Split(Gzip.Compress(jpeg), StreamChunk.ScreenLabel, 2, 300, true)),
            Pieces.Join(StreamChunk.Split(jpeg, StreamChunk.ScreenLabel, 3, 4096, false)),
            Pieces.Join(StreamChunk.Split(Array.Empty<byte>(), StreamChunk.ScreenLabel, 4, 256, false)),
        };
        Seeds = seeds;
    }

    public IReadOnlyList<byte[]> Seeds { get; }
    public int MaxLength => 16384;

    public void Run(byte[] input)
    {
        foreach (var chunk in Pieces.Of(input))
        {
            engine.Action_ProcessImageData(chunk);
            fast.Action_ProcessImageData(chunk);
        }
        // Frames run only after every 32nd input, which keeps the run fast and lets work from
        // several inputs pile up before the frame loop meets it.
        if (++inputs % 32 == 0) rt.RunFrames(1);
    }

    public void Settle() => rt.RunFrames(2);
    public void Dispose() { }
}

/// <summary>Large-file chunks at a receiver.</summary>
internal sealed class LargeFileTarget : IFuzzTarget
{
    private readonly Runtime rt = FuzzRuntime.Create("files", RuntimePlatform.WindowsPlayer);
    private readonly LargeFileDecoder decoder;
    private int inputs;

    public LargeFileTarget()
    {
        decoder = new GameObject(rt, "decoder").AddComponent<LargeFileDecoder>();
        rt.RunFrames(1);
        var file = new byte[20000];
        // The fixed random seed gives the same file content, and so the same fuzz seeds, on each
        // run.
        new Random(8001).NextBytes(file);
        var chunks = new List<byte[]>();
        var encoder = new GameObject(rt, "encoder").AddComponent<LargeFileEncoder>();
        // The encoder's output is collected through its event, so the handler must be attached
        // before the first send, and frames must run before the list is joined below.
        encoder.OnDataByteReadyEvent += chunks.Add;
        rt.RunFrames(1);
        encoder.Action_SendLargeByte(file);
        encoder.Action_SendLargeByte(new byte[8096]);
        rt.RunFrames(3);
        // The second and third seeds are cut on purpose: one stops after two chunks, the other
        // lacks the first three, so the decoder meets unfinished files and files without a start.
        Seeds = new[] { Pieces.Join(chunks), Pieces.Join(chunks.Take(2)), Pieces.Join(chunks.Skip(3)) };
    }

    public IReadOnlyList<byte[]> Seeds { get; }
    /// <summary>
    /// The two files hold 28,096 bytes of content, which the interface's default limit of 4096
    /// would cut off.
    /// </summary>
    public int MaxLength => 32768;

    public void Run(byte[] input)
    {
        foreach (var chunk in Pieces.Of(input)) decoder.Action_ProcessData(chunk);
        if (++inputs % 64 == 0) rt.RunFrames(1);
    }

    public void Dispose() { }
}

/// <summary>Shared sound: audio chunks at a receiver's decoder, and the packet inside them.</summary>
internal sealed class AudioPacketsTarget : IFuzzTarget
{
    private readonly Runtime rt = FuzzRuntime.Create("listener", RuntimePlatform.WindowsPlayer);
    private readonly AudioDecoder decoder;
    private int inputs;

    public AudioPacketsTarget()
    {
        decoder = new GameObject(rt, "decoder").AddComponent<AudioDecoder>();
        rt.RunFrames(1);
        var packet = AudioPacket.Build(48000, 2, new float[600]);
        var mono = AudioPacket.Build(22050, 1, new float[100]);
        Seeds = new[]
        {
            Pieces.Join(StreamChunk.Split(packet, StreamChunk.AudioLabel, 1, 8096, false)),
            Pieces.Join(StreamChunk.Split(Gzip.Compress(mono), StreamChunk.AudioLabel, 2, 200, true)),
            Pieces.Join(StreamChunk.Split(packet, StreamChunk.AudioLabel, 3, 1000, false)),
            Pieces.Join(new[] { packet }),
        };
    }

    public IReadOnlyList<byte[]> Seeds { get; }
    public int MaxLength => 16384;

    public void Run(byte[] input)
    {
        foreach (var piece in Pieces.Of(input))
        {
            decoder.Action_ProcessData(piece);
            // the packet format itself, as the decoder reads it once a message is whole
            if (AudioPacket.TryReadHeader(piece, out _, out _) && piece.Length >= 8) _ = AudioPacket.ReadSamples(piece.AsSpan(8));
        }
        if (++inputs % 64 == 0) rt.RunFrames(1);
    }

    public void Dispose() { }
}

/// <summary>LAN transport datagrams at a server and a client (receive, relay by send type, pose records), and discovery answers.</summary>
internal sealed class LanDatagramsTarget : IFuzzTarget
{
    private readonly Runtime rt = FuzzRuntime.Create("lan", RuntimePlatform.WindowsPlayer);
    private readonly LumoServer server;
    private readonly LumoClient client;
    private readonly LumoNetworkManager serverManager, clientManager;
    /// <summary>
    /// One sender for all inputs, so the server sees the datagrams as coming from a single peer.
    /// </summary>
    private readonly IPEndPoint from = new(IPAddress.Parse("10.0.0.7"), 3334);
    private int inputs;

    public LanDatagramsTarget()
    {
        serverManager = new GameObject(rt, "server manager").AddComponent<LumoNetworkManager>();
        // Automatic start is switched off before any frame runs, and server and client are
        // attached by hand, so that Run can pass them datagrams directly.
        serverManager.AutoInit = false;
        server = serverManager.GameObject.AddComponent<LumoServer>();
        server.Manager = serverManager;
        clientManager = new GameObject(rt, "client manager").AddComponent<LumoNetworkManager>();
        clientManager.AutoInit = false;
        clientManager.NetworkType = LumoNetworkType.Client;
        for (int i = 0; i < 3; i++) clientManager.NetworkObjects.Add(new GameObject(rt, "box " + i));
        client = clientManager.GameObject.AddComponent<LumoClient>();
        client.Manager = clientManager;
        client.AutoNetworkDiscovery = true;
        // Four leading bytes take the float, and 40 bytes follow for each of the three boxes
        // registered above, 124 in all, so the pose seed matches the client's object list.
        var pose = new byte[4 + 40 * 3];
        LumoDatagram.WriteFloat(pose, 0, 1.5f);
        Seeds = new[]
        {
            LumoDatagram.KeepAlive(),
            LumoDatagram.Frame(LumoDatagram.KindText, LumoSendType.All, LumoDatagram.Ascii("hello")),
            LumoDatagram.Frame(LumoDatagram.KindBytes, LumoSendType.Others, new byte[40]),
            LumoDatagram.Frame(LumoDatagram.KindBytes, LumoSendType.Server, new byte[3]),
            LumoDatagram.FrameTargeted(LumoDatagram.KindText, new byte[] { 10, 0, 0, 9 }, LumoDatagram.Ascii("for you")),
            LumoDatagram.Frame(LumoDatagram.KindPose, LumoSendType.Others, pose),
            LumoDatagram.Ascii("7777"),
        };
    }

    public IReadOnlyList<byte[]> Seeds { get; }
    public int MaxLength => 2048;

    public void Run(byte[] input)
    {
        server.Received(input, from);
        client.Received(input, from, 0);
        // The raw input also goes in as an already unpacked payload, so the processing step is
        // reached even when Received turns the framing down.
        var packet = new LumoPacket { SendByte = input, SkipIP = "", SendType = LumoSendType.All, TargetIP = "" };
        server.ProcessReceived(packet);
        client.ProcessReceived(packet);
        if (input.Length >= 4) clientManager.Action_SyncNetworkObjectTransform(input);
        // The cleaned text is thrown away; the call matters only for whether it throws.
        _ = PeerText.Clean(LumoDatagram.FromAscii(input));
        if (++inputs % 256 == 0) Settle();
    }

    public void Settle()
    {
        // the queues the inputs filled are bounded; emptying them keeps each input meeting the same state
        lock (server.ClientsLock)
        {
            // Clients are closed while the list still holds them and the lock keeps it from
            // changing; the frame runs only after the lock is released.
            foreach (var c in server.ConnectedClients) c.Close();
            server.ConnectedClients.Clear();
        }
        rt.RunFrames(1);
    }

    public void Dispose() { }
}

/// <summary>The network action transport: remote-call datagrams, length-prefixed frames and their bodies, and the demo's call parser.</summary>
internal sealed class ActionFramesTarget : IFuzzTarget
{
    private readonly Runtime rt = FuzzRuntime.Create("actions", RuntimePlatform.WindowsPlayer);
    private readonly NetworkActionDemo demo;

    public ActionFramesTarget()
    {
        demo = new GameObject(rt, "demo").AddComponent<NetworkActionDemo>();
        demo.ShowLog = false;
        // The demo lists its own object, so calls that act on the listed objects have one to work
        // on.
        demo.NetworkObjects.Add(demo.GameObject);
        Seeds = new[]
        {
            ActionFrames.RpcDatagram("CmdAction_SetInt,(int)5"),
            ActionFrames.RpcDatagram("CmdAction_SetVector3,(Vector3)1:2:3"),
            ActionFrames.RpcDatagram("CmdAction_SetString,(string)hi"),
            ActionFrames.RpcDatagram("CmdAction_SetColorRed"),
            ActionFrames.Frame(ActionFrames.NormBody("Action_SetFloat,(float)2.5")),
            ActionFrames.Frame(ActionFrames.ByteBody(new byte[12])),
            new byte[] { 1, 0, 0, 0, 0 },
        };
    }

    public IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>
    /// Tries one input in three ways: as a remote-call datagram, as a length-prefixed frame, and as
    /// bare call text. The last runs whatever the others made of the input, so the call parser gets
    /// mutated text without needing valid framing.
    /// </summary>
    public void Run(byte[] input)
    {
        if (ActionFrames.TryReadRpc(input, out _, out var payload)) demo.Action_ProcessRpcMessage(ActionFrames.FromAscii(payload));
        if (input.Length >= 4)
        {
            int length = ActionFrames.ReadLength(input);
            // The length must fit the bytes after the 4-byte prefix, or AsSpan would throw here
            // and be taken for a parser crash. A 16-byte input may announce 0 to 12 bytes; extra
            // bytes behind the body are ignored.
            if (length >= 0 && length <= input.Length - 4 && ActionFrames.TryReadBody(input.AsSpan(4, length).ToArray(), out var tag, out var body))
            {
                if (tag == ActionFrames.NormTag) demo.Action_ProcessRpcMessage(ActionFrames.FromAscii(body));
                else demo.Action_ProcessByteData(body);
            }
        }
        demo.Action_ProcessRpcMessage(ActionFrames.FromAscii(input));
    }

    public void Dispose() { }
}
