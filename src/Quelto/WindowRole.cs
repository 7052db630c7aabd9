using Quelto.Engine;

namespace Quelto;

/// <summary>Runs a client runtime in the desktop window.</summary>
internal static class WindowRole
{
    public static int Run(Runtime rt)
    {
        Console.Error.WriteLine("quelto: the window is not available in this build yet; use --headless.");
        return 3;
    }
}
