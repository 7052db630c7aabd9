using System.Collections;
using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Embodiment.Content;

/// <summary>
/// The air-drawing tool held in the right hand. In pen mode each draw step adds the pen tip's position to the
/// stroke being drawn, and finishing turns the stroke into a solid object; in eraser mode a draw step spins the
/// eraser head, which deletes the finished strokes it touches. Strokes live on this device only.
/// </summary>
public sealed class DrawManager : Behaviour
{
    /// <summary>The tag of a stroke object; the eraser deletes only objects that carry it.</summary>
    public const string LineTag = "3DLine";

    /// <summary>Template of a stroke (kept inactive in the scene): a line renderer in world space on an object tagged "3DLine".</summary>
    public GameObject? LineObject;
    public GameObject? GrabbedObject;
    /// <summary>The colour palette panel.</summary>
    public GameObject? Canvas;
    public GameObject? Eraser, Pen, ButtonPen, ButtonEraser;
    public bool isPen = true;
    /// <summary>The point that is drawn: the pen tip.</summary>
    public Transform? DrawPointPosition;
    /// <summary>The stroke being drawn, or null.</summary>
    public GameObject? CurrentLineObject;
    /// <summary>The right hand's direct grab, found a second after start.</summary>
    public XRDirectInteractor? xrDirectInteractor;

    /// <summary>The palette's scale while shown.</summary>
    public static readonly Vector3 CanvasShownScale = new(0.25f, 0.2f, 0.01f);

    private bool startupDone;

    /// <summary>The pen tip.</summary>
    public Transform? Pointer => DrawPointPosition;

    protected override void Start() => StartCoroutine(FindRightHand());

    private IEnumerator FindRightHand()
    {
        yield return new WaitForSeconds(1f);
        startupDone = true;
        xrDirectInteractor = FindLocalRightHand();
    }

    /// <summary>One drawing or erasing step; called every frame while the draw action is held.</summary>
    public void StartDrawingErasing()
    {
        var hand = Hand();
        if (hand == null || !hand.HasSelection)
        {
            StopDrawing();
            return;
        }
        if (DrawPointPosition == null) return;
        if (!isPen)
        {
            var eraser = Eraser != null ? Eraser.GetComponent<DrawToolEraser>() : null;
            if (eraser != null) eraser.startEraser();
            return;
        }
        if (CurrentLineObject == null)
        {
            if (LineObject == null)
            {
                Runtime.Log.Warning("DrawManager has no stroke template; nothing is drawn.");
                return;
            }
            CurrentLineObject = Runtime.Instantiate(LineObject);
            CurrentLineObject.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            CurrentLineObject.SetActive(true);
        }
        var line = CurrentLineObject.GetComponent<LineRenderer>();
        if (line == null) return;
        line.PositionCount++;
        line.SetPosition(line.PositionCount - 1, DrawPointPosition.Position);
    }

    /// <summary>Finishes the current stroke as a solid object and disarms the eraser.</summary>
    public void StopDrawing()
    {
        if (CurrentLineObject != null)
        {
            var line = CurrentLineObject.GetComponent<LineRenderer>();
            if (line != null)
            {
                var collider = CurrentLineObject.AddComponent<MeshCollider>();
                // the stroke sits at the origin unrotated, so its local space is the world
                var mesh = new Mesh { Name = CurrentLineObject.Name };
                line.BakeMesh(mesh);
                collider.SharedMesh = mesh;
            }
        }
        CurrentLineObject = null;
        if (!isPen && Eraser != null)
        {
            var eraser = Eraser.GetComponent<DrawToolEraser>();
            if (eraser != null) eraser.startCollision = false;
        }
    }

    /// <summary>Shows the palette while the tool is held.</summary>
    public void activateCanvas()
    {
        var hand = Hand();
        if (hand == null || !hand.HasSelection || Canvas == null) return;
        Canvas.Transform.LocalScale = CanvasShownScale;
    }

    /// <summary>Hides the palette while the tool is held.</summary>
    public void deactivateCanvas()
    {
        var hand = Hand();
        if (hand == null || !hand.HasSelection || Canvas == null) return;
        Canvas.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>Switches between pen and eraser while the tool is held; the visible button names the other tool.</summary>
    public void switchTool()
    {
        var hand = Hand();
        if (hand == null || !hand.HasSelection) return;
        isPen = !isPen;
        Eraser?.SetActive(!isPen);
        ButtonPen?.SetActive(!isPen);
        Pen?.SetActive(isPen);
        ButtonEraser?.SetActive(isPen);
    }

    // the player spawns when the room connection is up, which may well be after the first second: once the
    // start-up wait is over, a hand not found yet (or gone with a scene change) is looked for again
    private XRDirectInteractor? Hand()
    {
        if (xrDirectInteractor != null) return xrDirectInteractor;
        if (!startupDone) return null;
        return xrDirectInteractor = FindLocalRightHand();
    }

    /// <summary>
    /// The direct grab on the right-hand marker of the local user's rig. Every participant's player carries the
    /// marker, so a hand of a networked player counts only on the local player's copy.
    /// </summary>
    private XRDirectInteractor? FindLocalRightHand()
    {
        foreach (var marker in Runtime.FindObjectsOfType<RightHandControllerReference>())
        {
            var player = marker.GetComponentInParent<NetworkIdentity>(true);
            if (player != null && !player.IsLocalPlayer) continue;
            var interactor = marker.GetComponent<XRDirectInteractor>();
            if (interactor != null) return interactor;
        }
        return null;
    }
}
