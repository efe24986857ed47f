using System.Net;
using System.Net.Sockets;

namespace Cubelore.Tests.Desktop;

/// <summary>
/// A real HTTP server on the loopback address for one test: every request goes to the handler, which
/// writes the answer. Requests are counted; disposing stops it.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    /// <param name="host">The loopback address to listen on (127.0.0.2 is the same machine as another host).</param>
    public LoopbackServer(Func<HttpListenerContext, Task> handler, string host = "127.0.0.1")
    {
        _handler = handler;
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            Address = $"http://{host}:{port}/";
            var listener = new HttpListener();
            listener.Prefixes.Add(Address);
            try
            {
                listener.Start();
                _listener = listener;
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // another test took the port between the probe and the start: try another
            }
        }
        _ = Task.Run(Serve);
    }

    /// <summary>The server's base address, ending in "/".</summary>
    public string Address { get; }
    public int Requests => Volatile.Read(ref _requests);
    /// <summary>Cancelled when the server stops: a handler that stalls waits on it.</summary>
    public CancellationToken Stopping => _stop.Token;

    /// <summary>Answers a status and a body.</summary>
    public static Task Answer(HttpListenerContext context, int status, string body) =>
        Answer(context, status, System.Text.Encoding.UTF8.GetBytes(body));

    /// <summary>Answers a status and a body of these very bytes.</summary>
    public static async Task Answer(HttpListenerContext context, int status, byte[] bytes)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        // a told length: left to itself the listener ends an answer with a chunk, and a client that does not read
        // the body (a redirect's) then takes that chunk for the status line of its next answer on the connection
        context.Response.ContentLength64 = bytes.Length;
        try
        {
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            Interlocked.Increment(ref _requests);
            _ = Task.Run(async () =>
            {
                try { await _handler(context); }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException) { }
            });
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        // stopping looks the port up again and can trip over a listener another test opened since
        try { _listener.Stop(); _listener.Close(); } catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
        _stop.Dispose();
    }
}
