using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Fusheng.Engine;

/// <summary>
/// The detached signature of a manifest bundle ("AssetBundles.sig" beside it): a version number
/// and an ECDSA P-256 signature over that version and the manifest bundle's exact bytes. The
/// version lets the game refuse an older manifest replayed by a server that was taken over.
/// </summary>
/// <remarks>
/// The file is a small JSON object: <c>{ "version": 3, "signature": "base64" }</c>; the signature is
/// SHA-256 with ECDSA in the IEEE P1363 form (r ‖ s). Keys travel as base64 text: the private key
/// in PKCS#8 PEM (a file only its owner reads), the public key as a one-line base64 of its
/// SubjectPublicKeyInfo, the form the game's settings hold.
/// </remarks>
public sealed record ManifestSignature(long Version, byte[] Signature)
{
    /// <summary>The signature file's name beside the manifest bundle.</summary>
    public const string FileName = BundleManifest.BundleName + ".sig";

    // The signed bytes begin with this label, so a signature made for anything else never fits.
    private static readonly byte[] Label = Encoding.ASCII.GetBytes("fusheng-manifest\n");

    /// <summary>Signs <paramref name="manifestBytes"/> as <paramref name="version"/> with a private key in PEM.</summary>
    /// <exception cref="CryptographicException">The key is not an ECDSA P-256 private key.</exception>
    public static ManifestSignature Sign(ReadOnlySpan<byte> manifestBytes, long version, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        RequireP256(key);
        var signature = key.SignData(Payload(manifestBytes, version), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return new ManifestSignature(version, signature);
    }

    /// <summary>Whether this signature was made for <paramref name="manifestBytes"/> by the key whose public half is given.</summary>
    /// <exception cref="FormatException">The public key text is not a base64 P-256 public key.</exception>
    public bool Verify(ReadOnlySpan<byte> manifestBytes, string publicKey)
    {
        using var key = ImportPublicKey(publicKey);
        return key.VerifyData(Payload(manifestBytes, Version), Signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>Reads a signature file's bytes.</summary>
    /// <exception cref="FormatException">Not a signature file.</exception>
    public static ManifestSignature Parse(ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("version", out var version) || !version.TryGetInt64(out var v)
                || !root.TryGetProperty("signature", out var signature) || signature.ValueKind != JsonValueKind.String)
            {
                throw new FormatException("a signature file holds \"version\" (a whole number) and \"signature\" (base64)");
            }
            return new ManifestSignature(v, Convert.FromBase64String(signature.GetString()!));
        }
        catch (JsonException e)
        {
            throw new FormatException("the signature file is not JSON: " + e.Message, e);
        }
    }

    public byte[] ToBytes()
    {
        var json = $$"""{ "version": {{Version}}, "signature": "{{Convert.ToBase64String(Signature)}}" }""" + "\n";
        return Encoding.ASCII.GetBytes(json);
    }

    /// <summary>A new key pair: the private key as PKCS#8 PEM, the public key as the settings' base64 text.</summary>
    public static (string PrivateKeyPem, string PublicKey) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The public key (settings form) of a private key in PEM.</summary>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        RequireP256(key);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Whether <paramref name="publicKey"/> is a usable public key text.</summary>
    public static bool IsValidPublicKey(string publicKey)
    {
        try
        {
            using var key = ImportPublicKey(publicKey);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static ECDsa ImportPublicKey(string publicKey)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            RequireP256(key);
            return key;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            key.Dispose();
            throw new FormatException("the public key is not the base64 text of an ECDSA P-256 public key", e);
        }
    }

    private static void RequireP256(ECDsa key)
    {
        if (key.KeySize != 256) throw new CryptographicException($"the key is a {key.KeySize}-bit key; manifests are signed with P-256");
    }

    private static byte[] Payload(ReadOnlySpan<byte> manifestBytes, long version)
    {
        var head = Encoding.ASCII.GetBytes(version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        var payload = new byte[Label.Length + head.Length + manifestBytes.Length];
        Label.CopyTo(payload, 0);
        head.CopyTo(payload, Label.Length);
        manifestBytes.CopyTo(payload.AsSpan(Label.Length + head.Length));
        return payload;
    }
}
