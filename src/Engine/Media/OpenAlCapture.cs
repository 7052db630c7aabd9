using System.Runtime.InteropServices;

namespace Quelto.Engine;

/// <summary>
/// Sound capture through OpenAL Soft (Debian's libopenal1), which itself talks to whatever the desktop runs:
/// PulseAudio, PipeWire's PulseAudio service, JACK or plain ALSA. OpenAL is used for its small capture API: one
/// call lists the capture devices by their human names, one opens a device at the rate we ask for (the library
/// converts), and recorded samples are polled without a thread or main loop of our own.
/// </summary>
public sealed unsafe class OpenAlCapture : ICaptureSystem
{
    private const int ALC_CAPTURE_DEVICE_SPECIFIER = 0x310;
    private const int ALC_CAPTURE_DEFAULT_DEVICE_SPECIFIER = 0x311;
    private const int ALC_CAPTURE_SAMPLES = 0x312;
    private const int ALC_CONNECTED = 0x313;
    private const int AL_FORMAT_MONO16 = 0x1101;

    private static readonly string[] LibraryNames = { "libopenal.so.1", "libopenal.so", "libopenal.1.dylib", "OpenAL32.dll", "soft_oal.dll" };

    private readonly delegate* unmanaged[Cdecl]<nint, int, byte*> alcGetString;
    private readonly delegate* unmanaged[Cdecl]<byte*, uint, int, int, nint> alcCaptureOpenDevice;
    private readonly delegate* unmanaged[Cdecl]<nint, byte> alcCaptureCloseDevice;
    private readonly delegate* unmanaged[Cdecl]<nint, void> alcCaptureStart;
    private readonly delegate* unmanaged[Cdecl]<nint, void> alcCaptureStop;
    private readonly delegate* unmanaged[Cdecl]<nint, void*, int, void> alcCaptureSamples;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int, int*, void> alcGetIntegerv;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, byte> alcIsExtensionPresent;

    private OpenAlCapture(nint lib)
    {
        alcGetString = (delegate* unmanaged[Cdecl]<nint, int, byte*>)NativeLibrary.GetExport(lib, "alcGetString");
        alcCaptureOpenDevice = (delegate* unmanaged[Cdecl]<byte*, uint, int, int, nint>)NativeLibrary.GetExport(lib, "alcCaptureOpenDevice");
        alcCaptureCloseDevice = (delegate* unmanaged[Cdecl]<nint, byte>)NativeLibrary.GetExport(lib, "alcCaptureCloseDevice");
        alcCaptureStart = (delegate* unmanaged[Cdecl]<nint, void>)NativeLibrary.GetExport(lib, "alcCaptureStart");
        alcCaptureStop = (delegate* unmanaged[Cdecl]<nint, void>)NativeLibrary.GetExport(lib, "alcCaptureStop");
        alcCaptureSamples = (delegate* unmanaged[Cdecl]<nint, void*, int, void>)NativeLibrary.GetExport(lib, "alcCaptureSamples");
        alcGetIntegerv = (delegate* unmanaged[Cdecl]<nint, int, int, int*, void>)NativeLibrary.GetExport(lib, "alcGetIntegerv");
        alcIsExtensionPresent = (delegate* unmanaged[Cdecl]<nint, byte*, byte>)NativeLibrary.GetExport(lib, "alcIsExtensionPresent");
    }

    public string Name => "OpenAL Soft";

    /// <summary>Loads the library; null, with the reason, when it is not installed or lacks the capture calls.</summary>
    public static OpenAlCapture? TryLoad(out string reason)
    {
        foreach (var name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            try
            {
                reason = "";
                return new OpenAlCapture(lib);
            }
            catch (EntryPointNotFoundException e)
            {
                reason = $"{name} has no capture support ({e.Message})";
                return null;
            }
        }
        reason = "the OpenAL Soft library (libopenal.so.1, Debian package libopenal1) is not installed";
        return null;
    }

    public IReadOnlyList<string> ListDevices()
    {
        var names = ReadList(alcGetString(0, ALC_CAPTURE_DEVICE_SPECIFIER));
        var fallback = Marshal.PtrToStringUTF8((nint)alcGetString(0, ALC_CAPTURE_DEFAULT_DEVICE_SPECIFIER));
        if (!string.IsNullOrEmpty(fallback) && names.Remove(fallback)) names.Insert(0, fallback);
        return names;
    }

    public ICaptureStream? Open(string? deviceName, int sampleRate)
    {
        if (sampleRate is < 8000 or > 192000) return null;
        // a second of room in the library, and two more in our own ring: a busy machine may leave the reading thread
        // unscheduled for a while, and what it misses is lost
        int buffer = sampleRate;
        nint device;
        if (string.IsNullOrEmpty(deviceName)) device = alcCaptureOpenDevice(null, (uint)sampleRate, AL_FORMAT_MONO16, buffer);
        else
        {
            var utf8 = System.Text.Encoding.UTF8.GetBytes(deviceName + "\0");
            fixed (byte* p = utf8) device = alcCaptureOpenDevice(p, (uint)sampleRate, AL_FORMAT_MONO16, buffer);
        }
        if (device == 0) return null;
        string opened = deviceName is { Length: > 0 } ? deviceName : ListDevices().FirstOrDefault() ?? "default";
        alcCaptureStart(device);
        bool canTellUnplugged;
        fixed (byte* ext = "ALC_EXT_disconnect\0"u8) canTellUnplugged = alcIsExtensionPresent(device, ext) != 0;
        return new Stream(this, device, opened, sampleRate, canTellUnplugged);
    }

    private static List<string> ReadList(byte* p)
    {
        var names = new List<string>();
        if (p == null) return names;
        // a list of NUL-terminated names ended by an empty one
        while (*p != 0)
        {
            var s = Marshal.PtrToStringUTF8((nint)p) ?? "";
            names.Add(s);
            p += System.Text.Encoding.UTF8.GetByteCount(s) + 1;
        }
        return names;
    }

    /// <summary>
    /// One open capture device. A thread of its own takes the device's samples every few milliseconds into a ring of
    /// two seconds, so what the main thread reads does not depend on how often frames come (the library keeps only its
    /// latest fragment ready, and a slow frame would lose the rest).
    /// </summary>
    private sealed class Stream : ICaptureStream
    {
        private readonly OpenAlCapture al;
        private readonly bool canTellUnplugged;
        private readonly object gate = new();
        private readonly float[] ring;
        private int head, count;
        private nint handle;
        private volatile bool stop, connected = true;
        private readonly Thread pump;

        public Stream(OpenAlCapture al, nint device, string name, int rate, bool canTellUnplugged)
        {
            this.al = al;
            this.canTellUnplugged = canTellUnplugged;
            handle = device;
            DeviceName = name;
            SampleRate = rate;
            ring = new float[rate * 2];
            pump = new Thread(Pump) { IsBackground = true, Name = "Microphone " + name };
            pump.Start();
        }

        public string DeviceName { get; }
        public int SampleRate { get; }
        public bool Connected => connected;

        public int Read(Span<float> destination)
        {
            lock (gate)
            {
                int n = Math.Min(count, destination.Length);
                int first = Math.Min(n, ring.Length - head);
                ring.AsSpan(head, first).CopyTo(destination);
                ring.AsSpan(0, n - first).CopyTo(destination[first..]);
                head = (head + n) % ring.Length;
                count -= n;
                return n;
            }
        }

        private void Pump()
        {
            var scratch = new short[SampleRate / 10];
            while (!stop)
            {
                int available;
                al.alcGetIntegerv(handle, ALC_CAPTURE_SAMPLES, 1, &available);
                int n = Math.Clamp(available, 0, scratch.Length);
                if (n > 0)
                {
                    fixed (short* p = scratch) al.alcCaptureSamples(handle, p, n);
                    lock (gate)
                    {
                        for (int i = 0; i < n; i++)
                        {
                            if (count == ring.Length) { head = (head + 1) % ring.Length; count--; }   // the oldest sound goes
                            ring[(head + count) % ring.Length] = scratch[i] / 32768f;
                            count++;
                        }
                    }
                }
                if (canTellUnplugged)
                {
                    int isConnected = 1;
                    al.alcGetIntegerv(handle, ALC_CONNECTED, 1, &isConnected);
                    if (isConnected == 0) { connected = false; return; }
                }
                if (n < scratch.Length) Thread.Sleep(5);
            }
        }

        public void Dispose()
        {
            if (handle == 0) return;
            stop = true;
            pump.Join(1000);
            al.alcCaptureStop(handle);
            al.alcCaptureCloseDevice(handle);
            handle = 0;
        }
    }
}
