using System.Globalization;
using Quelto.Net;

namespace Quelto.Directory;

/// <summary>
/// Shuts the room server down when nobody has joined within <see cref="MaxMinutesOfIdle"/> minutes of its start. The
/// check happens once; 0 or less switches it off. The room service counts the same minutes once the room has emptied,
/// so a room waits this long both for its first participant and for someone who stepped out to come back.
/// </summary>
public sealed class ServerIdler : QuorinModule
{
    /// <summary>Minutes (a fraction of one is allowed) the room waits for its first player.</summary>
    public float MaxMinutesOfIdle;

    private double checkAt = double.PositiveInfinity;

    public override void Initialize(QuorinClient client, ModuleManager manager)
    {
        if (MaxMinutesOfIdle <= 0) return;
        checkAt = Runtime.Time.Time + MaxMinutesOfIdle * 60.0;
        Runtime.Log.Info("An empty room server shuts down after " + Core.TheRoomService.DescribeSeconds(MaxMinutesOfIdle * 60f)
            + " (" + RoomServerScene.MaxMinutesOfIdleSetting + " " + MaxMinutesOfIdle.ToString(CultureInfo.InvariantCulture) + ").");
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
