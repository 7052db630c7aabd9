using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>
/// The current value of every room control, kept by the room server and shared as networked state, so that a client
/// that joins or rejoins later sees the room as the others see it, not as its scene starts. One per room scene; a
/// scene switch starts the new scene as that scene defines it. Changes still travel the tablet's commands and RPCs;
/// this object is what the room server recorded after accepting them, and what the panels read to show the current
/// light, environment, logo, music, video and scenario.
/// </summary>
public sealed class RoomState : NetworkBehaviour
{
    /// <summary>The value of a control nobody has changed in this scene: the scene's own.</summary>
    public const int Unchanged = -1;

    /// <summary>The light slider's last value; below 0 while unchanged.</summary>
    [SyncVar] public float lightValue = Unchanged;
    /// <summary>The environment id last chosen, or <see cref="Unchanged"/>.</summary>
    [SyncVar] public int environmentId = Unchanged;
    /// <summary>The logo id last chosen, or <see cref="Unchanged"/>.</summary>
    [SyncVar] public int logoId = Unchanged;
    /// <summary>The music id last chosen (the pause id included), or <see cref="Unchanged"/>.</summary>
    [SyncVar] public int musicId = Unchanged;
    /// <summary>The 360 video showing (1 or 2), or 0 for none.</summary>
    [SyncVar] public int video360Id;
    /// <summary>The scenario id of the room's scene in the scene table, or <see cref="Unchanged"/> when the scene is not in it.</summary>
    [SyncVar] public int scenarioId = Unchanged;

    /// <summary>The room scene's state object, if it has one.</summary>
    public static RoomState? For(Runtime rt) => rt.FindObjectOfType<RoomState>();

    /// <summary>True when the room's 360 video is showing, so a player object made now must not hide it.</summary>
    public static bool VideoIsShowing(Runtime rt) => For(rt) is { video360Id: 1 or 2 };

    public override void OnStartServer() => scenarioId = ScenarioIdOf(Runtime.Scenes.ActiveSceneName);

    /// <summary>The id under which the scene table names a scene, or <see cref="Unchanged"/>.</summary>
    public static int ScenarioIdOf(string sceneName)
    {
        for (int id = 0; id <= 6; id++) // ids 0 to 6 name the room scenes
            if (GlobalSettings.requestedSceneName(id) == sceneName) return id;
        return Unchanged;
    }

    // ---------- the room server records what it accepted ----------

    public void RecordLight(float value) => lightValue = value;
    public void RecordEnvironment(int id) => environmentId = id;
    public void RecordLogo(int id) => logoId = id;
    public void RecordMusic(int id) => musicId = id;
    public void RecordVideo360(int id) => video360Id = id is 1 or 2 ? id : 0;

    /// <summary>
    /// Shows on this client, through the local player's own tablet components, every control that differs from the
    /// scene's own value. Run once when the local player arrives in the room.
    /// </summary>
    public void ApplyTo(PlayerSetup player)
    {
        if (lightValue >= 0f) player.tablet_changeLight?.ChangeLighting(lightValue);
        if (environmentId != Unchanged) player.GetComponent<Tablet_ChangeEnvironment>()?.ChangeEnvironment(environmentId);
        if (logoId != Unchanged) player.tablet_changeLogo?.ChangeLogo(logoId);
        if (musicId != Unchanged) player.tablet_changeBGM?.ChangeBGM(musicId);
        if (video360Id is 1 or 2) player.tablet_change360Video?.ChangeVideo360(video360Id);
        if (lightValue >= 0f || environmentId != Unchanged || logoId != Unchanged || musicId != Unchanged || video360Id != 0)
            Runtime.Log.Info($"Room state taken on arrival: light {(lightValue >= 0f ? lightValue.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) : "as the scene")}, "
                + $"environment {Show(environmentId)}, logo {Show(logoId)}, music {Show(musicId)}, 360 video {video360Id}.");
    }

    private static string Show(int id) => id == Unchanged ? "as the scene" : id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
