/*
 * Synthesises short looping tunes and draws logo badges in code, so that these need no asset
 * files, and pairs them with two named video clips. The first request through For builds the whole
 * set in the private constructor and stores it as a service of the runtime; later requests return
 * that same instance. Tune turns a row of semitone offsets into samples, and Logo paints letters
 * from the glyph table over a shaded field. Callers share the resulting objects, so a change made
 * to one of them shows everywhere it is used.
 */
using Quelto.Engine;

namespace Quelto.Core;

/// <summary>
/// The tablet's built-in media, made in code once per runtime and shared by every player object: the
/// music tracks (short looping tunes), the three logos and the two 360 video clips.
/// </summary>
public sealed class TabletMedia
{
    /// <summary>
    /// Used both to space the samples in time and to create the clip, so pitch and tempo hold only
    /// while the two uses agree.
    /// </summary>
    private const int SampleRate = 22050;
    private const float NoteSeconds = 0.375f;

    // semitone offsets from A4 of each track's eight-note loop
    private static readonly int[][] Tunes =
    {
        new[] { 0, 4, 7, 12, 7, 4, 0, -5 },
        new[] { -3, 0, 4, 9, 4, 0, -3, -8 },
        new[] { 2, 5, 9, 14, 12, 9, 5, 2 },
        new[] { -5, -1, 2, 7, 2, -1, -5, -12 },
        new[] { 0, 3, 7, 10, 12, 10, 7, 3 },
    };

    private TabletMedia()
    {
        // The position in Tunes becomes the track's id and name, from Track 0 to Track 4, so
        // reordering the rows changes which tune an id plays.
        MusicTracks = Tunes.Select((tune, i) => Tune($"Track {i}", tune)).ToArray();
        LogoTarvin = Logo("TARVIN", new Color(0.12f, 0.3f, 0.62f), Color.White);
        LogoBelmo = Logo("BELMO", new Color(0.16f, 0.5f, 0.28f), new Color(0.95f, 0.95f, 0.85f));
        LogoQuasta = Logo("QUASTA", new Color(0.85f, 0.45f, 0.1f), new Color(0.15f, 0.1f, 0.05f));
        Video1 = new VideoClip("360 Video Harbour", 120f);
        Video2 = new VideoClip("360 Video Forest", 90f);
    }

    /// <summary>The runtime's media, made on first use.</summary>
    public static TabletMedia For(Runtime rt)
    {
        var media = rt.GetService<TabletMedia>();
        if (media != null) return media;
        media = new TabletMedia();
        rt.SetService(media);
        return media;
    }

    /// <summary>The music tracks by id.</summary>
    public AudioClip[] MusicTracks { get; }
    public Texture2D LogoTarvin { get; }
    public Texture2D LogoBelmo { get; }
    public Texture2D LogoQuasta { get; }
    public VideoClip Video1 { get; }
    public VideoClip Video2 { get; }

    private static AudioClip Tune(string name, int[] semitones)
    {
        // The cast drops the fraction: 22050 * 0.375 = 8268.75 gives 8268 samples a note, so eight
        // notes take 66144 samples, about three seconds.
        int perNote = (int)(SampleRate * NoteSeconds);
        var samples = new float[perNote * semitones.Length];
        for (int n = 0; n < semitones.Length; n++)
        {
            // Twelve semitones double the frequency: offset 0 gives 440 Hz, 12 gives 880 and -12
            // gives 220. Dividing by 12.0 keeps the fraction that integer division would lose.
            double freq = 440.0 * Math.Pow(2, semitones[n] / 12.0);
            for (int i = 0; i < perNote; i++)
            {
                // Time restarts with each note, so both sines begin at zero.
                double t = i / (double)SampleRate;
                // short attack, exponential decay: a soft plucked tone that loops without clicks
                double env = Math.Min(1.0, i / (SampleRate * 0.01)) * Math.Exp(-3.0 * t / NoteSeconds) * (1.0 - i / (double)perNote);
                // The second sine is an octave higher at 0.3 strength. The sum stays within 1.3,
                // which the 0.25 below brings to at most 0.325, inside the -1 to 1 range.
                double tone = Math.Sin(2 * Math.PI * freq * t) + 0.3 * Math.Sin(4 * Math.PI * freq * t);
                samples[n * perNote + i] = (float)(0.25 * env * tone);
            }
        }
        var clip = AudioClip.Create(name, samples.Length, 1, SampleRate, false);
        clip.SetData(samples, 0);
        return clip;
    }

    // 5 x 7 capitals, one row a string from the top
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = new[] { " ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #" },
        ['B'] = new[] { "#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### " },
        ['E'] = new[] { "#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####" },
        ['I'] = new[] { " ### ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### " },
        ['L'] = new[] { "#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####" },
        ['M'] = new[] { "#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #" },
        ['N'] = new[] { "#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #" },
        ['O'] = new[] { " ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### " },
        ['Q'] = new[] { " ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #" },
        ['R'] = new[] { "#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #" },
        ['S'] = new[] { " ####", "#    ", "#    ", " ### ", "    #", "    #", "#### " },
        ['T'] = new[] { "#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  " },
        ['U'] = new[] { "#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### " },
        ['V'] = new[] { "#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  " },
    };

    /// <summary>A 256 x 128 badge: a coloured field with a border and the name in block capitals.</summary>
    public static Texture2D Logo(string text, Color field, Color ink)
    {
        const int w = 256, h = 128, cell = 6;
        var tex = new Texture2D(w, h) { Name = "Logo " + text };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool border = x < 6 || y < 6 || x >= w - 6 || y >= h - 6;
                // Row 0 is the bottom, so the field keeps its plain colour there and darkens by
                // almost a quarter towards the top.
                tex.SetPixel(x, y, border ? ink : Color.Lerp(field, Color.Black, 0.25f * y / h));
            }
        // Each letter takes six cells, five for the glyph and one as a gap; the last gap is taken
        // off. TARVIN gives 6 * 36 - 6 = 210 pixels and starts at x = 23. Seven letters would
        // already run into the border.
        int textWidth = text.Length * 6 * cell - cell;
        int left = (w - textWidth) / 2, top = (h + 7 * cell) / 2; // rows are stored bottom first
        for (int c = 0; c < text.Length; c++)
        {
            // A character without a glyph leaves a blank space, since positions follow the index
            // c. A new logo text may need new entries in Glyphs.
            if (!Glyphs.TryGetValue(text[c], out var rows)) continue;
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                {
                    if (rows[row][col] != '#') continue;
                    // Glyph rows run downwards while y grows upwards, hence the subtraction: with
                    // top = 85, row 0 starts at y = 79 and row 6 at y = 43.
                    int x0 = left + (c * 6 + col) * cell, y0 = top - (row + 1) * cell;
                    for (int dy = 0; dy < cell; dy++)
                        for (int dx = 0; dx < cell; dx++)
                            tex.SetPixel(x0 + dx, y0 + dy, ink);
                }
        }
        tex.Apply();
        return tex;
    }
}
