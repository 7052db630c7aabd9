using System.Collections;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Media;

/// <summary>
/// Turns the chunks of a shared screen back into one image: reassembles each message, inflates it when its gzip flag
/// is set, decodes the JPEG into one texture that it keeps and refills, and raises <see cref="OnReceivedTexture2D"/>.
/// Malformed chunks and frames that do not decode are dropped quietly; frames over the receiver's limits are dropped
/// with a debug line before their memory is taken.
/// </summary>
public sealed class GameViewDecoder : Behaviour
{
    /// <summary>Decode with libjpeg-turbo instead of the engine's image loader.</summary>
    public bool FastMode;
    /// <summary>In fast mode, decompress on a worker when one is free.</summary>
    public bool AsyncMode;
    /// <summary>The decoded frame; one texture, refilled, and made anew only when the size changes or after a failed frame.</summary>
    public Texture2D? ReceivedTexture;
    /// <summary>When set, its renderer's material shows the frame after every decode.</summary>
    public GameObject? TestQuad;
    /// <summary>When set (an image or a raw image), it shows the frame after every decode.</summary>
    public Graphic? TestImg;
    /// <summary>False while a decode is in progress; messages that complete meanwhile are not decoded.</summary>
    public bool ReadyToGetFrame = true;
    /// <summary>The gzip flag of the last complete message.</summary>
    public bool GZipMode;
    /// <summary>The buffer of the last complete message (its first <see cref="dataLength"/> bytes); reused for later messages once decoded.</summary>
    public byte[]? dataByte;

    /// <summary>Longest message assembled, in bytes.</summary>
    public int MaxMessageBytes = MediaSettings.DefaultMaxScreenMessageBytes;
    /// <summary>Most bytes a message may inflate to.</summary>
    public int MaxInflatedBytes = MediaSettings.DefaultMaxInflatedBytes;
    /// <summary>Widest frame decoded.</summary>
    public int MaxFrameWidth = MediaSettings.DefaultMaxFrameSide;
    /// <summary>Highest frame decoded.</summary>
    public int MaxFrameHeight = MediaSettings.DefaultMaxFrameSide;
    /// <summary>Most pixels of a frame decoded: what one frame may cost this receiver.</summary>
    public int MaxFramePixels = MediaSettings.DefaultMaxFramePixels;
    /// <summary>Most scans of a (progressive) frame decoded.</summary>
    public int MaxJpegScans = MediaSettings.DefaultMaxJpegScans;

    /// <summary>Bytes this decoder keeps between frames: the texture's pixels and the buffers kept for the next frames.</summary>
    public long RetainedBytes => (ReceivedTexture?.GetRawTextureData().LongLength ?? 0) + (sparePixels?.LongLength ?? 0) + assembler.SpareBytes;

    private readonly ChunkAssembler assembler = new(StreamChunk.ScreenLabel, MediaSettings.DefaultMaxScreenMessageBytes);

    /// <summary>Raised after every decoded frame, with <see cref="ReceivedTexture"/>.</summary>
    public event Action<Texture2D>? OnReceivedTexture2D;

    // the pixel buffer of the last worker decode, for the next one
    private byte[]? sparePixels;

    /// <summary>The only label accepted.</summary>
    public int label { get => assembler.Label; set => assembler.Label = value; }
    /// <summary>Id of the message being reassembled.</summary>
    public int dataID => assembler.MessageId;
    /// <summary>Its total length.</summary>
    public int dataLength => assembler.TotalLength;
    /// <summary>Payload bytes of it received so far.</summary>
    public long receivedLength => assembler.ReceivedLength;

    protected override void Awake()
    {
        Runtime.App.RunInBackground = true;
        MaxMessageBytes = MediaSettings.MaxScreenMessageBytes(Runtime);
        MaxInflatedBytes = MediaSettings.MaxInflatedBytes(Runtime);
        MaxFrameWidth = MediaSettings.MaxFrameWidth(Runtime);
        MaxFrameHeight = MediaSettings.MaxFrameHeight(Runtime);
        MaxFramePixels = MediaSettings.MaxFramePixels(Runtime);
        MaxJpegScans = MediaSettings.MaxJpegScans(Runtime);
    }

    // a decode abandoned by disabling must not leave the decoder waiting for it
    protected override void OnEnable()
    {
        ReadyToGetFrame = true;
        assembler.Reset();
    }

    /// <summary>Takes one chunk of the stream, in arrival order; a message that completes while the decoder is ready is decoded.</summary>
    public void Action_ProcessImageData(byte[] _byteData)
    {
        if (!IsActiveAndEnabled || _byteData == null) return;
        assembler.MaxMessageBytes = MaxMessageBytes;
        var result = assembler.Add(_byteData, out var message);
        if (result == ChunkResult.OverLimit)
        {
            Runtime.Log.Debug($"GameViewDecoder: dropped frame {assembler.LastRejected.MessageId} of {assembler.LastRejected.TotalLength} bytes (limit {MaxMessageBytes}).");
            return;
        }
        if (result != ChunkResult.Completed) return;
        dataByte = message.Array;
        GZipMode = assembler.GZip;
        if (ReadyToGetFrame) StartCoroutine(Decode(message));
        else assembler.Recycle(message.Array);
    }

    /// <summary>Decodes one complete message into <see cref="ReceivedTexture"/> and raises the event.</summary>
    public IEnumerator ProcessImageData(byte[] _byteData) => ProcessImageData(new ArraySegment<byte>(_byteData));

    // the assembler gets the buffer back once nothing reads it; an abandoned worker decode keeps its own
    private IEnumerator Decode(ArraySegment<byte> message)
    {
        var routine = ProcessImageData(message);
        while (routine.MoveNext()) yield return routine.Current;
        assembler.Recycle(message.Array);
    }

    private IEnumerator ProcessImageData(ArraySegment<byte> message)
    {
        ReadyToGetFrame = false;
        ArraySegment<byte> jpeg = message;
        if (GZipMode)
        {
            switch (Gzip.TryDecompress(message, MaxInflatedBytes, out var inflated))
            {
                case InflateResult.TooLarge: Drop($"it inflates past {MaxInflatedBytes} bytes"); yield break;
                case InflateResult.Corrupt: Fail("it does not inflate"); yield break;
            }
            jpeg = inflated;
        }
        if (JpegScans.Count(jpeg, MaxJpegScans + 1) > MaxJpegScans) { Drop($"it has more than {MaxJpegScans} scans"); yield break; }

        DecodeOutcome outcome;
        if (!FastMode)
        {
            outcome = DecodeWithEngine(jpeg);
        }
        else if (AsyncMode && Loom.numThreads < Loom.maxThreads)
        {
            var work = new JpegDecodeWork(jpeg, MaxFrameWidth, MaxFrameHeight, sparePixels, MaxFramePixels);
            sparePixels = null;
            if (Loom.TryRunAsync(work.Run))
            {
                yield return new WaitUntil(() => !work.InProgress);
                outcome = work.Outcome;
                if (outcome == DecodeOutcome.Decoded)
                {
                    Fit(work.Width, work.Height).LoadRawTextureData(work.Pixels);
                    // the texture took a copy: the buffer serves the next frame of this size
                    sparePixels = work.Pixels;
                }
                else if (outcome == DecodeOutcome.OverLimit)
                {
                    Drop($"it is {work.Width} x {work.Height} pixels");
                    yield break;
                }
            }
            else outcome = DecodeFast(jpeg);
        }
        else
        {
            outcome = DecodeFast(jpeg);
        }

        if (outcome == DecodeOutcome.OverLimit) yield break;
        if (outcome == DecodeOutcome.Failed || ReceivedTexture == null) { Fail("it does not decode"); yield break; }
        if (ReceivedTexture.Width <= 8) { Fail("texture is smaller than 8 x 8, wrong data"); yield break; }

        var texture = ReceivedTexture;
        try
        {
            var material = TestQuad != null ? TestQuad.GetComponent<Renderer>()?.Material : null;
            if (material != null) material.MainTexture = texture;
            if (TestImg is RawImage raw) raw.Texture = texture;
            else if (TestImg is Image image) image.Texture = texture;
            OnReceivedTexture2D?.Invoke(texture);
        }
        finally
        {
            ReadyToGetFrame = true;
        }
        yield return null;
    }

    private static ReadOnlySpan<byte> EndOfImage => [0xFF, 0xD9];

    private DecodeOutcome DecodeWithEngine(ArraySegment<byte> jpeg)
    {
        // a shared frame is a JPEG: the engine's loader would take any image format a peer cares to send
        if (!JpegMarkers.IsJpeg(jpeg)) return DecodeOutcome.Failed;
        if (!ImageConversion.TryReadImageSize(jpeg, out int w, out int h)) return DecodeOutcome.Failed;
        if (OverLimit(w, h)) return DecodeOutcome.OverLimit;
        // the managed loader fills in what is missing from a cut-off file; a frame without its end marker is incomplete
        if (jpeg.AsSpan().LastIndexOf(EndOfImage) < 2) return DecodeOutcome.Failed;
        ReceivedTexture ??= new Texture2D(2, 2, TextureFormat.RGB24);
        return ReceivedTexture.LoadImage(jpeg.ToArray()) ? DecodeOutcome.Decoded : DecodeOutcome.Failed;
    }

    private DecodeOutcome DecodeFast(ArraySegment<byte> jpeg)
    {
        if (!TurboJpeg.TryReadHeader(jpeg, out int w, out int h))
        {
            Runtime.Log.Debug("GameViewDecoder: no JPEG header.");
            return DecodeOutcome.Failed;
        }
        if (OverLimit(w, h)) return DecodeOutcome.OverLimit;
        var texture = Fit(w, h);
        try
        {
            TurboJpeg.Decompress(jpeg, texture.GetRawTextureData(), w, h);
        }
        catch (TurboJpegException e)
        {
            Runtime.Log.Debug($"GameViewDecoder: libjpeg-turbo: {e.Message}");
            return DecodeOutcome.Failed;
        }
        texture.Apply();
        return DecodeOutcome.Decoded;
    }

    private bool OverLimit(int w, int h)
    {
        if (w <= MaxFrameWidth && h <= MaxFrameHeight && (long)w * h <= MaxFramePixels) return false;
        Drop($"it is {w} x {h} pixels");
        return true;
    }

    // the pixels arrive as RGB24, so a texture of another layout is replaced as well as one of another size
    private Texture2D Fit(int width, int height)
    {
        // once large frames stop, their buffers go too: a spare far larger than this frame is not kept for later
        if (sparePixels != null && sparePixels.Length > 2L * width * height * 3) sparePixels = null;
        if (ReceivedTexture == null || ReceivedTexture.Width != width || ReceivedTexture.Height != height || ReceivedTexture.Format != TextureFormat.RGB24)
            ReceivedTexture = new Texture2D(width, height, TextureFormat.RGB24);
        return ReceivedTexture;
    }

    private void Drop(string why)
    {
        Runtime.Log.Debug($"GameViewDecoder: dropped a frame because {why}.");
        ReadyToGetFrame = true;
    }

    // the reason stays in the debug log: a broken frame is nothing the user can act on
    private void Fail(string why)
    {
        Runtime.Log.Debug($"GameViewDecoder: a frame failed because {why}.");
        ReceivedTexture = null;
        ReadyToGetFrame = true;
    }
}
