using Quelto.Engine;

namespace Quelto.Interface;

/// <summary>Shows the wrist menu while a collider tagged "WristMenu" touches the wrist.</summary>
public sealed class OpenWristMenu : Behaviour
{
    public const string WristMenuTag = "WristMenu";

    public GameObject? Wristmenu;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(WristMenuTag) && Wristmenu != null) Wristmenu.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(WristMenuTag) && Wristmenu != null) Wristmenu.SetActive(false);
    }
}
