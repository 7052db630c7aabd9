using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Core;

/// <summary>
/// The frame rate, processor load and clock in a corner of the window, switched on and off with
/// <see cref="ToggleKey"/> (the F1 help lists it). Off at first; the readouts run only while it shows.
/// </summary>
public sealed class DiagnosticsOverlay : Behaviour
{
    public const Key ToggleKey = Key.F3;

    /// <summary>The readouts' canvas, shown and hidden by the key.</summary>
    public GameObject? readouts;

    protected override void Update()
    {
        if (readouts != null && Runtime.Input.GetKeyDown(ToggleKey)) readouts.SetActive(!readouts.ActiveSelf);
    }

    /// <summary>Puts the overlay into the scene being built (nothing on a headless server: nobody looks at it).</summary>
    public static DiagnosticsOverlay? Place(Runtime rt)
    {
        if (rt.Platform == RuntimePlatform.LinuxPlayer) return null;
        var holder = new GameObject(rt, "Diagnostics");
        var overlay = holder.AddComponent<DiagnosticsOverlay>();
        var canvas = UIFactory.ScreenCanvas(rt, "Diagnostics Canvas", 1f, 50);
        canvas.Transform.SetParent(holder.Transform, false);
        canvas.GameObject.AddComponent<CanvasFit>();
        const float w = 220, h = 100;
        var box = UIFactory.Image(canvas.Transform, "Readouts", Vector2.Zero, new Vector2(w, h), new Color(0.04f, 0.05f, 0.08f, 0.78f));
        // hung from the top-right corner, a little in from the edges
        box.RectTransform.AnchorMin = box.RectTransform.AnchorMax = box.RectTransform.Pivot = new Vector2(1, 1);
        box.RectTransform.AnchoredPosition = new Vector2(-12, -12);
        box.RaycastTarget = false;
        TextLabel Line(string name, float y)
        {
            var t = UIFactory.Text(box.Transform, name, "", new Vector2(0, y), new Vector2(w - 24, 28), 22, TextAnchor.MiddleLeft);
            t.Color = new Color(0.55f, 1f, 0.6f);
            t.RaycastTarget = false;
            return t;
        }
        var fps = box.GameObject.AddComponent<FPSMeasurement>();
        fps.m_Text = Line("Frame Rate", 30);
        fps.refresh = 0.5f;
        var cpu = box.GameObject.AddComponent<CPUMeasurement>();
        cpu.cpuCounterText = Line("Processor Load", 0);
        // the load of all processes is shared out over every logical processor, so a busy machine reads 100 %
        cpu.processorCount = Math.Max(1, Environment.ProcessorCount);
        var clock = box.GameObject.AddComponent<DisplayTime>();
        clock.textClock = Line("Clock", -30);
        canvas.GameObject.SetActive(false);
        overlay.readouts = canvas.GameObject;
        return overlay;
    }
}
