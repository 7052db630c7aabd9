using Quelto.Engine;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media;

/// <summary>A view capture that draws the synthetic frame at the size the camera or the screen has.</summary>
internal sealed class FakeGraphics(Runtime rt) : IGraphicsDevice
{
    public int Captures;
    public readonly List<Camera?> Cameras = new();
    public bool Fails;

    public bool CaptureView(Camera? camera, Texture2D destination)
    {
        Captures++;
        Cameras.Add(camera);
        if (Fails) return false;
        int w = camera?.TargetTexture?.Width ?? rt.Screen.Width;
        int h = camera?.TargetTexture?.Height ?? rt.Screen.Height;
        destination.Reinitialize(w, h, TextureFormat.RGB24);
        destination.LoadRawTextureData(SyntheticFrame.Pixels(w, h));
        return true;
    }

    public bool ReadRenderTexture(RenderTexture source, Texture2D destination) => false;
    public bool SaveScreenshot(string path) => false;
}

/// <summary>A runtime with an encoder (render camera, no automatic requests), a decoder and a fake view capture.</summary>
internal sealed class CodecRig
{
    public readonly Runtime Rt;
    public readonly FakeGraphics Graphics;
    public readonly GameViewEncoder Encoder;
    public readonly GameViewDecoder Decoder;
    public readonly List<byte[]> Chunks = new();
    public readonly List<Texture2D> Frames = new();

    public CodecRig(int screenWidth = 1280, int screenHeight = 720, bool withGraphics = true)
    {
        Rt = TestRuntime.Create(name: "codec");
        Rt.Screen.Width = screenWidth;
        Rt.Screen.Height = screenHeight;
        Graphics = new FakeGraphics(Rt);
        if (withGraphics) Rt.SetService<IGraphicsDevice>(Graphics);
        using (Rt.Lifecycle.DeferCreation())
        {
            var cam = new GameObject(Rt, "ShareCamera").AddComponent<Camera>();
            var go = new GameObject(Rt, "Encoder");
            Encoder = go.AddComponent<GameViewEncoder>();
            Encoder.RenderCam = cam;
            Encoder.StreamFPS = 0;
            Encoder.Resolution = new(320, 320);
            Decoder = new GameObject(Rt, "Decoder").AddComponent<GameViewDecoder>();
        }
        Encoder.OnDataByteReadyEvent += Chunks.Add;
        Decoder.OnReceivedTexture2D += Frames.Add;
        Rt.RunFrames(1);
    }

    /// <summary>Requests one frame and runs until it was raised as chunks; returns them.</summary>
    public byte[][] EncodeOne()
    {
        Chunks.Clear();
        Encoder.RequestTextureUpdate();
        Assert.True(RunUntil(() => Chunks.Count > 0 && !Encoder.EncodingTexture), "no frame came out of the encoder");
        return Chunks.ToArray();
    }

    /// <summary>Feeds chunks to the decoder and runs until a frame came out or the decoder is idle again.</summary>
    public void Feed(IEnumerable<byte[]> chunks)
    {
        foreach (var c in chunks) Decoder.Action_ProcessImageData(c);
        Assert.True(RunUntil(() => Decoder.ReadyToGetFrame), "the decoder stayed busy");
        Rt.RunFrames(1);
    }

    /// <summary>Steps frames until the condition holds, giving pool workers real time to finish.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > maxSeconds) return false;
            Thread.Sleep(1);
            Rt.RunFrames(1);
        }
        return true;
    }

    public static ChunkHeader Header(byte[] chunk)
    {
        Assert.True(StreamChunk.TryReadHeader(chunk, out var h));
        return h;
    }

    /// <summary>The size of the JPEG inside one unzipped message.</summary>
    public static (int w, int h) JpegSize(byte[][] chunks)
    {
        var h = Header(chunks[0]);
        var message = new byte[h.TotalLength];
        foreach (var c in chunks) c.AsSpan(17).CopyTo(message.AsSpan(Header(c).Offset));
        if (h.GZip) Assert.Equal(InflateResult.Ok, Gzip.TryDecompress(message, 1 << 24, out message));
        Assert.True(TurboJpeg.TryReadHeader(message, out int w, out int hh));
        return (w, hh);
    }
}
