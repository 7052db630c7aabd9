using System.Numerics;
using Quelto.Engine.UI;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.UI;

/// <summary>A runtime with an event system, a camera at the origin looking along +Z and helpers to press things.</summary>
public sealed class UiFixture
{
    public Runtime Rt { get; } = TestRuntime.Create();
    public EventSystem Es { get; }
    public Camera Camera { get; }

    public UiFixture()
    {
        Rt.Screen.Width = 1280;
        Rt.Screen.Height = 720;
        Es = EventSystem.Ensure(Rt);
        var cam = new GameObject(Rt, "Main Camera") { Tag = "MainCamera" };
        Camera = cam.AddComponent<Camera>();
    }

    public ScriptedInput Input => Rt.Script();

    /// <summary>A 1000 × 600 unit world canvas, 1 mm a unit, 1 m in front of the camera, facing it.</summary>
    public Canvas WorldCanvas(Vector3? position = null, Vector3? euler = null)
    {
        var c = UIFactory.WorldCanvas(Rt, "World Canvas", new Vector2(1000, 600));
        c.Transform.Position = position ?? new Vector3(0, 0, 1);
        c.Transform.EulerAngles = euler ?? Vector3.Zero;
        return c;
    }

    public Canvas ScreenCanvas() => UIFactory.ScreenCanvas(Rt, "Screen Canvas");

    /// <summary>Window pixel of an element's centre on a screen canvas.</summary>
    public static Vector2 PixelOf(Component c)
    {
        var canvas = c.GetComponentInParent<Canvas>()!;
        var rt = (RectTransform)c.Transform;
        return canvas.CanvasToScreen(canvas.WorldToCanvas(rt.TransformPoint(new Vector3(rt.Rect.Center, 0))));
    }

    /// <summary>World point of an element's centre.</summary>
    public static Vector3 WorldCentre(Component c)
    {
        var rt = (RectTransform)c.Transform;
        return rt.TransformPoint(new Vector3(rt.Rect.Center, 0));
    }

    public void MoveMouse(Vector2 p) { Input.MoveMouse(p); Rt.RunFrames(1); }

    public void Press(Vector2 p) { Input.MoveMouse(p); Input.HoldMouse(0); Rt.RunFrames(1); }

    public void Release(Vector2 p) { Input.MoveMouse(p); Input.ReleaseMouse(0); Rt.RunFrames(1); }

    public void Click(Vector2 p) { Press(p); Release(p); }

    public void Click(Component c) => Click(PixelOf(c));

    /// <summary>Types text and taps keys in one frame each.</summary>
    public void Type(string s) { Input.Type(s); Rt.RunFrames(1); }

    public void Tap(Key k, bool shift = false)
    {
        if (shift) Input.Hold(Key.LeftShift);
        Input.Tap(k);
        Rt.RunFrames(1);
        if (shift) Input.Release(Key.LeftShift);
        Rt.RunFrames(1); // the key is up again, so the same key can be tapped next

    }
}

/// <summary>Records the pointer events an object gets.</summary>
public sealed class PointerLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Events = new();
    public Func<string>? Probe;
    private void Add(string e) => Events.Add(Probe == null ? e : $"{e}:{Probe()}");
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
}
