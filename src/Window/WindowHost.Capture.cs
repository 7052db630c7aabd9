using Quelto.Engine;
using Raylib_cs;
using EngineRenderTexture = Quelto.Engine.RenderTexture;
using EngineTexture2D = Quelto.Engine.Texture2D;
using Texture2D = Raylib_cs.Texture2D;

namespace Quelto.Window;

/// <summary>Reading drawn pixels back: views, render textures and screenshots.</summary>
public sealed partial class WindowHost
{
    private RenderTexture2D captureTarget;

    /// <inheritdoc/>
    public bool CaptureView(Camera? camera, EngineTexture2D destination)
    {
        if (!Usable()) return false;
        if (camera == null)
            return viewDrawn && Read(view.Texture, destination);
        scene!.BeginFrame();
        RenderTexture2D target;
        if (camera.TargetTexture is { } tt)
        {
            target = textures!.Target(tt);
            scene.DrawCamera(camera, target);
            textures.MarkDrawn(tt);
            tt.MarkRendered();
        }
        else
        {
            int w = rt.Screen.Width, h = rt.Screen.Height;
            if (captureTarget.Id == 0 || captureTarget.Texture.Width != w || captureTarget.Texture.Height != h)
            {
                if (captureTarget.Id != 0) Raylib.UnloadRenderTexture(captureTarget);
                captureTarget = Raylib.LoadRenderTexture(w, h);
            }
            target = captureTarget;
            scene.DrawCamera(camera, target);
        }
        return Read(target.Texture, destination);
    }

    /// <inheritdoc/>
    public bool ReadRenderTexture(EngineRenderTexture source, EngineTexture2D destination)
    {
        if (!Usable() || !textures!.TryGetDrawnTarget(source, out var target)) return false;
        return Read(target.Texture, destination);
    }

    /// <inheritdoc/>
    public unsafe bool SaveScreenshot(string path)
    {
        if (!Usable() || !viewDrawn) return false;
        var rgba = ReadRgba(view.Texture);
        if (rgba == null) return false;
        int w = view.Texture.Width, h = view.Texture.Height;
        // files are written top row first
        var flipped = new byte[rgba.Length];
        for (int y = 0; y < h; y++) Buffer.BlockCopy(rgba, (h - 1 - y) * w * 4, flipped, y * w * 4, w * 4);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Error($"Cannot save the screenshot to {path}: {e.Message}");
            return false;
        }
        fixed (byte* p = flipped)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (Raylib.ExportImage(img, path)) return true;
        }
        rt.Log.Error($"Cannot save the screenshot to {path}.");
        return false;
    }

    /// <summary>Saves what the window itself shows (the view as presented, with overlays), as PNG.</summary>
    public bool SaveWindowScreenshot(string path)
    {
        if (!Usable()) return false;
        // the picture is drawn anew into the back buffer and read from there: a window that showed the same for a
        // while did not present it lately. It is not swapped in (the next frame presents), so no input is read here.
        Raylib.BeginDrawing();
        DrawPresented();
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        presentedSignature = 0;
        try { return Raylib.ExportImage(img, path); }
        finally { Raylib.UnloadImage(img); }
    }

    private bool Usable()
    {
        if (!IsOpen) return false;
        if (Environment.CurrentManagedThreadId == ownerThread) return true;
        rt.Log.Error("View capture was asked for off the main thread; nothing was read.");
        return false;
    }

    /// <summary>Pixels of a GPU texture as RGB24 rows, bottom row first (OpenGL's own order for what was drawn into it).</summary>
    private static bool Read(Texture2D tex, EngineTexture2D destination)
    {
        var rgba = ReadRgba(tex);
        if (rgba == null) return false;
        int w = tex.Width, h = tex.Height;
        if (destination.Width != w || destination.Height != h || destination.Format != TextureFormat.RGB24)
            destination.Reinitialize(w, h, TextureFormat.RGB24);
        var dst = destination.GetRawTextureData();
        for (int i = 0, j = 0; i < w * h; i++, j += 3)
        {
            dst[j] = rgba[i * 4]; dst[j + 1] = rgba[i * 4 + 1]; dst[j + 2] = rgba[i * 4 + 2];
        }
        destination.Apply();
        return true;
    }

    private static unsafe byte[]? ReadRgba(Texture2D tex)
    {
        Rlgl.DrawRenderBatchActive();
        var p = (byte*)Rlgl.ReadTexturePixels(tex.Id, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8);
        if (p == null) return null;
        var bytes = new byte[tex.Width * tex.Height * 4];
        new ReadOnlySpan<byte>(p, bytes.Length).CopyTo(bytes);
        Raylib.MemFree(p);
        return bytes;
    }
}
