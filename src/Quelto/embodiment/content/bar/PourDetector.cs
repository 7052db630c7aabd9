/*
 * Compares the bottle's tilt with the threshold each frame and acts only when the result flips.
 * Tipping creates a BottleStream as a child of the bottle and starts it; righting the bottle ends
 * it. The ended stream finishes its fall and destroys itself, so the bottle drops its reference
 * straight away.
 */
using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment.Content;

/// <summary>Pours a stream from the bottle's neck while the bottle is tipped past its threshold.</summary>
public sealed class PourDetector : Behaviour
{
    /// <summary>
    /// Compared with PourValue, which is 57.3 times the up axis' height: 45 is crossed at a height
    /// near 0.785, about 38 degrees from upright.
    /// </summary>
    public int pourThreshold = 45;
    public Transform? origin;
    public Template? streamTemplate;
    public bool isPouring;
    public BottleStream? currentStream;

    /// <summary>How upright an object stands: its up axis' height scaled to degrees (90 upright, 0 on its side).</summary>
    public static float PourValue(Transform t) => t.Up.Y * 57.29578f;

    protected override void Update()
    {
        bool pourCheck = PourValue(Transform) < pourThreshold;
        if (isPouring == pourCheck) return;
        // Set before the attempt, so a stream that could not be created is not tried again until
        // the bottle is righted and tipped anew.
        isPouring = pourCheck;
        if (isPouring) StartPour();
        else EndPour();
    }

    public void StartPour()
    {
        currentStream = CreateStream();
        if (currentStream != null) currentStream.Begin();
    }

    public void EndPour()
    {
        if (currentStream != null) currentStream.End();
        currentStream = null;
    }

    public BottleStream? CreateStream()
    {
        if (streamTemplate == null)
        {
            Runtime.Log.Warning($"The bottle '{GameObject.Name}' has no stream to pour.");
            return null;
        }
        var from = origin != null ? origin.Position : Transform.Position;
        var stream = Runtime.Instantiate(streamTemplate, Transform, from, Quaternion.Identity);
        var pour = stream.GetComponent<BottleStream>();
        if (pour == null)
        {
            Runtime.Log.Warning($"The stream of the bottle '{GameObject.Name}' cannot pour: it has no BottleStream.");
            Runtime.Destroy(stream);
        }
        return pour;
    }
}
