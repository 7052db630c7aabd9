using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>A teleport button of the 360° room: the spot it sends the arrived player to.</summary>
public sealed class OnButtonClickPassArgs : Behaviour
{
    /// <summary>The arrival trigger, with its <see cref="Teleport360"/> and <see cref="TriggerColliderPassPlayerInfo"/>.</summary>
    public GameObject? trigger;
    public float xpos, ypos, zpos;
    public float xrot, yrot, zrot;
    /// <summary>The spot is inside the 3D room, where walking is allowed again.</summary>
    public bool inside3DRoom;
    public GameObject? _mainPlayer;

    /// <summary>Bound to the button's click.</summary>
    public void Pass360TeleportParameter()
    {
        if (trigger == null) return;
        _mainPlayer = trigger.GetComponent<TriggerColliderPassPlayerInfo>()?.mainPlayer;
        trigger.GetComponent<Teleport360>()?.TeleportPosition(xpos, ypos, zpos, xrot, yrot, zrot, inside3DRoom);
    }
}
