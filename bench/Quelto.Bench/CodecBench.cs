using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quelto.Engine;
using Quelto.Media;

namespace Quelto.Bench;

/// <summary>
/// The screen codec against the libraries underneath, on the same pixel buffers: our JPEG encode and decode against
/// bare tjCompress2 / tjDecompress2 calls, chunking plus reassembly against copying the message out and back in
/// (the two copies the format needs) with memcpy into buffers allocated once: the chunks as the room sends them
/// (written once into the send buffer, then into the receiver's message buffer) and as fresh arrays for the encoder's
/// array event (which memcpy into a warm buffer does not pay for), reassembly alone against one memcpy, the whole
/// message path with gzip off and on, the managed encoder against libjpeg-turbo, Loom's main-thread queue
/// against a bare concurrent queue, and the audio and large-file paths against the copies they cannot avoid.
/// </summary>
internal static unsafe partial class CodecBench
{
    private const double Seconds = 1.0;
    private const int Quality = 40;
    private static readonly (int w, int h)[] Sizes = { (480, 270), (960, 540), (1920, 1080) };

    [ModuleInitializer]
    internal static void RegisterCases() => Program.Register("codec", Run);

    private static void Run(Report report)
    {
        foreach (var (w, h) in Sizes)
        {
            string size = $"{w}x{h}";
            var pixels = Frame(w, h);
            using var raw = new RawTurbo(w, h);

            var jpeg = TurboJpeg.Compress(pixels, w, h, w * 3, JpegPixelFormat.RGB, Quality);
            Line(report, $"codec.encode.{size}", "frames/s", 1,
                () => TurboJpeg.Compress(pixels, w, h, w * 3, JpegPixelFormat.RGB, Quality),
                () => raw.Compress(pixels, Quality));

            var rgb = new byte[w * h * 3];
            Line(report, $"codec.decode.{size}", "frames/s", 1,
                () => { TurboJpeg.TryReadHeader(jpeg, out int dw, out int dh); TurboJpeg.Decompress(jpeg, rgb, dw, dh); },
                () => raw.Decompress(jpeg, rgb));

            var pieces = new byte[jpeg.Length + StreamChunk.ChunkCount(jpeg.Length, StreamChunk.ScreenChunkSize) * StreamChunk.HeaderSize];
            var copy = new byte[jpeg.Length];
            var assembler = new ChunkAssembler(StreamChunk.ScreenLabel, 8 << 20);
            int id = 0;
            // as a shared screen travels: each chunk written once into the message that carries it (a send buffer
            // reused from chunk to chunk), and out of it into the receiver's message buffer
            var sendBuffer = new Quelto.Net.NetWriter(StreamChunk.ScreenChunkSize + 64);
            ChunkPieces send = (header, payload) =>
            {
                sendBuffer.Reset();
                sendBuffer.WriteRaw(header);
                sendBuffer.WriteRaw(payload);
                if (assembler.Add(sendBuffer.Span, out var m) == ChunkResult.Completed) assembler.Recycle(m.Array);
            };
            Line(report, $"codec.chunk_reassemble.{size}", "MB/s", jpeg.Length / 1e6,
                () =>
                {
                    id = StreamChunk.NextId(id, StreamChunk.DefaultMaxId);
                    StreamChunk.Split(jpeg, StreamChunk.ScreenLabel, id, StreamChunk.ScreenChunkSize, false, send);
                },
                () => { jpeg.AsSpan().CopyTo(pieces); pieces.AsSpan(0, jpeg.Length).CopyTo(copy); });
            // the same chunks as fresh arrays, for a receiver of the encoder's array event that may keep them
            Line(report, $"codec.chunk_arrays_reassemble.{size}", "MB/s", jpeg.Length / 1e6,
                () =>
                {
                    id = StreamChunk.NextId(id, StreamChunk.DefaultMaxId);
                    StreamChunk.Split(jpeg, StreamChunk.ScreenLabel, id, StreamChunk.ScreenChunkSize, false, c =>
                    {
                        if (assembler.Add(c, out var m) == ChunkResult.Completed) assembler.Recycle(m.Array);
                    });
                },
                () => { jpeg.AsSpan().CopyTo(pieces); pieces.AsSpan(0, jpeg.Length).CopyTo(copy); });

            // reassembly alone: the chunks exist already, so what remains is the copy into the message buffer
            var chunks = StreamChunk.Split(jpeg, StreamChunk.ScreenLabel, 0, StreamChunk.ScreenChunkSize, false);
            Line(report, $"codec.reassemble.{size}", "MB/s", jpeg.Length / 1e6,
                () =>
                {
                    assembler.Reset();
                    foreach (var c in chunks)
                        if (assembler.Add(c, out var m) == ChunkResult.Completed) assembler.Recycle(m.Array);
                },
                () => jpeg.AsSpan().CopyTo(copy));

            foreach (bool gzip in new[] { false, true })
                Line(report, $"codec.message_gzip_{(gzip ? "on" : "off")}.{size}", "frames/s", 1,
                    () => MessagePath(pixels, w, h, gzip, assembler, ref id, rgb),
                    () => raw.Decompress(raw.Compress(pixels, Quality), rgb));

            var texture = new Texture2D(w, h, TextureFormat.RGB24);
            texture.LoadRawTextureData(pixels);
            Line(report, $"codec.managed_encode.{size}", "frames/s", 1,
                () => texture.EncodeToJPG(Quality),
                () => raw.Compress(pixels, Quality));
        }
        LoomQueue(report);
        AudioPath(report);
        LargeFilePath(report);
    }

    // one 50 ms block of 48 kHz stereo game sound: audio-thread hook, packet, chunks, reassembly, unpack and the clip's
    // read, against the two copies any such path needs (into a packet and out of it)
    private static void AudioPath(Report report)
    {
        var rt = new Runtime(new RuntimeOptions { Name = "bench-audio" });
        AudioEncoder encoder;
        AudioDecoder decoder;
        using (rt.Lifecycle.DeferCreation())
        {
            encoder = new GameObject(rt, "Game Sound").AddComponent<AudioEncoder>();
            encoder.StreamFPS = 0;
            var go = new GameObject(rt, "Audio Decoder");
            go.AddComponent<AudioSource>().PlayOnAwake = false;
            decoder = go.AddComponent<AudioDecoder>();
        }
        rt.Step();
        encoder.OnDataByteReadyEvent += decoder.Action_ProcessData;
        var block = new float[4800];
        for (int i = 0; i < block.Length; i++) block[i] = MathF.Sin(i * 0.01f);
        var heard = new float[block.Length];
        var packet = new byte[AudioPacket.HeaderSize + block.Length * 4];
        int packets = 0;
        Line(report, "codec.audio_packet.48k_stereo_50ms", "packets/s", 1,
            () =>
            {
                encoder.OnAudioFilterRead(block, 2);
                encoder.EncodeBytes();
                decoder.OnAudioRead(heard);
                if (++packets % 64 == 0) rt.Step();   // lets the finished unpack routines go
            },
            () =>
            {
                MemoryMarshal.AsBytes(block.AsSpan()).CopyTo(packet.AsSpan(AudioPacket.HeaderSize));
                packet.AsSpan(AudioPacket.HeaderSize).CopyTo(MemoryMarshal.AsBytes(heard.AsSpan()));
            });
        if (heard[1] != block[1]) throw new InvalidOperationException("the audio path lost its samples");
    }

    // a 1 MiB array cut into large-file chunks and put back together, against copying it out and back in
    private static void LargeFilePath(Report report)
    {
        var rt = new Runtime(new RuntimeOptions { Name = "bench-file" });
        LargeFileDecoder decoder;
        using (rt.Lifecycle.DeferCreation()) decoder = new GameObject(rt, "Receiver").AddComponent<LargeFileDecoder>();
        rt.Step();
        var data = new byte[1 << 20];
        new Random(3).NextBytes(data);
        byte[]? received = null;
        decoder.OnReceivedByteArray += a => received = a;
        var pieces = new byte[data.Length + StreamChunk.ChunkCount(data.Length, StreamChunk.AudioChunkSize) * LargeFileChunk.HeaderSize];
        var copy = new byte[data.Length];
        int id = 0, sent = 0;
        Line(report, "codec.large_file.1MiB", "MB/s", data.Length / 1e6,
            () =>
            {
                id = StreamChunk.NextId(id, StreamChunk.DefaultMaxId);
                LargeFileChunk.Split(data, StreamChunk.LargeFileLabel, id, StreamChunk.AudioChunkSize, decoder.Action_ProcessData);
                if (++sent % 16 == 0) rt.Step();
            },
            () => { data.AsSpan().CopyTo(pieces); pieces.AsSpan(0, data.Length).CopyTo(copy); });
        if (received == null || received.Length != data.Length) throw new InvalidOperationException("the large-file path lost its array");
    }

    // what one shared frame costs end to end without the capture: encode, gzip, chunks, reassembly, inflate, decode
    private static void MessagePath(byte[] pixels, int w, int h, bool gzip, ChunkAssembler assembler, ref int id, byte[] rgb)
    {
        var message = TurboJpeg.Compress(pixels, w, h, w * 3, JpegPixelFormat.RGB, Quality);
        if (gzip) message = Gzip.Compress(message);
        id = StreamChunk.NextId(id, StreamChunk.DefaultMaxId);
        ArraySegment<byte> whole = default;
        StreamChunk.Split(message, StreamChunk.ScreenLabel, id, StreamChunk.ScreenChunkSize, gzip, c =>
        {
            if (assembler.Add(c, out var m) == ChunkResult.Completed) whole = m;
        });
        ArraySegment<byte> jpeg = whole;
        if (gzip)
        {
            if (Gzip.TryDecompress(whole, 8 << 20, out var inflated) != InflateResult.Ok) throw new InvalidOperationException("inflate failed");
            jpeg = inflated;
        }
        TurboJpeg.TryReadHeader(jpeg, out int dw, out int dh);
        TurboJpeg.Decompress(jpeg, rgb, dw, dh);
        assembler.Recycle(whole.Array);
    }

    private static void LoomQueue(Report report)
    {
        const int Batch = 10_000;
        var rt = new Runtime(new RuntimeOptions { Name = "bench" });
        Loom.Initialize(rt);
        rt.Step();
        long ran = 0;
        Action work = () => ran++;
        var bare = new ConcurrentQueue<Action>();
        Line(report, "codec.loom_queue", "actions/s", Batch,
            () =>
            {
                for (int i = 0; i < Batch; i++) Loom.QueueOnMainThread(rt, work);
                rt.Step();
            },
            () =>
            {
                for (int i = 0; i < Batch; i++) bare.Enqueue(work);
                while (bare.TryDequeue(out var a)) a();
            });
        if (ran == 0) throw new InvalidOperationException("the dispatcher ran nothing");
    }

    /// <summary>Prints runs per second times <paramref name="scale"/>, ours and the limit measured in turns, best turn of each.</summary>
    private static void Line(Report report, string name, string unit, double scale, Action ours, Action limit)
    {
        ours();
        limit();
        double bestOurs = 0, bestLimit = 0;
        for (int turn = 0; turn < 5; turn++)
        {
            bestOurs = Math.Max(bestOurs, Rate(ours));
            bestLimit = Math.Max(bestLimit, Rate(limit));
        }
        report.Line(name, bestOurs * scale, bestLimit * scale, unit);
    }

    private static double Rate(Action body)
    {
        int n = 0;
        var clock = Stopwatch.StartNew();
        do { body(); n++; } while (clock.Elapsed.TotalSeconds < Seconds / 10 || n < 2);
        return n / clock.Elapsed.TotalSeconds;
    }

    /// <summary>Gradients, strokes and a little noise: a screen-like picture that is neither flat nor random.</summary>
    internal static byte[] Frame(int w, int h)
    {
        var p = new byte[w * h * 3];
        var random = new Random(7);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 3;
                bool stroke = (x / 6 + y / 24) % 9 == 0 && (y % 24) < 16;
                p[i] = stroke ? (byte)20 : (byte)(x * 255 / w + random.Next(8));
                p[i + 1] = stroke ? (byte)20 : (byte)(y * 255 / h + random.Next(8));
                p[i + 2] = stroke ? (byte)20 : (byte)(128 + random.Next(8));
            }
        return p;
    }

    /// <summary>The bare library calls: one handle each, a worst-case output buffer allocated once.</summary>
    private sealed class RawTurbo : IDisposable
    {
        private readonly nint compressor = tjInitCompress(), decompressor = tjInitDecompress();
        private readonly int width, height;
        private readonly byte[] output;

        public RawTurbo(int width, int height)
        {
            this.width = width;
            this.height = height;
            output = new byte[(int)tjBufSize(width, height, 2)];
        }

        public byte[] Compress(byte[] pixels, int quality)
        {
            nuint size = (nuint)output.Length;
            fixed (byte* src = pixels)
            fixed (byte* dst = output)
            {
                byte* buffer = dst;
                if (tjCompress2(compressor, src, width, width * 3, height, 0, &buffer, &size, 2, quality, 2 | 1024) != 0)
                    throw new InvalidOperationException("tjCompress2 failed");
            }
            return output;   // the caller reads only the first bytes; sizes are not needed for the comparison
        }

        public void Decompress(byte[] jpeg, byte[] rgb)
        {
            int w, h, s, c;
            fixed (byte* src = jpeg)
            fixed (byte* dst = rgb)
            {
                tjDecompressHeader3(decompressor, src, (nuint)jpeg.Length, &w, &h, &s, &c);
                tjDecompress2(decompressor, src, (nuint)jpeg.Length, dst, w, w * 3, h, 0, 2);
            }
        }

        public void Dispose()
        {
            tjDestroy(compressor);
            tjDestroy(decompressor);
        }
    }

    [LibraryImport("libturbojpeg.so.0")] private static partial nint tjInitCompress();
    [LibraryImport("libturbojpeg.so.0")] private static partial nint tjInitDecompress();
    [LibraryImport("libturbojpeg.so.0")] private static partial int tjDestroy(nint handle);
    [LibraryImport("libturbojpeg.so.0")] private static partial nuint tjBufSize(int width, int height, int subsamp);
    [LibraryImport("libturbojpeg.so.0")]
    private static partial int tjCompress2(nint handle, byte* src, int width, int pitch, int height, int format, byte** jpeg, nuint* size, int subsamp, int quality, int flags);
    [LibraryImport("libturbojpeg.so.0")]
    private static partial int tjDecompressHeader3(nint handle, byte* jpeg, nuint size, int* width, int* height, int* subsamp, int* colorspace);
    [LibraryImport("libturbojpeg.so.0")]
    private static partial int tjDecompress2(nint handle, byte* jpeg, nuint size, byte* dst, int width, int pitch, int height, int format, int flags);
}
