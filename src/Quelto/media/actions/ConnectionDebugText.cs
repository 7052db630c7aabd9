using System.Text;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Media;

/// <summary>A status label: the worker pool's load, the discovery's addresses and texts, and the action client's connection.</summary>
public sealed class ConnectionDebugText : Behaviour
{
    public TextLabel? label;
    public NetworkDiscovery? discovery;
    public NetworkActionClient? client;

    protected override void Update()
    {
        if (label == null) return;
        var sb = new StringBuilder();
        sb.Append("num thread: ").Append(Loom.numThreads).Append(" / ").Append(Loom.maxThreads).Append('\n');
        if (discovery != null)
        {
            sb.Append("Network Discovery\n");
            sb.Append("-server IP: ").Append(discovery.ServerIP).Append('\n');
            sb.Append("-client IP: ").Append(discovery.ClientIP).Append('\n');
            sb.Append("-server received: ").Append(discovery.ServerStr).Append('\n');
            sb.Append("-client received: ").Append(discovery.ClientStr).Append('\n');
        }
        if (client != null)
        {
            sb.Append("Network TCP Client\n");
            sb.Append("-connected: ").Append(client.isConnected).Append('\n');
            sb.Append("-Ip: ").Append(client.IP).Append('\n');
        }
        label.Text = sb.ToString();
    }
}
