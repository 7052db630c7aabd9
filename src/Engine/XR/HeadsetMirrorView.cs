namespace Quelto.Engine;

/// <summary>
/// What the desktop window shows of the headset image: 0 no eye, 1 the left eye. The headset itself always draws; this
/// is only the mirror on the computer's screen.
/// </summary>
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
