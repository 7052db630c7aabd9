using System.Collections;

namespace Quelto.Media;

public sealed partial class LumoServer
{
    /// <summary>The main-thread send loop: one send pass a frame.</summary>
    public IEnumerator MainThreadSender() => MainThreadSender(Volatile.Read(ref generation));

    private IEnumerator MainThreadSender(int gen)
    {
        while (Current(gen))
        {
            Sender();
            yield return null;
        }
    }

    private void SenderLoop(int gen)
    {
        while (Current(gen) && !IsDestroyed)
        {
            Sender();
            Thread.Sleep(1);
        }
        Thread.Sleep(1);
    }

    /// <summary>
    /// One send pass: forgets clients silent for 3 s, then sends up to 30 queued packets by send type, or, with
    /// nothing queued, a keep-alive to every client not sent to for more than a second.
    /// </summary>
    public void Sender()
    {
        int now = CurrentSeenTimeMS;
        lock (ClientsLock)
        {
            ConnectedClients.RemoveAll(c =>
            {
                if (LanTicks.Age(now, c.LastSeenTimeMS) < ClientTimeoutMS) return false;
                c.Close();
                return true;
            });
            ConnectionCount = ConnectedClients.Count;
        }

        if (SendQueueCount == 0)
        {
            lock (ClientsLock)
                foreach (var c in ConnectedClients)
                    if (LanTicks.Age(now, c.LastSentTimeMS) > KeepAliveMS) c.Send(LumoDatagram.KeepAlive(), Ticks);
            return;
        }

        for (int i = 0; i < PacketsPerPass && TryDequeueSend(out var p); i++)
        {
            lock (ClientsLock)
            {
                if (p.SendType == LumoSendType.TargetIP)
                {
                    foreach (var c in ConnectedClients)
                    {
                        if (c.IP == p.TargetIP) c.Send(p.SendByte, Ticks);
                        else if (LanTicks.Age(now, c.LastSentTimeMS) > KeepAliveMS) c.Send(LumoDatagram.KeepAlive(), Ticks);
                    }
                }
                else
                {
                    foreach (var c in ConnectedClients)
                        if (c.Key != p.SkipIP) c.Send(p.SendByte, Ticks);
                }
            }
        }
    }
}
