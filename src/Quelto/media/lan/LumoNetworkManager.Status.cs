/*
 * Rebuilds the status text on each manager Update once initialised. UpdateStatus gathers lines in
 * one reused builder, then publishes them to Status and, when set, the UI label. On the way it
 * copies the endpoint's live connection state into the settings objects, overwriting whatever
 * those fields held.
 */
using System.Text;

namespace Quelto.Media;

public sealed partial class LumoNetworkManager
{
    private readonly StringBuilder status = new();

    private void UpdateStatus()
    {
        var pool = Pool ?? WorkerPool.Shared;
        status.Clear();
        Line("Thread: " + pool.NumThreads + " / " + pool.MaxThreads);
        Line("Network Type: " + (NetworkType == LumoNetworkType.Server ? "Server" : "Client"));
        Line("Local IP: " + ReadLocalIPAddress);
        if (NetworkType == LumoNetworkType.Client && Client != null)
        {
            ClientSettings.IsConnected = Client.IsConnected;
            Line("Is Connected: " + Bool(ClientSettings.IsConnected));
            Line("Use Main Thread Sender: " + Bool(ClientSettings.UseMainThreadSender));
            Line("last send: " + Client.LastSentTimeMS);
            Line("last received: " + Client.LastReceivedTimeMS);
        }
        else if (NetworkType == LumoNetworkType.Server && Server != null)
        {
            // The count is refreshed only by a send pass, so it can briefly disagree with the
            // clients listed below.
            ServerSettings.ConnectionCount = Server.ConnectionCount;
            Line("Connection Count: " + ServerSettings.ConnectionCount);
            Line("Async Listener: " + Bool(ServerSettings.UseAsyncListener));
            Line("Use Main Thread Sender: " + Bool(ServerSettings.UseMainThreadSender));
            // Receiving adds clients and the send pass removes them, possibly on other threads;
            // walking the list without this lock could throw.
            lock (Server.ClientsLock)
            {
                foreach (var c in Server.ConnectedClients)
                {
                    if (c == null) { Line("Connected Client: null/unknown issue"); continue; }
                    Line("connected ip: " + c.IP);
                    Line("last seen: " + c.LastSeenTimeMS);
                    Line("last send: " + c.LastSentTimeMS);
                }
            }
        }
        Status = status.ToString();
        if (UIStatus != null) UIStatus.Text = Status;
    }

    /// <summary>
    /// Ends each line with '\n' on every platform, the last one included.
    /// </summary>
    private void Line(string text) => status.Append(text).Append('\n');

    private static string Bool(bool b) => b ? "True" : "False";
}
