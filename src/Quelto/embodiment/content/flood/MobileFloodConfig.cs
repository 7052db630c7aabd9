using Quelto.Engine;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>Constants and part-name keys shared by every component of the flood-barrier training.</summary>
public static class MobileFloodConfig
{
    /// <summary>World height of the glass cover once opened.</summary>
    public static readonly float glassCubeOpenY_pos = -1.55f;
    /// <summary>Kept with the open height; no part reads it.</summary>
    public static readonly float glassCubeCloseY_pos = 1.55f;
    /// <summary>Turning speed of the power screwdriver, degrees per second; also the base of its sink rate.</summary>
    public static readonly float screwingSpeed = 500f;
    /// <summary>Tolerance of the screw and plug height tests, metres.</summary>
    public static readonly float maxScrewTolerance = 0.005f;
    /// <summary>World height a screw is driven toward, metres.</summary>
    public static readonly float maxScrewDepth = 0.025f;
    /// <summary>World height a plug is drawn toward, metres.</summary>
    public static readonly float maxPlugOut = 0.025f;
    /// <summary>Rate factor of the rubber's colour fade.</summary>
    public static readonly float oiledDuration = 5f;
    public static readonly Color colorOiled = new(0, 0, 0, 1);
    public static readonly Color colorNotOiled = new(1, 1, 1, 1);
    /// <summary>A rubber whose red channel is at most this counts as oiled.</summary>
    public static readonly float colorTolerance = 0.07f;
    /// <summary>Seconds a stop log or bar must rest in its place.</summary>
    public static readonly float minStayDuration = 3f;
    public static readonly float maxFallingSpeed = 1f;
    public static readonly float resetYpos = 0.5f;

    public const string SupportColumn = "SupportColumn";
    public const string TopScrew = "TopScrew";
    public const string Plug = "Plug";
    public const string screw = "Screw";

    /// <summary>A plug at or above this world height is out.</summary>
    public static float PlugOutHeight => maxPlugOut - maxScrewTolerance;
    /// <summary>A screw at or below this world height is in.</summary>
    public static float ScrewInHeight => maxScrewDepth + maxScrewTolerance;
}
