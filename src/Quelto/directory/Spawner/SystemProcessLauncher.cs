using System.Diagnostics;

namespace Quelto.Directory;

/// <summary>
/// Starts real processes. Each argument goes into the process's argument vector as one element; no shell sees them.
/// The child inherits the spawner's console and environment (plus the given variables) and keeps running when the
/// spawner stops.
/// </summary>
public sealed class SystemProcessLauncher : IProcessLauncher
{
    public IRoomProcess Start(string program, IReadOnlyList<string> arguments, IReadOnlyDictionary<string, string> environment)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the process did not start");
        return new SystemRoomProcess(p);
    }

    private sealed class SystemRoomProcess : IRoomProcess
    {
        private readonly Process process;

        public SystemRoomProcess(Process process)
        {
            this.process = process;
            Id = process.Id;
        }

        public int Id { get; }

        public bool HasExited
        {
            get
            {
                try { return process.HasExited; }
                catch (InvalidOperationException) { return true; }
            }
        }

        public void Kill()
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { } // already gone
            catch (System.ComponentModel.Win32Exception) { }
        }
    }
}
