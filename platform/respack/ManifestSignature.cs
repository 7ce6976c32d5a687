using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.ResPack;

/// <summary>
/// A manifest travels as a signed envelope: its JSON bytes and an ECDSA P-256 / SHA-256 signature
/// over exactly those bytes. The app holds only the public key.
/// </summary>
public static class ManifestSignature
{
    /// <summary>Both fields travel as base64 text; read straight into bytes, a large manifest is never held as text.</summary>
    private sealed class Envelope
    {
        [JsonPropertyName("manifest")] public byte[] Manifest { get; set; } = [];
        [JsonPropertyName("signature")] public byte[] Signature { get; set; } = [];
    }

    public static byte[] Sign(PackageManifest manifest, ECDsa privateKey)
    {
        var body = manifest.ToJsonBytes();
        var sig = privateKey.SignData(body, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        return JsonSerializer.SerializeToUtf8Bytes(new Envelope { Manifest = body, Signature = sig });
    }

    /// <summary>Checks the envelope against the public key (PEM) and returns the parsed manifest.</summary>
    public static PackageManifest Open(ReadOnlySpan<byte> envelopeBytes, string publicKeyPem)
    {
        if (string.IsNullOrWhiteSpace(publicKeyPem))
            throw new PackageFileException("manifest refused: no manifest signing key is set");
        Envelope? env;
        byte[] body, sig;
        try
        {
            env = JsonSerializer.Deserialize<Envelope>(envelopeBytes);
            if (env is null) throw new PackageFileException("manifest refused: empty envelope");
            body = env.Manifest ?? [];
            sig = env.Signature ?? [];
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            throw new PackageFileException($"manifest refused: not a signed manifest ({e.Message})");
        }
        using var key = ECDsa.Create();
        try { key.ImportFromPem(publicKeyPem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new PackageFileException($"manifest refused: the signing key setting is not a public key ({e.Message})");
        }
        if (!key.VerifyData(body, sig, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence))
            throw new PackageFileException("manifest refused: signature does not verify");
        return PackageManifest.Parse(body);
    }
}
