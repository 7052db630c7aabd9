using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>Keeps at most one toggle of a list on: the one the user clicked last.</summary>
public sealed class RadioToggle_AddOn : Behaviour
{
    /// <summary>The toggles of the radio set (filled in the scene).</summary>
    public List<Toggle> RadioToggleList = new();

    protected override void Awake()
    {
        if (RadioToggleList.Count > 0) RadioToggleList[0].Set(true, false);
    }

    /// <summary>Wired to every toggle of the list: the selected object's toggle becomes the only one on.</summary>
    public void Toggle_IsClicked()
    {
        var selected = EventSystem.Current(Runtime)?.CurrentSelectedGameObject;
        var clicked = selected != null ? selected.GetComponent<Toggle>() : null;
        if (clicked == null)
        {
            Runtime.Log.Warning("RadioToggle_AddOn: the selected object carries no toggle.");
            return;
        }
        foreach (var t in RadioToggleList) if (t != null) t.Set(false, false);
        clicked.Set(true, false);
    }

    /// <summary>The first toggle that is on; with none on, the first toggle is turned on and returned. Null for an empty list.</summary>
    public Toggle? getActiveToggle()
    {
        foreach (var t in RadioToggleList)
            if (t != null && t.isOn) return t;
        if (RadioToggleList.Count == 0 || RadioToggleList[0] == null) return null;
        RadioToggleList[0].Set(true, false);
        return RadioToggleList[0];
    }
}
