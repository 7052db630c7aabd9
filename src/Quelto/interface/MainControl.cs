using Quelto.Core;
using Quelto.Engine;

namespace Quelto.Interface;

/// <summary>
/// The main control bar of the local player's windows. The room service shows its administrator button on
/// the client of the room's administrator.
/// </summary>
public class MainControl : Behaviour, IAdministratorBar
{
    /// <summary>The button that opens the administrator's controls; hidden until this client is administrator.</summary>
    public GameObject? administratorButton;

    public void EnableAdministrator(bool enabled)
    {
        if (administratorButton != null) administratorButton.SetActive(enabled);
    }
}
