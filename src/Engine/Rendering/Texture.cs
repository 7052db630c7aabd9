namespace Quelto.Engine;

/// <summary>Pixel layouts of CPU textures.</summary>
public enum TextureFormat { RGB24, RGBA32 }

/// <summary>Base of textures the host can draw.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "";
    public abstract int Width { get; }
    public abstract int Height { get; }
    /// <summary>Grows whenever the pixels change, so the host re-uploads.</summary>
    public int Version { get; protected set; }
}

/// <summary>
/// A CPU texture: pixel rows from the bottom row up, left to right, 3 (RGB24) or 4 (RGBA32) bytes a pixel.
/// </summary>
public sealed class Texture2D : Texture
{
    private int width, height;
    private byte[] data;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs at least one pixel.");
        this.width = width;
        this.height = height;
        Format = format;
        data = new byte[checked(width * height * BytesPerPixel)];
    }

    public override int Width => width;
    public override int Height => height;
    public TextureFormat Format { get; private set; }
    public int BytesPerPixel => Format == TextureFormat.RGB24 ? 3 : 4;

    /// <summary>The pixel bytes (bottom row first); edit and call <see cref="Apply"/>.</summary>
    public byte[] GetRawTextureData() => data;

    /// <summary>Replaces the pixels with bytes in this texture's layout.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != data.Length) throw new ArgumentException($"Expected {data.Length} bytes, got {bytes.Length}.");
        bytes.CopyTo(data);
        Version++;
    }

    /// <summary>Changes size and format; the pixels are cleared.</summary>
    public void Reinitialize(int w, int h, TextureFormat? format = null)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w));
        width = w; height = h; Format = format ?? Format;
        data = new byte[checked(w * h * BytesPerPixel)];
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * BytesPerPixel;
        return Color.FromBytes(data[i], data[i + 1], data[i + 2], BytesPerPixel == 4 ? data[i + 3] : (byte)255);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * BytesPerPixel;
        var (r, g, b, a) = c.ToBytes();
        data[i] = r; data[i + 1] = g; data[i + 2] = b;
        if (BytesPerPixel == 4) data[i + 3] = a;
    }

    /// <summary>Colour at a texture coordinate ((0,0) bottom-left), nearest pixel.</summary>
    public Color GetPixelBilinear(float u, float v)
        => GetPixel((int)MathF.Floor(Mathf.Clamp01(u) * (width - 1) + 0.5f), (int)MathF.Floor(Mathf.Clamp01(v) * (height - 1) + 0.5f));

    public void Fill(Color c)
    {
        for (int y = 0; y < height; y++) for (int x = 0; x < width; x++) SetPixel(x, y, c);
    }

    /// <summary>Publishes pixel edits to the host.</summary>
    public void Apply() => Version++;
}

/// <summary>A texture the host renders into (a camera's target); its pixels live on the host.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs at least one pixel.");
        W = width; H = height; Depth = depth;
    }

    private int W, H;
    public override int Width => W;
    public override int Height => H;
    public int Depth { get; }

    /// <summary>Changes the size (the host recreates it).</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        W = width; H = height; Version++;
    }

    /// <summary>Marks the content as redrawn.</summary>
    public void MarkRendered() => Version++;
}

/// <summary>
/// What the window host offers for reading drawn pixels back. Missing on a headless peer:
/// callers check for it and skip capture.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Renders <paramref name="camera"/> now (into its target texture if it has one) and reads the result
    /// as RGB24 rows, bottom row first, into <paramref name="destination"/> (resized to fit). Null camera: the last drawn screen.</summary>
    bool CaptureView(Camera? camera, Texture2D destination);

    /// <summary>Reads a render texture's pixels into <paramref name="destination"/> (resized to fit).</summary>
    bool ReadRenderTexture(RenderTexture source, Texture2D destination);

    /// <summary>Saves the last drawn screen as a PNG file.</summary>
    bool SaveScreenshot(string path);
}
