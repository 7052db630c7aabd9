/*
 * Runs the server and client halves of discovery, each as a start routine on the main thread that
 * hands its repeated work to a worker or to an asynchronous receive. Each start takes a new
 * generation number, and its loop goes on only while that number is current and no stop is set.
 * The open socket is published in a shared field, so that closing it from the main thread breaks a
 * blocked receive. Results travel back through the main-thread queue, where fields are set and
 * events raised.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quelto.Engine;

namespace Quelto.Media;

public sealed partial class NetworkDiscovery
{
    /// <summary>The server's routine: after 2.5 s, answers questions on a worker or by asynchronous receives.</summary>
    public IEnumerator NetworkServerStart()
    {
        stop = false;
        // Clearing the stop alone could revive an older loop that had not yet noticed it; the new
        // number retires that loop.
        int gen = Interlocked.Increment(ref generation);
        yield return new WaitForSeconds(2.5f);
        if (!Current(gen)) yield break;
        if (UseAsyncServer)
        {
            var s = OpenServerSocket(asyncMode: true);
            if (s != null && Current(gen)) _ = ServeAsync(s, gen);
            yield break;
        }
        // A refused start is tried again each frame, until a worker takes it or this generation
        // ends.
        while (!Workers.TryRun(() => ServerLoop(gen)))
        {
            yield return null;
            if (!Current(gen)) yield break;
        }
    }

    private Socket? OpenServerSocket(bool asyncMode)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            // Must precede the bind: the previous socket is closed only after the new one is
            // bound, so both may hold the port for a moment.
            s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            // a bounded wait, so the loop sees a stop even if nothing closes the socket
            s.ReceiveTimeout = 1000;
            if (asyncMode) s.SendTimeout = 200;
            s.Bind(new IPEndPoint(IPAddress.Any, port));
        }
        catch
        {
            s.Dispose();
            throw;
        }
        Close(ref serverSocket, logFailure: false);
        Volatile.Write(ref serverSocket, s);
        return s;
    }

    private void ServerLoop(int gen)
    {
        // Larger than the longest UDP payload over IPv4 (65507 bytes), so no question is cut
        // short.
        var buffer = new byte[65536];
        while (Current(gen) && !IsDestroyed)
        {
            Socket? s = null;
            try
            {
                // Built anew each turn, before the wait: a port changed during the receive is
                // announced from the next turn.
                byte[] answer = LumoDatagram.Ascii(Volatile.Read(ref StreamingPort).ToString(CultureInfo.InvariantCulture));
                s = OpenServerSocket(asyncMode: false);
                if (!Current(gen)) break;   // a stop that raced with the opening: its close may have missed this socket
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n;
                try { n = s!.ReceiveFrom(buffer, ref from); }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
                {
                    Close(ref serverSocket, logFailure: false);
                    continue;
                }
                Asked((IPEndPoint)from, buffer.AsSpan(0, n));
                s.EnableBroadcast = true;
                s.SendTo(answer, from);
                Close(ref serverSocket, logFailure: false);
                Thread.Sleep(frequency);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Closing the socket from the main thread also ends the receive here; the
                // generation check tells that from a real failure, which is logged and retried.
                Close(ref serverSocket, logFailure: false);
                if (!Current(gen)) break;
                DebugLog("Socket exception: " + e.Message);
                Thread.Sleep(frequency);
            }
        }
        // After a newer start the field may already hold that start's socket, so only a stop
        // closes it here.
        if (stop) Close(ref serverSocket, logFailure: false);
    }

    private async Task ServeAsync(Socket s, int gen)
    {
        var buffer = new byte[65536];
        while (Current(gen))
        {
            try
            {
                var r = await s.ReceiveFromAsync(buffer.AsMemory(), SocketFlags.None, new IPEndPoint(IPAddress.Any, 0)).ConfigureAwait(false);
                var from = (IPEndPoint)r.RemoteEndPoint;
                Asked(from, buffer.AsSpan(0, r.ReceivedBytes));
                s.EnableBroadcast = true;
                s.SendTo(LumoDatagram.Ascii(Volatile.Read(ref StreamingPort).ToString(CultureInfo.InvariantCulture)), from);
            }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e)
            {
                // A socket no longer published has been closed or replaced, so this loop ends;
                // other errors are retried on the same socket.
                if (!Current(gen) || !ReferenceEquals(Server, s)) return;
                DebugLog("Socket exception: " + e.Message);
                // At least 1 ms, because a delay of -1 would wait forever and 0 would retry
                // without pause.
                await Task.Delay(Math.Max(1, frequency)).ConfigureAwait(false);
            }
        }
    }

    // what a question tells goes to the main thread, where the fields and events live
    private void Asked(IPEndPoint from, ReadOnlySpan<byte> question)
    {
        // Both strings are made before queueing, since the lambda cannot capture a span and the
        // caller reuses its buffer.
        string asker = LocalAddress.Text(from.Address);
        string text = LumoDatagram.FromAscii(question);
        Loom.QueueOnMainThread(rt, () =>
        {
            ClientIP = asker;
            GetClientIP_Event.Invoke(asker);
            ServerStr = "from client " + asker + " : " + "CMD" + PeerText.Clean(text);
        });
    }

    /// <summary>The client's routine: after 2.5 s, asks on a worker until answered (or for good without <see cref="StopAfterFoundIP"/>).</summary>
    public IEnumerator NetworkClientStart()
    {
        stop = false;
        // Keeps Update from starting another search on the next frame.
        isListening = true;
        int gen = Interlocked.Increment(ref generation);
        yield return new WaitForSeconds(2.5f);
        if (!Current(gen)) yield break;
        LastSeenTime = MinutesSeconds();
        // The worker puts this volatile copy into its questions, leaving the public field to the
        // main thread.
        lastSeenShared = LastSeenTime;
        while (!Workers.TryRun(() => ClientLoop(gen)))
        {
            yield return WaitForEndOfFrame.Instance;
            if (!Current(gen)) yield break;
        }
    }

    private void ClientLoop(int gen)
    {
        var buffer = new byte[65536];
        while (!streamingFlag && Current(gen) && !IsDestroyed)
        {
            try
            {
                // Left unbound, so the first send picks a free port and the answer returns to it.
                // Silence for 500 ms throws and lands in the catch below; with the default
                // frequency of 100, an unanswered turn takes about 600 ms.
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { SendTimeout = 200, ReceiveTimeout = 500, EnableBroadcast = true };
                Close(ref clientSocket, logFailure: false);
                Volatile.Write(ref clientSocket, s);
                // Thrown as a socket error so that the catch below logs it and retries; another
                // exception type would pass the filter and end the loop.
                if (!IPAddress.TryParse(BroadcastAddress, out var broadcast)) throw new SocketException((int)SocketError.AddressNotAvailable);
                s.SendTo(LumoDatagram.Ascii("last: " + lastSeenShared), new IPEndPoint(broadcast, port));
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = s.ReceiveFrom(buffer, ref from);
                Close(ref clientSocket, logFailure: false);
                string answer = LumoDatagram.FromAscii(buffer.AsSpan(0, n));
                if (answer.Length > 0)
                {
                    // stopped here at once, so a second answer cannot slip in before the main thread sees the first
                    if (StopAfterFoundIP) stop = true;
                    Answered(answer, LocalAddress.Text(((IPEndPoint)from).Address));
                }
                Thread.Sleep(frequency);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Close(ref clientSocket, logFailure: false);
                // Action_SetIsStreaming sets its flag before closing the socket, so the resulting
                // exception is taken as the end of the search, not logged as a failure.
                if (stop || streamingFlag) break;
                DebugLog("network discovery: can't find any server: " + e.Message);
                Thread.Sleep(frequency);
            }
        }
        Thread.Sleep(1);
    }

    private void Answered(string answer, string server)
    {
        Loom.QueueOnMainThread(rt, () =>
        {
            LastSeenTime = MinutesSeconds();
            lastSeenShared = LastSeenTime;
            if (StopAfterFoundIP) stop = true;
            // only a port number is announced: anything else would hand a stream client a port it cannot use
            if (!int.TryParse(answer, NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) || p is < 0 or > 65535)
            {
                // "8080" gets past this check; "70000", "-1" or "abc" is logged and leaves the
                // port, the address and the events untouched.
                DebugLog("network discovery: not a port number: " + PeerText.Clean(answer));
                return;
            }
            StreamingPort = p;
            // ServerIP is set only after this event, so its handlers still see the earlier
            // address; handlers of the address event see both new values.
            GetStreamingServerPort_Event.Invoke(p);
            ServerIP = server;
            GetServerIP_Event.Invoke(server);
            ClientStr = "from server: " + answer + " : " + ServerIP;
        });
    }
}
