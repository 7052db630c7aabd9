using System.Numerics;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>
/// Which of the room's environments is shown: id 2 the second container, any other id the first. The
/// others are flattened at once; the chosen one grows into view.
/// </summary>
public sealed class Tablet_ChangeEnvironment : NetworkBehaviour
{
    public EnvironmentReference[] environmentContainers = Array.Empty<EnvironmentReference>();

    protected override void Awake()
    {
        base.Awake();
        environmentContainers = Runtime.FindObjectsOfType<EnvironmentReference>();
    }

    public void UI_EnvironmentButtonClicked(int id) => Cmd_EnvironmentButton_isClicked(id);

    [Command]
    public void Cmd_EnvironmentButton_isClicked(int id)
    {
        if (SendCommand(nameof(Cmd_EnvironmentButton_isClicked), id)) return;
        if (!AdministratorRights.For(Runtime).Permits(CommandSender, nameof(Cmd_EnvironmentButton_isClicked))) return;
        if (Chosen(id) == null)
        {
            LogRefused(() => $"Ignored environment id {id} from {CommandSender}: this room has {environmentContainers.Length} environments.");
            return;
        }
        ChangeEnvironment(id);
        RoomState.For(Runtime)?.RecordEnvironment(id);
        Rpc_EnvironmentChanged(id);
    }

    [ClientRpc]
    public void Rpc_EnvironmentChanged(int id)
    {
        if (SendRpc(nameof(Rpc_EnvironmentChanged), id)) return;
        ChangeEnvironment(id);
    }

    public void ChangeEnvironment(int id)
    {
        var chosen = Chosen(id);
        if (chosen == null)
        {
            Runtime.Log.Warning($"This room has no environment for id {id}; the environment was not changed.");
            return;
        }
        foreach (var container in environmentContainers)
        {
            if (container == null) continue;
            // a motion still growing an environment shown a moment ago would bring it back
            container.StopAllCoroutines();
            container.Transform.LocalScale = Vector3.Zero;
        }
        chosen.Show();
    }

    private EnvironmentReference? Chosen(int id)
    {
        int index = id == 2 ? 1 : 0;
        if (index >= environmentContainers.Length) return null;
        var container = environmentContainers[index];
        return container == null ? null : container;
    }
}
