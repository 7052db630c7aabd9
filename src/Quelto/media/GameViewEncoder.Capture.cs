/*
 * Captures a view into a texture, compresses it to JPEG, gzips it when GZipMode is set, and hands
 * it out in chunks. Capture serves the render-camera and full-screen modes as a coroutine, while
 * MainCamPostRender serves main-camera mode; both lead into Encode, which ends in Publish.
 * NeedUpdateTexture is the request for a frame, and EncodingTexture is the busy flag that holds
 * back the next one. The busy flag goes up before the first yield, and an early exit has to clear
 * it, or no later frame would be taken.
 */
using System.Collections;
using Quelto.Engine;

namespace Quelto.Media;

public sealed partial class GameViewEncoder
{
    private Texture2D? mainCamFrame;
    // the pixel copy of the last worker encode, for the next one (an encode abandoned by a stop keeps its own)
    private byte[]? spareFrame;

    private IGraphicsDevice? Device()
    {
        var device = Runtime.GetService<IGraphicsDevice>();
        // The service is looked up again on each call, so one registered later is still found; the
        // flag only keeps the log line from repeating with every frame.
        if (device == null && !reportedNoCapture)
        {
            reportedNoCapture = true;
            Runtime.Log.Info("GameViewEncoder: this peer has no view capture; no frames are encoded.");
        }
        return device;
    }

    // render-camera and full-screen modes: runs after every camera of the frame has drawn
    private IEnumerator Capture()
    {
        // A request made while a frame is still encoding is not consumed here, so it stays set for
        // a later call.
        if (!NeedUpdateTexture || EncodingTexture) yield break;
        NeedUpdateTexture = false;
        EncodingTexture = true;
        yield return WaitForEndOfFrame.Instance;

        CheckResolution();
        var device = Device();
        if (device == null) { EncodingTexture = false; yield break; }
        bool captured;
        switch (_CaptureMode)
        {
            case GameViewCaptureMode.RenderCam:
                if (RenderCam == null) { EncodingTexture = false; yield break; }
                RenderCam.TargetTexture = rt;
                captured = device.CaptureView(RenderCam, CapturedTexture!);
                break;
            case GameViewCaptureMode.FullScreen when Resize != GameViewResize.Full:
                Screenshot ??= new Texture2D(1, 1, TextureFormat.RGB24);
                captured = device.CaptureView(null, Screenshot);
                if (captured) ImageScaling.Scale(Screenshot, CapturedTexture!);
                break;
            case GameViewCaptureMode.FullScreen:
                var whole = new Texture2D(1, 1, TextureFormat.RGB24);
                captured = device.CaptureView(null, whole);
                // Replaced only after a successful capture, so a failed one leaves the earlier
                // texture in place.
                if (captured) CapturedTexture = whole;
                break;
            default:
                captured = false;
                break;
        }
        if (!captured) { EncodingTexture = false; yield break; }
        yield return Encode();
    }

    // main-camera mode: the frame is taken once the camera has finished its image
    private void MainCamPostRender()
    {
        if (_CaptureMode != GameViewCaptureMode.MainCam || !NeedUpdateTexture || EncodingTexture) return;
        NeedUpdateTexture = false;
        EncodingTexture = true;
        CheckResolution();
        var device = Device();
        var camera = MainCam != null ? MainCam : GetComponent<Camera>();
        if (device == null || camera == null) { EncodingTexture = false; return; }
        mainCamFrame ??= new Texture2D(1, 1, TextureFormat.RGB24);
        if (!device.CaptureView(camera, mainCamFrame)) { EncodingTexture = false; return; }
        ImageScaling.Scale(mainCamFrame, CapturedTexture!);
        StartCoroutine(Encode());
    }

    private IEnumerator Encode()
    {
        if (CapturedTexture == null) { EncodingTexture = false; yield break; }
        yield return null;

        var texture = CapturedTexture;
        // Keeps the quality within 1 to 100: 0 becomes 1 and 150 becomes 100.
        int quality = Math.Clamp(Quality, 1, 100);
        byte[]? jpeg = null;
        if (!FastMode)
        {
            jpeg = EncodeHere(() => texture.EncodeToJPG(quality));
        }
        else if (AsyncMode && Loom.numThreads < Loom.maxThreads)
        {
            var work = new JpegEncodeWork(texture, quality, spareFrame);
            // The work item now holds this buffer; if the coroutine stops during the wait below,
            // the next encode cannot overwrite pixels the worker is still reading.
            spareFrame = null;
            if (Loom.TryRunAsync(work.Run))
            {
                yield return new WaitUntil(() => !work.InProgress);
                jpeg = work.Result;
                if (jpeg == null) Runtime.Log.Debug($"GameViewEncoder: a frame did not compress ({work.Error}).");
            }
            else jpeg = EncodeHere(() => CompressFast(texture, quality));
            // Reached after the worker has finished or when none was started, so nothing reads the
            // pixel copy any more.
            spareFrame = work.Pixels;
        }
        else
        {
            jpeg = EncodeHere(() => CompressFast(texture, quality));
        }

        if (jpeg == null) { EncodingTexture = false; yield break; }
        Publish(jpeg);
    }

    private static byte[] CompressFast(Texture2D texture, int quality)
    {
        var format = texture.Format == TextureFormat.RGB24 ? JpegPixelFormat.RGB : JpegPixelFormat.RGBA;
        // The fourth argument is the length of a row in bytes, so a 640-pixel RGB24 row is 1920.
        return TurboJpeg.Compress(texture.GetRawTextureData(), texture.Width, texture.Height,
            texture.Width * texture.BytesPerPixel, format, quality);
    }

    // a frame that fails to encode is dropped; the busy flag is cleared by the caller so sharing goes on
    private byte[]? EncodeHere(Func<byte[]> encode)
    {
        try { return encode(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Runtime.Log.Debug($"GameViewEncoder: a frame did not encode ({e.Message}).");
            return null;
        }
    }

    private void Publish(byte[] jpeg)
    {
        try
        {
            byte[] message = GZipMode ? Gzip.Compress(jpeg) : jpeg;
            dataByte = message;
            dataLength = message.Length;
            StreamChunk.Split(message, label, dataID, Math.Max(1, chunkSize), GZipMode, raiseChunk ??= RaiseChunk);
            // The id advances only after the split, so all chunks of one message carry the same
            // id.
            dataID = StreamChunk.NextId(dataID, maxID);
        }
        finally
        {
            // Runs even when a chunk handler throws, so one failing subscriber does not leave the
            // encoder busy.
            EncodingTexture = false;
        }
    }

    private ChunkPieces? raiseChunk;

    private void RaiseChunk(ReadOnlySpan<byte> header, ReadOnlySpan<byte> payload)
    {
        OnChunkReady?.Invoke(header, payload);
        // Header and payload are joined into one array only when someone subscribes, which spares
        // a copy per chunk otherwise.
        if (OnDataByteReadyEvent is { } handlers) handlers(StreamChunk.Join(header, payload));
    }
}
