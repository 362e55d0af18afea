using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brakkon.Game.Tests.Tools;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 (a free port): every request gets <see cref="Answer"/> as raw bytes, written as
/// the test set it. A <see cref="Stall"/> answer never comes until the server is disposed, so a client's time-out,
/// not a sleep, decides a slow case.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _requests;
    private int _disposed;

    public LoopbackServer(byte[] answer)
    {
        Answer = answer;
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>What every request gets; null: the server reads the request and never answers.</summary>
    public byte[]? Answer { get; set; }

    /// <summary>Bytes of body sent after <see cref="Answer"/> (a huge body), written in chunks until the client goes.</summary>
    public long TrailingBodyBytes { get; set; }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string HostAndPort => "127.0.0.1:" + Port;

    public string Root => "http://" + HostAndPort + "/";

    public int Requests => Volatile.Read(ref _requests);

    public static byte[] Stall => null!;

    /// <summary>An HTTP/1.1 answer with a status, a content type and a body (closing the connection after it).</summary>
    public static byte[] Http(int status, string body, string type = "text/html; charset=utf-8", long extraLength = 0)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} Whatever\r\nContent-Type: {type}\r\nContent-Length: {bytes.Length + extraLength}\r\nConnection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. bytes];
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                await ReadRequest(stream);
                Interlocked.Increment(ref _requests);
                var answer = Answer;
                if (answer is null)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }

                await stream.WriteAsync(answer, _stop.Token);
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)'x');
                for (var left = TrailingBodyBytes; left > 0; left -= chunk.Length)
                {
                    await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, left)), _stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client went away (it read what it wanted) or the server is closing.
            }
        }
    }

    private static async Task ReadRequest(NetworkStream stream)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        while (seen.Count < 16 * 1024)
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return;
            }

            seen.Add(one[0]);
            var n = seen.Count;
            if (n >= 4 && seen[n - 4] == '\r' && seen[n - 3] == '\n' && seen[n - 2] == '\r' && seen[n - 1] == '\n')
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }

        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }

    }
}
