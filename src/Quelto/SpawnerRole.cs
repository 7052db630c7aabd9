using Quelto.Directory;
using Quelto.Engine;

namespace Quelto;

/// <summary>`quelto spawner`: starts one room server per room on request of the master.</summary>
internal static class SpawnerRole
{
    public static int Run(string[] args) => SpawnerProcess.Run(Program.CreateRuntime(RuntimePlatform.LinuxPlayer, "spawner"), args);
}
