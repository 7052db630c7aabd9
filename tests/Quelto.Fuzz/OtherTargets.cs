/*
 * Four fuzz targets that hand raw bytes to directory records, a running directory master, the
 * image decoders and the stored settings files. FuzzRun constructs a target, feeds its Seeds to
 * Run unchanged, then feeds inputs that Mutator generates from them. An exception that escapes Run
 * is counted as a crash unless IsRefusal accepts it, so each target decides which failures are
 * ordinary rejections. The master lives as long as its target and carries state from one input to
 * the next, while the stored-files target deletes its files at the end of Run.
 */
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Media;
using Quelto.Net.Transport;

namespace Quelto.Fuzz;

/// <summary>Every directory record read from bytes: the first two bytes pick the record type, the rest is its body.</summary>
internal sealed class DirectoryRecordsTarget : IFuzzTarget
{
    /// <summary>
    /// Sorted by ordinal name because a position in this array is part of the input: the same bytes
    /// must pick the same type in another process for a replay to hold. Activator needs the
    /// parameterless constructor.
    /// </summary>
    private readonly Type[] types = typeof(Message).Assembly.GetTypes()
        .Where(t => typeof(Message).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
        .OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray();

    public DirectoryRecordsTarget()
    {
        var seeds = new List<byte[]>();
        for (int i = 0; i < types.Length; i++)
        {
            var w = new MessageWriter();
            ((Message)Activator.CreateInstance(types[i])!).Serialize(w);
            var body = w.ToArray();
            // The index goes low byte first, as Run reads it: type 300 is written as 44, 1 and
            // read back as 44 | (1 << 8) = 300.
            seeds.Add(new[] { (byte)i, (byte)(i >> 8) }.Concat(body).ToArray());
        }
        Seeds = seeds;
    }

    public IReadOnlyList<byte[]> Seeds { get; }

    public void Run(byte[] input)
    {
        if (input.Length < 2) return;
        // The remainder maps any two-byte value, up to 65535, onto an existing type, so mutated
        // prefixes still reach a record.
        var type = types[(input[0] | (input[1] << 8)) % types.Length];
        var record = (Message)Activator.CreateInstance(type)!;
        record.Deserialize(new MessageReader(input.AsMemory(2)));
    }

    /// <summary>
    /// A MessageFormatException is the reader turning down bad bytes; anything else thrown by
    /// Deserialize counts as a crash.
    /// </summary>
    public bool IsRefusal(Exception e) => e is MessageFormatException;
    public void Dispose() { }
}

/// <summary>Whole directory frames at a running master (login, rooms, spawners, chat, matchmaking): one connection, any bytes.</summary>
internal sealed class DirectoryFramesTarget : IFuzzTarget
{
    private readonly Runtime rt;
    private readonly QuorinServer master;
    private int inputs;

    public DirectoryFramesTarget()
    {
        rt = FuzzRuntime.Create("master", RuntimePlatform.LinuxPlayer);
        rt.SetService<ITransportFactory>(new InMemoryHub());
        DirectoryLogging.For(rt).SetLevelForAll(Microsoft.Extensions.Logging.LogLevel.Critical);
        master = MasterScene.Build(rt, "127.0.0.1", 7000);
        rt.RunFrames(3);
        // Run sends its data under this same connection id, so the connection has to be opened
        // first.
        master.HandleConnect(1);
        var seeds = new List<byte[]>();
        foreach (var t in typeof(Message).Assembly.GetTypes().Where(t => typeof(Message).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null))
        {
            var record = (Message)Activator.CreateInstance(t)!;
            seeds.Add(Message.Frame(record, 0));
            seeds.Add(Message.Frame(record, 7));
        }
        seeds.Add(Message.Frame(new LoginMsg { AccountName = "fuzz", AccountPassword = "" }, 1));
        Seeds = seeds;
    }

    public IReadOnlyList<byte[]> Seeds { get; }

    public void Run(byte[] input)
    {
        master.HandleData(1, input, 0);
        // HandleData is called directly, between frames; the master's own frame work only advances
        // here and in Settle.
        if (++inputs % 64 == 0) rt.RunFrames(1);
    }

    public void Settle() => rt.RunFrames(1);
    public void Dispose() { }
}

/// <summary>Image files: the engine's loader (PNG and JPEG), libjpeg-turbo's header and decode within the frame limits, the scan count.</summary>
internal sealed class ImagesTarget : IFuzzTarget
{
    private readonly Texture2D texture = new(2, 2, TextureFormat.RGB24);

    public ImagesTarget()
    {
        var pixels = new byte[40 * 24 * 3];
        // The cast wraps modulo 256 (i = 37 gives 259, stored as 3), which fills the image with
        // varied bytes.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7);
        var tex = new Texture2D(40, 24, TextureFormat.RGB24);
        tex.LoadRawTextureData(pixels);
        Seeds = new[]
        {
            TurboJpeg.Compress(pixels, 40, 24, 40 * 3, JpegPixelFormat.RGB, 70),
            tex.EncodeToJPG(60),
            tex.EncodeToPNG(),
        };
    }

    public IReadOnlyList<byte[]> Seeds { get; }

    public void Run(byte[] input)
    {
        _ = JpegScans.Count(input, MediaSettings.DefaultMaxJpegScans + 1);
        // Widened to long before multiplying: 65535 x 65535 does not fit in an int and could slip
        // under the limit.
        if (ImageConversion.TryReadImageSize(input, out int w, out int h) && (long)w * h <= MediaSettings.DefaultMaxFramePixels)
            texture.LoadImage(input);
        // At most 1,048,576 pixels, so the RGB buffer below stays within 3 MiB and its int size
        // cannot overflow.
        if (TurboJpeg.TryReadHeader(input, out w, out h) && (long)w * h <= 1 << 20 && JpegScans.Count(input, 33) <= 32)
        {
            try { TurboJpeg.Decompress(input, new byte[w * h * 3], w, h); }
            catch (TurboJpegException) { }
        }
    }

    public void Dispose() { }
}

/// <summary>The files a user's machine keeps: the preferences store and the deployment settings, as written by anything.</summary>
internal sealed class StoredFilesTarget : IFuzzTarget
{
    // in memory where the machine has it: a million files written and read back
    private readonly string dir = System.IO.Directory.Exists("/dev/shm") ? System.IO.Directory.CreateDirectory(Path.Combine("/dev/shm", "quelto-fuzz-" + Guid.NewGuid().ToString("N"))).FullName : System.IO.Directory.CreateTempSubdirectory("quelto-fuzz-").FullName;
    private readonly Log log = new() { MinimumLevel = LogLevel.Error };

    public StoredFilesTarget()
    {
        // a store as the application writes it
        var prefs = new Preferences(dir, log);
        prefs.SetString("Username", "Ann \u00e9\n");
        prefs.SetInt("AvatarID", 2);
        prefs.SetFloat("avatarHeight", 1.1f);
        prefs.Save();
        // The property initializer runs before this constructor body, so Seeds on the right still
        // holds the two literals; the result is three seeds, the saved preferences first.
        Seeds = new[] { File.ReadAllBytes(Path.Combine(dir, "prefs.json")) }.Concat(Seeds).ToArray();
        foreach (var f in System.IO.Directory.GetFiles(dir)) File.Delete(f);
    }

    public IReadOnlyList<byte[]> Seeds { get; } = new[]
    {
        System.Text.Encoding.UTF8.GetBytes("{\"master.port\":\"5000\",\"version.server\":\"example.org\",\"media.maxFramePixels\":\"100\"}"),
        System.Text.Encoding.UTF8.GetBytes("{}"),
    };

    public void Run(byte[] input)
    {
        // Both files get the same bytes, so one input exercises the preferences reader and the
        // settings reader.
        File.WriteAllBytes(Path.Combine(dir, "prefs.json"), input);
        File.WriteAllBytes(Path.Combine(dir, "quelto.json"), input);
        var prefs = new Preferences(dir, log);
        _ = prefs.GetString("Username") + prefs.GetInt("AvatarID") + prefs.GetFloat("avatarHeight");
        var settings = new Settings(dir, log, _ => null);
        _ = settings.GetInt("master.port", 0) + settings.GetFloat("network.poseBound", 0) + (settings.Get("version.server")?.Length ?? 0);
        foreach (var f in System.IO.Directory.GetFiles(dir)) File.Delete(f);
    }

    public void Dispose()
    {
        // An I/O error while removing the directory must not fail a finished run.
        try { System.IO.Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
