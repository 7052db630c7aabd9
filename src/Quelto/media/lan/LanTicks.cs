using Quelto.Engine;

namespace Quelto.Media;

/// <summary>
/// The millisecond tick counter of the LAN transport: a 32-bit count that wraps, taken from the runtime's real-time
/// clock so a stepped clock steps the transport's ages too. Safe to read from any thread.
/// </summary>
public static class LanTicks
{
    /// <summary>Milliseconds of real time since the runtime started, wrapped to 32 bits.</summary>
    public static int Now(Runtime rt) => unchecked((int)(long)Math.Floor(rt.Time.RealTime * 1000.0));

    /// <summary>
    /// How many milliseconds <paramref name="then"/> lies before <paramref name="now"/>, across the wrap of the
    /// counter (the difference modulo 2^32 as a signed value); negative when a worker stamped a tick after the
    /// frame's sample was taken.
    /// </summary>
    public static int Age(int now, int then) => unchecked(now - then);
}
