using Quelto.Engine;

namespace Quelto.Interface;

/// <summary>On the desktop, M hides or shows the menu bar, as its Hide menu / Show menu button does (typing an M into a
/// field does not: the field holds the keys).</summary>
public sealed class DesktopMenuKey : Behaviour
{
    public const Key MenuKey = Key.M;

    public MainControlWindow? bar;

    protected override void Update()
    {
        if (bar == null || !bar.DocksOnDesktop) return;
        if (Runtime.Input.GetKeyDown(MenuKey)) bar.Ui_HidePanel();
    }
}
