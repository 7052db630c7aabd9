using Quelto.Net;

namespace Quelto.Directory;

/// <summary>
/// Shuts the room server down when nobody has joined within <see cref="MaxMinutesOfIdle"/> minutes of its start. The
/// check happens once; 0 or less switches it off.
/// </summary>
public sealed class ServerIdler : QuorinModule
{
    public int MaxMinutesOfIdle;

    private double checkAt = double.PositiveInfinity;

    public override void Initialize(QuorinClient client, ModuleManager manager)
    {
        if (MaxMinutesOfIdle > 0) checkAt = Runtime.Time.Time + MaxMinutesOfIdle * 60.0;
    }

    protected override void Update()
    {
        if (Runtime.Time.Time < checkAt) return;
        checkAt = double.PositiveInfinity;
        UpdateIdleState();
    }

    public void UpdateIdleState()
    {
        checkAt = double.PositiveInfinity;
        var manager = NetworkManager.For(Runtime);
        if (manager != null && manager.PlayerCount > 0) return;
        Logger.Warn("[ServerIdler] - No players connected within the allowed time. Shutting down server");
        manager?.StopServer();
        Runtime.Quit();
    }
}
