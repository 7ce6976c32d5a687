/*
 * Issues login tokens and revokes them over HTTP for callers that present the service's secret.
 * Both handlers run the same path: read the JSON body, check the secret, check the user ID, then
 * work on the shared user table under the service's gate. Replies go out after the gate is
 * released, all in one envelope of code, message and data.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Ostrel.Backend.Im;

/// <summary>The development token endpoints: POST /auth/user_token mints a token, POST /auth/expire_token ends a user's tokens.</summary>
internal sealed class ImAuthEndpoints(ImService im, BackendOptions options)
{
    public void Map(WebApplication app)
    {
        app.MapPost("/auth/user_token", UserTokenAsync);
        app.MapPost("/auth/expire_token", ExpireTokenAsync);
    }

    private async Task UserTokenAsync(HttpContext ctx)
    {
        var body = await ReadBodyAsync(ctx);
        // ToString also accepts a JSON number, so 42 is read as the user ID "42".
        var userId = body?["userID"]?.ToString();
        var secret = body?["secret"]?.ToString();
        // The secret comes first, so a wrong one gets 403 whether or not the user exists.
        if (!im.Tokens.SecretMatches(secret)) { await ReplyAsync(ctx, 403, ImErrors.NoPermission, "secret mismatch", null); return; }
        if (string.IsNullOrEmpty(userId)) { await ReplyAsync(ctx, 400, ImErrors.ArgsError, "userID is required", null); return; }
        if (MintToken(userId) is not { } minted) { await ReplyAsync(ctx, 404, ImErrors.RecordNotFound, "user not found", null); return; }
        await ReplyAsync(ctx, 200, 0, "", new JsonObject { ["token"] = minted.Token, ["expireTimeSeconds"] = minted.ExpireTimeSeconds });
    }

    /// <summary>A new token for a known user, valid for the configured lifetime; null for an unknown user.</summary>
    public (string Token, long ExpireTimeSeconds)? MintToken(string userId)
    {
        lock (im.Gate)
        {
            if (!im.Users.Exists(userId)) return null;
            var now = DateTime.UtcNow;
            // Issue and expiry times share one clock reading, so they differ by exactly the
            // lifetime; the reported seconds drop any fraction, 90.5 becoming 90.
            return (im.Tokens.Mint(userId, now, now + options.ImTokenLifetime), (long)options.ImTokenLifetime.TotalSeconds);
        }
    }

    private async Task ExpireTokenAsync(HttpContext ctx)
    {
        var body = await ReadBodyAsync(ctx);
        var userId = body?["userID"]?.ToString();
        if (!im.Tokens.SecretMatches(body?["secret"]?.ToString())) { await ReplyAsync(ctx, 403, ImErrors.NoPermission, "secret mismatch", null); return; }
        if (string.IsNullOrEmpty(userId)) { await ReplyAsync(ctx, 400, ImErrors.ArgsError, "userID is required", null); return; }
        // Carries the result out of the lock, since C# allows no await inside one.
        bool known;
        lock (im.Gate)
        {
            known = im.Users.Exists(userId);
            if (known)
            {
                im.Users.ExpireTokens(userId, DateTime.UtcNow.Ticks);
                // EndSession needs the gate held, and logins check their token under it too, so
                // none can slip in between these two calls.
                im.Connections.EndSession(userId, "token_expired");
            }
        }
        if (!known) { await ReplyAsync(ctx, 404, ImErrors.RecordNotFound, "user not found", null); return; }
        await ReplyAsync(ctx, 200, 0, "", null);
    }

    private static async Task<JsonObject?> ReadBodyAsync(HttpContext ctx)
    {
        // Broken JSON and non-object bodies such as [1] both give null, which callers read as
        // missing fields.
        try { return await JsonNode.ParseAsync(ctx.Request.Body) as JsonObject; }
        catch (JsonException) { return null; }
    }

    private static Task ReplyAsync(HttpContext ctx, int status, int code, string msg, JsonNode? data)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        return ctx.Response.WriteAsync(new JsonObject { ["errCode"] = code, ["errMsg"] = msg, ["data"] = data }.ToJsonString());
    }
}
