using Quelto.Engine;

namespace Quelto.Core;

/// <summary>Constants shared by every subsystem: version, font sizes, layer numbers, object names and the scene table.</summary>
public static class GlobalSettings
{
    public static readonly string appVersion = "0.69";

    public static readonly int fontHeader = 34;
    public static readonly int fontDefault1 = 28;
    public static readonly int fontDefault2 = 18;
    public static readonly int fontCaption = 16;

    public static readonly int layerDefault = 0;
    public static readonly int layerTransparentFX = 1;
    public static readonly int layerIgnoreRaycast = 2;
    public static readonly int layerWater = 4;
    public static readonly int layerUI = 5;
    public static readonly int layerPlayer = 6;
    public static readonly int layerGrabbable = 7;
    public static readonly int layerHand = 8;
    public static readonly int layerTeleportAllowed = 10;
    public static readonly int layerPostProcessing = 16;

    public static readonly int PlacePoint = 19;
    public static readonly int Hand = 20;
    public static readonly int HandReleasing = 21;
    public static readonly int HandHolding = 22;
    public static readonly int Grabbable = 23;
    public static readonly int Grabbing = 24;
    public static readonly int Holding = 25;
    public static readonly int Releasing = 26;

    /// <summary>Name every spawned copy of the player template carries.</summary>
    public static readonly string playerTemplateName = "XR Rig NetworkPlayer(Clone)";

    /// <summary>Name of the hip collider that seats react to.</summary>
    public static readonly string playerHip = "HipSensor";

    public const string MatrixScene = "MatrixScene";
    public const string AllScene = "AllScene";
    public const string WelcomeScene = "WelcomeScene_URP";
    public const string ConferenceScene = "ConferenceScene_URP";
    public const string MorvaneScene = "Morvane_URP";
    public const string RolePlayScene = "RolePlayHall";
    public const string RektoratsScene = "Rektoratsraum_URP";
    public const string BarScene = "BarScene";
    public const string MobileFloodScene = "MobileFloodScene_URP";
    public const string ScoutScene = "ScoutScene";

    private static readonly string[] SceneTable =
    {
        MatrixScene, AllScene, ConferenceScene, MorvaneScene, RolePlayScene, RektoratsScene, BarScene, MobileFloodScene, ScoutScene,
    };

    /// <summary>The scene name of a scene id (-2 to 6); every other id gives "AllScene".</summary>
    public static string requestedSceneName(int _sceneID)
    {
        uint index = unchecked((uint)(_sceneID + 2));
        return index > 8 ? AllScene : SceneTable[index];
    }

    /// <summary>"Windows" on the desktop player and in the editor, "Android" on the headset, "" elsewhere.</summary>
    public static string DeviceName(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "Windows",
        RuntimePlatform.Android => "Android",
        _ => "",
    };
}
