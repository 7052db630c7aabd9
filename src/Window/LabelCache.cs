using System.Numerics;
using Raylib_cs;

namespace Quelto.Window;

/// <summary>
/// Textures of label texts, written once in white (the label's colour tints them when drawn) and kept while used.
/// Rows of these textures run top row first, as Raylib writes images.
/// </summary>
internal sealed class LabelCache : IDisposable
{
    private const int UnusedFramesBeforeRelease = 300;
    /// <summary>Labels whose text changes every frame (a clock) would otherwise keep hundreds of textures alive.</summary>
    private const int MaxLabels = 256;

    public readonly record struct Label(Texture2D Texture, int Lines);

    private sealed class Entry { public Label Label; public long LastUsed; }

    private readonly Fonts fonts;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private long frame;

    public LabelCache(Fonts fonts) { this.fonts = fonts; }

    /// <summary>Longest text a label shows, and most lines: past that the picture would outgrow a texture (and memory).</summary>
    internal const int MaxCharacters = 1000, MaxLines = 40;

    /// <summary>The text as a label shows it: cut to <see cref="MaxLines"/> lines and <see cref="MaxCharacters"/> characters.</summary>
    internal static string Shown(string text)
    {
        if (text.Length > MaxCharacters) text = text[..MaxCharacters];
        int lines = 0;
        for (int i = 0; i < text.Length; i++)
            if (text[i] == '\n' && ++lines == MaxLines) return text[..i];
        return text;
    }

    public Label? Get(string text)
    {
        text = Shown(text);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!entries.TryGetValue(text, out var e))
        {
            var img = Raylib.ImageTextEx(fonts.Font, text, fonts.Size, fonts.Spacing(fonts.Size), Raylib_cs.Color.White);
            if (img.Width <= 0 || img.Height <= 0) { Raylib.UnloadImage(img); return null; }
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            e = new Entry { Label = new Label(tex, text.Count(c => c == '\n') + 1) };
            entries[text] = e;
        }
        e.LastUsed = frame;
        return e.Label;
    }

    /// <summary>Width ÷ height of a text as drawn.</summary>
    public float Aspect(Label l) => l.Texture.Height == 0 ? 1f : l.Texture.Width / (float)l.Texture.Height;

    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0 && entries.Count <= MaxLabels) return;
        var stale = entries.Where(kv => frame - kv.Value.LastUsed > UnusedFramesBeforeRelease).Select(kv => kv.Key).ToList();
        if (entries.Count - stale.Count > MaxLabels)
            stale.AddRange(entries.Where(kv => frame - kv.Value.LastUsed <= UnusedFramesBeforeRelease && kv.Value.LastUsed < frame - 1)
                .OrderBy(kv => kv.Value.LastUsed).Take(entries.Count - stale.Count - MaxLabels).Select(kv => kv.Key));
        foreach (var k in stale)
        {
            Raylib.UnloadTexture(entries[k].Label.Texture);
            entries.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Label.Texture);
        entries.Clear();
    }
}
