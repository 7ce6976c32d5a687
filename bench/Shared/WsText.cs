using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;

namespace Ostrel.Bench;

/// <summary>Whole text frames over a client WebSocket, and the figures the IM benches print.</summary>
public static class WsText
{
    public static async Task<ClientWebSocket> ConnectAsync(string url)
    {
        var c = new ClientWebSocket();
        await c.ConnectAsync(new Uri(url), CancellationToken.None);
        return c;
    }

    public static Task SendAsync(WebSocket c, string text) => SendAsync(c, Encoding.UTF8.GetBytes(text));

    public static Task SendAsync(WebSocket c, byte[] frame)
        => c.SendAsync(new ReadOnlyMemory<byte>(frame), WebSocketMessageType.Text, true, CancellationToken.None).AsTask();

    /// <summary>The next whole frame; <paramref name="buf"/> grows as needed. Null when the socket closed.</summary>
    public static async Task<ArraySegment<byte>?> ReceiveAsync(WebSocket c, byte[][] buf)
    {
        int n = 0;
        while (true)
        {
            if (n == buf[0].Length) Array.Resize(ref buf[0], n * 2);
            var r = await c.ReceiveAsync(buf[0].AsMemory(n), CancellationToken.None);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            n += r.Count;
            if (r.EndOfMessage) return new ArraySegment<byte>(buf[0], 0, n);
        }
    }

    public static async Task<string> ReceiveTextAsync(WebSocket c)
    {
        var buf = new[] { new byte[16 * 1024] };
        var f = await ReceiveAsync(c, buf) ?? throw new WebSocketException("closed");
        return Encoding.UTF8.GetString(f);
    }

    /// <summary>Round trips of one frame at a time through the relay's echo, in microseconds.</summary>
    public static async Task<List<double>> RoundTripsAsync(string relayUrl, int frameBytes, int rounds)
    {
        using var c = await ConnectAsync(relayUrl + "?id=1000000");
        // No leading digits: the relay only echoes it.
        var frame = Encoding.UTF8.GetBytes("{" + new string('x', Math.Max(0, frameBytes - 2)) + "}");
        var buf = new[] { new byte[frameBytes + 16] };
        var lat = new List<double>(rounds);
        for (int i = 0; i < rounds + 100; i++) // the first 100 warm up
        {
            long t = Stopwatch.GetTimestamp();
            await SendAsync(c, frame);
            await ReceiveAsync(c, buf);
            if (i >= 100) lat.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
        }
        await c.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        return lat;
    }

    private static readonly byte[] AckKey = Encoding.ASCII.GetBytes(",\"ack\":");

    /// <summary>
    /// The acknowledgement an IM frame asks for (its last field "ack":N), or 0. The service counts a message
    /// as delivered only when the client acknowledges it, as the IM core does once it handed the frame on.
    /// </summary>
    public static long AckOf(ReadOnlySpan<byte> frame)
    {
        int at = frame.LastIndexOf(AckKey);
        if (at < 0) return 0;
        long n = 0;
        foreach (var b in frame[(at + AckKey.Length)..])
        {
            if (b is < (byte)'0' or > (byte)'9') break;
            n = n * 10 + (b - '0');
        }
        return n;
    }

    /// <summary>The acknowledgement frame for <see cref="AckOf"/>'s N.</summary>
    public static byte[] AckFrame(long ack) => Encoding.ASCII.GetBytes("{\"type\":\"ack\",\"ack\":" + ack + "}");

    public static double Pct(IEnumerable<double> values, double p)
    {
        var s = values.Order().ToList();
        return s.Count == 0 ? double.NaN : s[Math.Min(s.Count - 1, (int)(p * s.Count))];
    }
}
