using StbImageSharp;

namespace Quelto.Engine.Web;

/// <summary>
/// Turns the page's screencast pictures (JPEG, Base64) into texture pixels on a worker of its own, so the browser's
/// connection keeps reading. Only the newest picture counts: one that arrives while another is decoded replaces
/// the waiting one, so a slow decode drops frames rather than falling behind.
/// </summary>
internal sealed class FrameDecoder : IDisposable
{
    private readonly object gate = new();
    private string? waiting;
    private bool working, disposed;
    private WebFrame? latest;
    private long received, decoded, sequence;

    public WebFrame? Latest => Volatile.Read(ref latest);
    public long Received => Interlocked.Read(ref received);
    public long Decoded => Interlocked.Read(ref decoded);

    /// <summary>Hands over a picture as the browser sent it; returns at once.</summary>
    public void Offer(string? base64)
    {
        if (string.IsNullOrEmpty(base64)) return;
        Interlocked.Increment(ref received);
        lock (gate)
        {
            if (disposed) return;
            waiting = base64;
            if (working) return;
            working = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => Work(), null);
    }

    private void Work()
    {
        while (true)
        {
            string? next;
            lock (gate)
            {
                next = waiting;
                waiting = null;
                if (next == null || disposed) { working = false; return; }
            }
            var frame = Decode(next, Interlocked.Increment(ref sequence));
            if (frame != null)
            {
                Volatile.Write(ref latest, frame);
                Interlocked.Increment(ref decoded);
            }
        }
    }

    /// <summary>A picture as texture pixels (RGBA, bottom row first); null for data that is no picture.</summary>
    internal static WebFrame? Decode(string base64, long sequence)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(base64); }
        catch (FormatException) { return null; }
        ImageResult image;
        try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException) { return null; }
        int w = image.Width, h = image.Height, stride = w * 4;
        if (w <= 0 || h <= 0 || image.Data.Length < stride * h) return null;
        var flipped = new byte[stride * h];
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(image.Data, y * stride, flipped, (h - 1 - y) * stride, stride);
        return new WebFrame(w, h, flipped, sequence);
    }

    public void Dispose()
    {
        lock (gate) { disposed = true; waiting = null; }
    }
}
