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
        // half a second of room: the main thread polls every frame, a stall longer than that loses the oldest sound
        int buffer = sampleRate / 2;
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

    private sealed class Stream(OpenAlCapture al, nint device, string name, int rate, bool canTellUnplugged) : ICaptureStream
    {
        private short[] scratch = new short[1024];
        private nint handle = device;

        public string DeviceName => name;
        public int SampleRate => rate;

        public int Read(Span<float> destination)
        {
            if (handle == 0 || destination.IsEmpty) return 0;
            int available;
            al.alcGetIntegerv(handle, ALC_CAPTURE_SAMPLES, 1, &available);
            int n = Math.Min(Math.Max(0, available), destination.Length);
            if (n == 0) return 0;
            if (scratch.Length < n) scratch = new short[Math.Max(n, scratch.Length * 2)];
            fixed (short* p = scratch) al.alcCaptureSamples(handle, p, n);
            for (int i = 0; i < n; i++) destination[i] = scratch[i] / 32768f;
            return n;
        }

        public bool Connected
        {
            get
            {
                if (handle == 0) return false;
                if (!canTellUnplugged) return true;
                int connected = 1;
                al.alcGetIntegerv(handle, ALC_CONNECTED, 1, &connected);
                return connected != 0;
            }
        }

        public void Dispose()
        {
            if (handle == 0) return;
            al.alcCaptureStop(handle);
            al.alcCaptureCloseDevice(handle);
            handle = 0;
        }
    }
}
