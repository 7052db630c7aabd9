using Quelto.Engine;

namespace Quelto.Embodiment;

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
