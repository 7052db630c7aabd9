using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>What the desktop window shows of the headset image: 0 no eye, 1 the left eye.</summary>
public sealed class HeadsetMirrorView
{
    public int Mode { get; set; } = 1;

    /// <summary>The runtime's setting, made on first use.</summary>
    public static HeadsetMirrorView For(Runtime rt)
    {
        var view = rt.GetService<HeadsetMirrorView>();
        if (view != null) return view;
        view = new HeadsetMirrorView();
        rt.SetService(view);
        return view;
    }
}

/// <summary>
/// The V key flips whether the desktop window mirrors the headset: the first press hides the headset image, the next
/// shows the left eye again.
/// </summary>
public sealed class DualCams : Behaviour
{
    public bool _otherCamGameViewShowing;

    protected override void Update()
    {
        if (!Runtime.Input.GetKeyDown(Key.V)) return;
        bool previous = _otherCamGameViewShowing;
        _otherCamGameViewShowing = !previous;
        HeadsetMirrorView.For(Runtime).Mode = previous ? 1 : 0;
    }
}
