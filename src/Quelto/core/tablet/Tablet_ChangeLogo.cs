/*
 * A button press goes as a command to the server, which checks administrator rights, changes its
 * own containers, records the id and then has the clients repeat the change through the RPC.
 */
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>The room's logo: id 1 Tarvin, id 3 Quasta, any other id Belmo, on every logo container.</summary>
public sealed class Tablet_ChangeLogo : NetworkBehaviour
{
    public LogoContainerReference[] logoContainers = Array.Empty<LogoContainerReference>();
    public Texture2D? logoTarvin;
    public Texture2D? logoBelmo;
    public Texture2D? logoQuasta;

    protected override void Awake()
    {
        base.Awake();
        // Looked up once, replacing any array assigned before; a container created later is not in
        // it.
        logoContainers = Runtime.FindObjectsOfType<LogoContainerReference>();
    }

    public void UI_LogoButtonClicked(int id) => Cmd_LogoButton_isClicked(id);

    [Command]
    public void Cmd_LogoButton_isClicked(int id)
    {
        if (SendCommand(nameof(Cmd_LogoButton_isClicked), id)) return;
        if (!AdministratorRights.For(Runtime).Permits(CommandSender, nameof(Cmd_LogoButton_isClicked))) return;
        // No id is refused: 7, for example, is recorded and sent as 7, and ChangeLogo turns it
        // into Belmo on each peer.
        ChangeLogo(id);
        RoomState.For(Runtime)?.RecordLogo(id);
        Rpc_LogoChanged(id);
    }

    [ClientRpc]
    public void Rpc_LogoChanged(int id)
    {
        if (SendRpc(nameof(Rpc_LogoChanged), id)) return;
        ChangeLogo(id);
    }

    /// <summary>The first renderer under each container shows the chosen logo.</summary>
    public void ChangeLogo(int id)
    {
        // An unset texture gives null, which is still assigned below.
        var logo = id switch { 1 => logoTarvin, 3 => logoQuasta, _ => logoBelmo };
        foreach (var container in logoContainers)
        {
            if (container == null) continue;
            var renderer = container.GetComponentInChildren<Renderer>();
            var material = renderer?.Material;
            if (material != null) material.MainTexture = logo;
        }
    }
}
