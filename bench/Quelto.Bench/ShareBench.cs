using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quelto.Engine;
using Quelto.Media;

namespace Quelto.Bench;

/// <summary>
/// A shared screen in a running peer: the real screen encoder and decoder, stepped frame after frame, with the JPEG
/// work on the main thread and on the worker pool. Two figures per case: frames encoded (or decoded) per second, and
/// frames per second of main-thread time, measured at a game's pace (120 frames a second, 20 shared frames a second)
/// as the main thread's cost of one shared frame beyond idle frames (its inverse is the main-thread time per frame);
/// both against bare libjpeg-turbo calls on one thread, whose every call is paid on the thread that makes it.
/// </summary>
internal static class ShareBench
{
    private const double Seconds = 1.5;
    private const int Quality = 40;
    private static readonly (int w, int h)[] Sizes = { (512, 288), (960, 540), (1920, 1080) };

    [ModuleInitializer]
    internal static void RegisterCases() => Program.Register("share", Run);

    private static void Run(Report report)
    {
        foreach (var (w, h) in Sizes)
        {
            string size = $"{w}x{h}";
            var pixels = CodecBench.Frame(w, h);
            var jpeg = TurboJpeg.Compress(pixels, w, h, w * 3, JpegPixelFormat.RGB, Quality);
            double rawEncode = RawRate(() => TurboJpeg.Compress(pixels, w, h, w * 3, JpegPixelFormat.RGB, Quality));
            var rgb = new byte[w * h * 3];
            double rawDecode = RawRate(() => TurboJpeg.Decompress(jpeg, rgb, w, h));
            foreach (bool pool in new[] { false, true })
            {
                string where = pool ? "pool" : "main";
                var (encoded, encodeMain) = Encoder(pixels, w, h, pool);
                report.Line($"share.encode.{where}.{size}", encoded, rawEncode, "frames/s");
                report.Line($"share.encode_main_thread.{where}.{size}", encodeMain, rawEncode, "frames/main-thread-s");
                var (decoded, decodeMain) = Decoder(jpeg, pool);
                report.Line($"share.decode.{where}.{size}", decoded, rawDecode, "frames/s");
                report.Line($"share.decode_main_thread.{where}.{size}", decodeMain, rawDecode, "frames/main-thread-s");
            }
        }
    }

    /// <summary>The encoder asked for a frame every frame: frames per second, frames per main-thread second.</summary>
    private static (double rate, double mainRate) Encoder(byte[] pixels, int w, int h, bool pool)
    {
        var rt = new Runtime(new RuntimeOptions { Name = "bench" });
        rt.SetService<IGraphicsDevice>(new StillPicture(pixels, w, h));
        GameViewEncoder encoder;
        using (rt.Lifecycle.DeferCreation())
        {
            var cam = new GameObject(rt, "Share Camera").AddComponent<Camera>();
            encoder = new GameObject(rt, "Encoder").AddComponent<GameViewEncoder>();
            encoder.RenderCam = cam;
            encoder.Resolution = new Vector2(w, h);
            encoder.MatchScreenAspect = false;
            encoder.FastMode = true;
            encoder.AsyncMode = pool;
            encoder.Quality = Quality;
            encoder.StreamFPS = 0;
        }
        int frames = 0;
        encoder.OnDataByteReadyEvent += c => { if (StreamChunk.TryReadHeader(c, out var hd) && hd.Offset == 0) frames++; };
        rt.Step();
        return Measure(rt, flat => encoder.StreamFPS = flat ? 100000 : 20, () => frames);
    }

    /// <summary>The decoder handed the next frame's chunks whenever it is ready.</summary>
    private static (double rate, double mainRate) Decoder(byte[] jpeg, bool pool)
    {
        var rt = new Runtime(new RuntimeOptions { Name = "bench" });
        GameViewDecoder decoder;
        using (rt.Lifecycle.DeferCreation())
        {
            decoder = new GameObject(rt, "Decoder").AddComponent<GameViewDecoder>();
            decoder.FastMode = true;
            decoder.AsyncMode = pool;
        }
        int frames = 0, id = 0;
        bool feeding = false, flatOut = true;
        double nextFrame = 0;
        decoder.OnReceivedTexture2D += _ => frames++;
        var feeder = new GameObject(rt, "Feeder").AddComponent<Feeder>();
        feeder.tick = () =>
        {
            if (!feeding || !decoder.ReadyToGetFrame) return;
            // at a game's pace a frame arrives 20 times a second
            if (!flatOut && rt.Time.RealTime < nextFrame) return;
            nextFrame = rt.Time.RealTime + 0.05;
            id = StreamChunk.NextId(id, StreamChunk.DefaultMaxId);
            foreach (var c in StreamChunk.Split(jpeg, StreamChunk.ScreenLabel, id, StreamChunk.ScreenChunkSize, false))
                decoder.Action_ProcessImageData(c);
        };
        rt.Step();
        return Measure(rt, flat => { feeding = true; flatOut = flat; }, () => frames);
    }

    // two runs: frames stepped back to back (how many frames the path can carry), and frames at a game's pace with
    // sharing at its usual 20 frames a second (what one shared frame costs the main thread beyond an idle frame)
    private static (double rate, double mainRate) Measure(Runtime rt, Action<bool> flat, Func<int> frames)
    {
        double idle = PacedStepCost(rt, 0.5, out _);
        flat(true);
        for (var warm = Stopwatch.StartNew(); warm.Elapsed.TotalSeconds < 0.3;) rt.Step();
        int start = frames();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < Seconds) rt.Step();
        double rate = (frames() - start) / clock.Elapsed.TotalSeconds;

        flat(false);
        start = frames();
        double busy = PacedStepCost(rt, 2 * Seconds, out int steps);
        int n = Math.Max(1, frames() - start);
        double perFrame = Math.Max((busy - idle) * steps / n, 1e-7);
        rt.Quit();
        return (rate, 1 / perFrame);
    }

    // steps at 120 frames a second; the mean main-thread time of one step (the waits between steps not counted)
    private static double PacedStepCost(Runtime rt, double seconds, out int steps)
    {
        const double period = 1 / 120.0;
        steps = 0;
        double spent = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            long before = Stopwatch.GetTimestamp();
            rt.Step();
            spent += Stopwatch.GetElapsedTime(before).TotalSeconds;
            steps++;
            double wait = steps * period - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return spent / Math.Max(1, steps);
    }

    private static double RawRate(Action call)
    {
        call();
        double best = 0;
        for (int turn = 0; turn < 5; turn++)
        {
            int n = 0;
            var clock = Stopwatch.StartNew();
            do { call(); n++; } while (clock.Elapsed.TotalSeconds < 0.15 || n < 2);
            best = Math.Max(best, n / clock.Elapsed.TotalSeconds);
        }
        return best;
    }

    /// <summary>A view capture that always reads the same picture, so only the codec's work is measured.</summary>
    private sealed class StillPicture(byte[] pixels, int w, int h) : IGraphicsDevice
    {
        public bool CaptureView(Camera? camera, Texture2D destination)
        {
            if (destination.Width != w || destination.Height != h || destination.Format != TextureFormat.RGB24)
                destination.Reinitialize(w, h, TextureFormat.RGB24);
            destination.LoadRawTextureData(pixels);
            return true;
        }

        public bool ReadRenderTexture(RenderTexture source, Texture2D destination) => CaptureView(null, destination);
        public bool SaveScreenshot(string path) => false;
    }

    /// <summary>Runs a callback once a frame.</summary>
    private sealed class Feeder : Behaviour
    {
        public Action? tick;
        protected internal override void Update() => tick?.Invoke();
    }
}
