using Raylib_cs;
using EngineTexture = Quelto.Engine.Texture;
using EngineTexture2D = Quelto.Engine.Texture2D;
using EngineRenderTexture = Quelto.Engine.RenderTexture;

namespace Quelto.Window;

/// <summary>
/// GPU textures for engine textures: CPU textures uploaded by version, render textures created at their size.
/// Engine pixels come bottom row first, which is OpenGL's own row order, so they go up unflipped and our texture
/// coordinates ((0,0) bottom-left) sample them the right way up.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int UnusedFramesBeforeRelease = 600;

    private sealed class CpuEntry { public Texture2D Gpu; public int Version = int.MinValue; public int W, H; public Quelto.Engine.TextureFormat Format; public long LastUsed; }
    private sealed class TargetEntry { public RenderTexture2D Gpu; public int W, H; public long LastUsed; public bool Drawn; }

    private readonly Dictionary<EngineTexture2D, CpuEntry> cpu = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineRenderTexture, TargetEntry> targets = new(ReferenceEqualityComparer.Instance);
    private long frame;

    /// <summary>The GPU texture to sample for an engine texture; null for none (draw untextured).</summary>
    public Texture2D? Sample(EngineTexture? t) => t switch
    {
        EngineTexture2D c => Upload(c),
        EngineRenderTexture r => Target(r).Texture,
        // a camera's live picture is its current frame
        Quelto.Engine.WebCamTexture w => Upload(w.Frame),
        _ => null,
    };

    /// <summary>The render target of an engine render texture, created or resized to match it.</summary>
    public RenderTexture2D Target(EngineRenderTexture r)
    {
        if (!targets.TryGetValue(r, out var e))
        {
            e = new TargetEntry();
            targets[r] = e;
        }
        e.LastUsed = frame;
        if (e.Gpu.Id == 0 || e.W != r.Width || e.H != r.Height)
        {
            if (e.Gpu.Id != 0) Raylib.UnloadRenderTexture(e.Gpu);
            e.Gpu = Raylib.LoadRenderTexture(r.Width, r.Height);
            Raylib.SetTextureFilter(e.Gpu.Texture, TextureFilter.Bilinear);
            e.W = r.Width; e.H = r.Height; e.Drawn = false;
        }
        return e.Gpu;
    }

    /// <summary>Whether the render texture has a GPU target that something drew into.</summary>
    public bool TryGetDrawnTarget(EngineRenderTexture r, out RenderTexture2D target)
    {
        target = default;
        if (!targets.TryGetValue(r, out var e) || !e.Drawn || e.W != r.Width || e.H != r.Height) return false;
        target = e.Gpu;
        return true;
    }

    public void MarkDrawn(EngineRenderTexture r) { if (targets.TryGetValue(r, out var e)) e.Drawn = true; }

    private unsafe Texture2D Upload(EngineTexture2D t)
    {
        if (!cpu.TryGetValue(t, out var e)) { e = new CpuEntry(); cpu[t] = e; }
        e.LastUsed = frame;
        if (e.Version == t.Version && e.Gpu.Id != 0) return e.Gpu;
        var data = t.GetRawTextureData();
        fixed (byte* p = data)
        {
            if (e.Gpu.Id != 0 && e.W == t.Width && e.H == t.Height && e.Format == t.Format)
                Raylib.UpdateTexture(e.Gpu, p);
            else
            {
                if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
                var img = new Image
                {
                    Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1,
                    Format = t.Format == Quelto.Engine.TextureFormat.RGB24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8,
                };
                e.Gpu = Raylib.LoadTextureFromImage(img);
                Raylib.SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
                e.W = t.Width; e.H = t.Height; e.Format = t.Format;
            }
        }
        e.Version = t.Version;
        return e.Gpu;
    }

    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var k in cpu.Where(kv => frame - kv.Value.LastUsed > UnusedFramesBeforeRelease).Select(kv => kv.Key).ToList())
        {
            Raylib.UnloadTexture(cpu[k].Gpu);
            cpu.Remove(k);
        }
        foreach (var k in targets.Where(kv => frame - kv.Value.LastUsed > UnusedFramesBeforeRelease).Select(kv => kv.Key).ToList())
        {
            Raylib.UnloadRenderTexture(targets[k].Gpu);
            targets.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var e in cpu.Values) if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        foreach (var e in targets.Values) if (e.Gpu.Id != 0) Raylib.UnloadRenderTexture(e.Gpu);
        cpu.Clear();
        targets.Clear();
    }
}
