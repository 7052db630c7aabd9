using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>
/// A second face for a toggle that lives elsewhere: pressing this one presses the source (its own listeners do the
/// work), and this one follows the source's state and interactability, also when the source is switched from code.
/// </summary>
public sealed class ToggleMirror : Behaviour
{
    public Toggle? source;
    public Toggle? face;
    /// <summary>Captions that follow the source's state (the "on" caption shows while it is off), when set.</summary>
    public ToggleOnOff_AddOn? captions;

    protected override void Awake()
    {
        if (face != null) face.onValueChanged.AddListener(on => { if (source != null && source.isOn != on) source.isOn = on; });
    }

    protected override void LateUpdate()
    {
        if (source == null) return;
        if (captions != null) captions.ShowTextOn(source.isOn);
        if (face == null) return;
        if (face.isOn != source.isOn) face.SetIsOnWithoutNotify(source.isOn);
        face.interactable = source.interactable;
    }
}
