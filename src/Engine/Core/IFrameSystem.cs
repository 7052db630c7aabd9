namespace Quelto.Engine;

/// <summary>
/// A layer that takes part in the frame (physics, networking, UI events, drawing).
/// Each hook runs at its place in the frame order after the behaviours of that phase.
/// </summary>
public interface IFrameSystem
{
    /// <summary>Start of the frame, after input and before starts (network receive).</summary>
    void PreUpdate() { }
    /// <summary>One fixed step, after FixedUpdate callbacks (physics, then trigger and contact callbacks).</summary>
    void FixedStep(float dt) { }
    /// <summary>After update and routines: the animation and IK pass.</summary>
    void Animate() { }
    /// <summary>After late update (network send, UI events).</summary>
    void PostLateUpdate() { }
    /// <summary>Drawing, before end-of-frame routines.</summary>
    void Render() { }
    /// <summary>After end-of-frame routines.</summary>
    void EndOfFrame() { }
}
