using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Tests;

/// <summary>
/// A loopback HTTP proxy in front of a real server that loses what a test tells it to: a request
/// that never reaches the server, an answer that never reaches the client, or an answer of its own.
/// Each connection carries one request ("Connection: close").
/// </summary>
public sealed class FaultyProxy : IDisposable
{
    public enum Fault { None, DropRequest, DropAnswer, Answer }

    /// <summary>What to do with a request: its method, path and query, and how many requests of that path came before.</summary>
    public Func<string, string, int, (Fault Fault, int Status, string Body)> Rule { get; set; } = (_, _, _) => (Fault.None, 0, "");

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly string _target;
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromMinutes(2) };
    readonly Dictionary<string, int> _seen = new(StringComparer.Ordinal);
    readonly CancellationTokenSource _stop = new();

    public FaultyProxy(string target)
    {
        _target = target.TrimEnd('/');
        _listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>How many requests of a path (without its query) arrived.</summary>
    public int Count(string path) { lock (_seen) return _seen.GetValueOrDefault(path); }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(c);
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var s = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await s.ReadAsync(one, _stop.Token) == 0) return;
                head.Append((char)one[0]);
            }
            var lines = head.ToString().Split("\r\n");
            var parts = lines[0].Split(' ');
            string method = parts[0], target = parts[1];
            int length = 0;
            string? type = null;
            foreach (var l in lines.Skip(1))
            {
                if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                if (l.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase)) type = l[13..].Trim();
            }
            var body = new byte[length];
            for (int got = 0; got < length;)
            {
                int n = await s.ReadAsync(body.AsMemory(got), _stop.Token);
                if (n == 0) return;
                got += n;
            }
            string path = target.Split('?')[0];
            int before;
            lock (_seen) { before = _seen.GetValueOrDefault(path); _seen[path] = before + 1; }
            var (fault, status, text) = Rule(method, target, before);
            if (fault == Fault.DropRequest) return;
            byte[] answer;
            if (fault == Fault.Answer) { answer = Encoding.UTF8.GetBytes(text); }
            else
            {
                using var req = new HttpRequestMessage(new HttpMethod(method), _target + target);
                if (method != "GET") { req.Content = new ByteArrayContent(body); if (type is not null) req.Content.Headers.TryAddWithoutValidation("Content-Type", type); }
                using var resp = await _http.SendAsync(req, _stop.Token);
                answer = await resp.Content.ReadAsByteArrayAsync(_stop.Token);
                status = (int)resp.StatusCode;
                if (fault == Fault.DropAnswer) return;   // the server did the work; the client never hears of it
            }
            var headText = "HTTP/1.1 " + status.ToString(System.Globalization.CultureInfo.InvariantCulture) + " X\r\nContent-Type: application/json\r\nContent-Length: "
                + answer.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(headText), _stop.Token);
            await s.WriteAsync(answer, _stop.Token);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or HttpRequestException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _http.Dispose();
    }
}
