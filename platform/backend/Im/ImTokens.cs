using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Ostrel.Backend.Im;

/// <summary>
/// IM tokens: base64url(payload JSON) "." base64url(HMAC-SHA256 of the first part).
/// The payload carries the user id, issue time and expiry (both in 100 ns ticks of UTC).
/// </summary>
internal sealed class ImTokens(string secret)
{
    private readonly byte[] _key = SHA256.HashData(Encoding.UTF8.GetBytes("im-token-signing:" + secret));
    private readonly byte[] _secret = Encoding.UTF8.GetBytes(secret);

    public string Mint(string userId, DateTime issuedUtc, DateTime expiresUtc)
    {
        var payload = new JsonObject { ["userID"] = userId, ["iat"] = issuedUtc.Ticks, ["exp"] = expiresUtc.Ticks };
        var body = Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload.ToJsonString()));
        return body + "." + Signature(body);
    }

    private string Signature(string body) => Base64Url.EncodeToString(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body)));

    /// <summary>
    /// The signed claims of a token, or null when it is malformed or its signature is wrong. The signature
    /// must be the one text minting gives (unpadded base64url, unused bits clear), so no other spelling of
    /// the same bytes logs in.
    /// </summary>
    public (string UserId, long IssuedTicks, long ExpiresTicks)? Read(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096) return null;
        var dot = token.IndexOf('.');
        if (dot <= 0) return null;
        var body = token[..dot];
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(token[(dot + 1)..]), Encoding.ASCII.GetBytes(Signature(body))))
            return null;
        try
        {
            if (JsonNode.Parse(Base64Url.DecodeFromChars(body)) is not JsonObject o) return null;
            var uid = o["userID"]?.GetValue<string>();
            if (string.IsNullOrEmpty(uid)) return null;
            return (uid, o["iat"]!.GetValue<long>(), o["exp"]!.GetValue<long>());
        }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// The backend's own signing secret: made on first start and kept owner-only in <paramref name="path"/>;
    /// a file others could read is narrowed to its owner first.
    /// </summary>
    public static string LoadOrCreateSecret(string path)
    {
        if (BackendData.ReadPrivate(path) is { } bytes && Encoding.ASCII.GetString(bytes).Trim() is { Length: >= 32 } kept) return kept;
        var made = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        BackendData.WritePrivate(path, Encoding.ASCII.GetBytes(made));
        return made;
    }

    /// <summary>Constant-time check of the development endpoints' secret.</summary>
    public bool SecretMatches(string? given)
        => given != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), _secret);
}
