using Quelto.Engine;
using Quelto.Window;

namespace Quelto;

/// <summary>Runs a client runtime in the desktop window (the simulated headset when the platform is the headset's).</summary>
internal static class WindowRole
{
    public static int Run(Runtime rt, string? title = null)
    {
        var options = new WindowHostOptions { SimulatedHeadset = rt.Platform == RuntimePlatform.Android };
        if (title != null) options.Title = title;
        using var host = new WindowHost(rt, options);
        try
        {
            host.Open();
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"quelto: {e.Message}");
            return 4;
        }
        host.Run();
        return 0;
    }
}
