/*
 * At Awake, looks up the room service on every platform, then, on the Linux player only, disables
 * the binders it finds and clears the service's allowLocalFunction flag.
 */
using Quelto.Engine;
using Quelto.Interface;

namespace Quelto.Core;

/// <summary>On the headless room server: switches off the world-canvas camera binders, which need a player's eye.</summary>
public sealed class ServerToDisabled : Behaviour
{
    public WorldCanvasCameraManager[] worldCanvasCameraManager = Array.Empty<WorldCanvasCameraManager>();
    public TheRoomService? theRoomService;

    protected override void Awake()
    {
        // Comes before the platform check, so the field is filled on other platforms too; it stays
        // null if no service is found.
        theRoomService = Runtime.FindObjectOfType<TheRoomService>();
        if (Runtime.Platform != RuntimePlatform.LinuxPlayer) return;
        Runtime.Log.Info("I am server");
        var binders = Runtime.FindObjectsOfType<WorldCanvasCameraManager>();
        foreach (var b in binders) b.Enabled = false;
        if (binders.Length == 0) Runtime.Log.Info("FYI: the world canvas is not assign. I dont know if you need it or not though.");
        if (theRoomService != null) theRoomService.allowLocalFunction = false;
    }
}
