using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using static Ostrel.Bench.WsText;

namespace Ostrel.Bench;

/// <summary>Logging a bench user in to the IM service over a raw WebSocket.</summary>
public static class ImLogin
{
    /// <summary>A socket logged in as <paramref name="user"/>, returned once its login sync has finished.</summary>
    public static async Task<WebSocket> LoginAsync(HttpClient http, string httpRoot, string user, string secret)
    {
        var resp = await http.PostAsJsonAsync(httpRoot + "/auth/user_token", new { userID = user, secret });
        var token = JsonNode.Parse(await resp.Content.ReadAsStringAsync())!["data"]!["token"]!.GetValue<string>();
        var c = await ConnectAsync(httpRoot.Replace("http://", "ws://", StringComparison.Ordinal) + "/im/ws");
        await SendAsync(c, new JsonObject { ["type"] = "login", ["userID"] = user, ["token"] = token, ["platformID"] = 3 }.ToJsonString());
        while (true)
        {
            var text = await ReceiveTextAsync(c);
            if (AckOf(System.Text.Encoding.UTF8.GetBytes(text)) is var ack and > 0) await SendAsync(c, AckFrame(ack));
            var f = JsonNode.Parse(text)!;
            if (f["type"]?.ToString() == "event" && f["id"]!.GetValue<int>() == 7) return c; // login sync finished
        }
    }
}
