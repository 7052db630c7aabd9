/*
 * Holds small demo behaviours that swing an object, save screenshots, mark touches and track a
 * world position on screen. Most of the work is redone each frame from current input or time,
 * while screenshots are taken only on request. The last two types belong together:
 * WorldToScreenSpace raises on-screen and off-screen events from its own projection test, and
 * OffScreenTrigger collects such components under its parent and raises their off-screen event on
 * demand.
 */
using System.Numerics;
using Quelto.Engine;

namespace Quelto.Media;

/// <summary>Swings its object about its start point along its own axes and colours it.</summary>
public sealed class DemoObjectAnimation : Behaviour
{
    public Vector3 startPos;
    public bool mx = true, my = true, mz = true;
    public Vector3 speed = Vector3.One;
    public Vector3 frequency = Vector3.One;
    public Color color = Color.Red;

    protected override void Start()
    {
        startPos = Transform.Position;
        if (GetComponent<Renderer>() is { } r && r.Material != null) r.Material.Color = color;
    }

    protected override void Update()
    {
        float t = (float)Runtime.Time.RealTime;
        // The sine's argument is t times pi times f, so a full cycle takes 2 / f seconds: with f =
        // 1 the offset peaks at 0.5 s, crosses zero at 1 s and repeats after 2 s.
        float Swing(bool on, float s, float f) => on ? s * MathF.Sin(t * MathF.PI * f) : 0f;
        // Offsets start from the saved position rather than the current one, so the swing can't
        // drift.
        Transform.Position = startPos
            + Transform.Right * Swing(mx, speed.X, frequency.X)
            + Transform.Up * Swing(my, speed.Y, frequency.Y)
            + Transform.Forward * Swing(mz, speed.Z, frequency.Z);
    }
}

/// <summary>Saves numbered screenshots of the active scene into a "Screenshots" folder beside the data folder.</summary>
public sealed class DemoScreenshot : Behaviour
{
    public int order;

    /// <summary>The folder the screenshots go to, ending with a separator.</summary>
    public string Folder
    {
        get
        {
            // Without the trim, a trailing separator would make GetDirectoryName return the data
            // folder itself: "/a/data/" must give "/a/Screenshots/". A bare "data" has no parent
            // and gives "data/Screenshots/".
            string data = Runtime.App.PersistentDataPath.TrimEnd('/', '\\');
            string parent = Path.GetDirectoryName(data) is { Length: > 0 } p ? p : data;
            return parent + "/Screenshots/";
        }
    }

    public void SaveScreenshot()
    {
        string folder = Folder;
        try { System.IO.Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warning("[DemoScreenshot] cannot create " + folder + ": " + e.Message);
            return;
        }
        string path = folder + Runtime.Scenes.ActiveSceneName + order.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
        var device = Runtime.GetService<IGraphicsDevice>();
        if (device == null || !device.SaveScreenshot(path))
        {
            Runtime.Log.Warning("[DemoScreenshot] no screen to capture into " + path);
            return;
        }
        // Advances only after a successful save, so a failed attempt leaves no gap in the numbers.
        order++;
        Runtime.Log.Info(path);
    }
}

/// <summary>Shows a marker at each touch while two or more fingers are down.</summary>
public sealed class TouchVisualization : Behaviour
{
    public GameObject? fingerTemplate;
    public List<GameObject> fingers = new();

    protected override void Start()
    {
        if (fingerTemplate != null) fingerTemplate.SetActive(false);
    }

    protected override void Update()
    {
        var touches = Runtime.Input.Touches;
        int n = touches.Count;
        if (n <= 1)
        {
            foreach (var f in fingers) if (f != null) f.SetActive(false);
            return;
        }
        if (fingerTemplate == null) return;
        // Grows the pool to one marker more than there are touches, so two touches make three
        // markers, the third hidden by the loop below. Markers are kept and reused when fingers
        // lift.
        while (fingers.Count < n + 1)
        {
            var copy = Runtime.Instantiate(fingerTemplate, Transform);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalRotation = Quaternion.Identity;
            fingers.Add(copy);
        }
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            if (f == null) continue;
            if (i < n)
            {
                f.SetActive(true);
                // The touch position serves directly as a world position, with no camera
                // conversion.
                f.Transform.Position = new Vector3(touches[i].Position, 0f);
            }
            else f.SetActive(false);
        }
    }
}

/// <summary>Keeps interface elements over a world position on screen and tells whether it is on screen, every frame.</summary>
public sealed class WorldToScreenSpace : Behaviour
{
    public Transform? reference;
    public List<Transform> targetRect = new();
    public EngineEvent OnScreenEvent = new();
    public EngineEvent OffScreenEvent = new();

    /// <summary>
    /// Listeners begin in the off-screen state until an Update has tested the position.
    /// </summary>
    protected override void Start() => OffScreenEvent.Invoke();

    protected override void OnDisable() => OffScreenEvent.Invoke();

    protected override void Update()
    {
        var cam = Quelto.Engine.Camera.Main(Runtime);
        if (cam == null || reference == null) return;
        var p = cam.WorldToScreenPoint(reference.Position);
        foreach (var t in targetRect) if (t != null) t.Position = OnCanvas(t, p);
        float w = Runtime.Screen.Width, h = Runtime.Screen.Height;
        // A point counts as off screen only when it is behind the camera or more than half a
        // screen beyond an edge: at a width of 1920, x may run from -960 to 2880.
        bool off = p.Z < 0 || p.X < -0.5f * w || p.X > 1.5f * w || p.Y < -0.5f * h || p.Y > 1.5f * h;
        // One of the two events fires on every tested frame, not just on a change, so listeners
        // must tolerate repeats.
        if (off) OffScreenEvent.Invoke();
        else OnScreenEvent.Invoke();
    }

    // an element of a canvas over the window sits at that pixel of the window; the canvas has its own origin
    private static Vector3 OnCanvas(Transform t, Vector3 pixel)
    {
        // Only a RectTransform under an overlay canvas needs converting; other elements take the
        // projected point as it is, depth included.
        if (t is not Quelto.Engine.UI.RectTransform
            || t.GameObject.GetComponentInParent<Quelto.Engine.UI.Canvas>() is not { } c
            || c.RootCanvas.RenderMode != Quelto.Engine.UI.CanvasRenderMode.ScreenSpaceOverlay) return pixel;
        var root = c.RootCanvas;
        var w = root.CanvasToWorld(root.ScreenToCanvas(new Vector2(pixel.X, pixel.Y)));
        return new Vector3(w.X, w.Y, t.Position.Z);
    }

    public void InvokeOnScreen() => OnScreenEvent.Invoke();
    public void InvokeOffScreen() => OffScreenEvent.Invoke();
    public void DebugTest(string text) => Runtime.Log.Info("Trigger Debug: " + text);
}

/// <summary>Tells every screen marker beside it that it is off screen.</summary>
public sealed class OffScreenTrigger : Behaviour
{
    public List<WorldToScreenSpace> WSSs = new();

    protected override void Start()
    {
        // Searching from the parent finds markers on siblings too, inactive ones included. Without
        // a parent the list is empty.
        var root = Transform.Parent?.GameObject;
        WSSs = root != null ? root.GetComponentsInChildren<WorldToScreenSpace>(includeInactive: true).ToList() : new List<WorldToScreenSpace>();
        foreach (var w in WSSs) w.Enabled = true;
    }

    public void Action_offscreen()
    {
        // Raises the event without testing any position; a marker that is still updating reports
        // its own result again on its next Update.
        foreach (var w in WSSs) if (w != null) w.OffScreenEvent.Invoke();
    }
}
