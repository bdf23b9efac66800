using System.Security.Cryptography;
using Fusheng.Engine;

namespace Fusheng.Tools;

/// <summary>The key pair and the signature of a packed manifest ("AssetBundles.sig").</summary>
public static class ManifestSigner
{
    /// <summary>The largest key file read; a PEM private key is a few hundred bytes.</summary>
    public const int MaxKeyBytes = 64 * 1024;

    /// <summary>Writes a new private key to <paramref name="keyFile"/> (readable by its owner only) and its public key beside it; returns the public key.</summary>
    /// <exception cref="UsageException">The file exists already or cannot be written.</exception>
    public static string CreateKey(string keyFile)
    {
        if (File.Exists(keyFile)) throw new UsageException($"keygen: '{keyFile}' exists already; a key is never overwritten");
        // Both names are looked at before anything is written, so a key never goes without its public half.
        var publicFile = keyFile + ".pub";
        if (FileKinds.Of(publicFile) is not (FileKind.Missing or FileKind.Regular) and var publicKind)
            throw new UsageException($"keygen: '{publicFile}' is {FileKinds.Describe(publicKind)}, not a file; it is left as it is");
        var (privateKey, publicKey) = ManifestSignature.CreateKeyPair();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(keyFile));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(keyFile, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(privateKey);
            }
            AtomicFile.WriteAllText(publicFile, publicKey + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"keygen: cannot write '{keyFile}': {e.Message}", e);
        }
        return publicKey;
    }

    /// <summary>Signs the manifest bundle of <paramref name="outDir"/> with the private key in <paramref name="keyFile"/>.</summary>
    /// <exception cref="UsageException">The key cannot be read or is not a P-256 private key.</exception>
    public static ManifestSignature Sign(string outDir, string keyFile, long version)
    {
        string pem;
        try
        {
            // A key is a small file: a device (/dev/zero) would be read until memory ran out, a fifo for ever.
            var kind = FileKinds.OfTarget(keyFile);
            if (kind is not (FileKind.Regular or FileKind.Missing or FileKind.Unknown))
                throw new UsageException($"pack: cannot read the key '{keyFile}': it is {FileKinds.Describe(kind)}, not a file");
            if (kind == FileKind.Regular && new FileInfo(keyFile).Length > MaxKeyBytes)
                throw new UsageException($"pack: '{keyFile}' is not an ECDSA P-256 private key (larger than {MaxKeyBytes / 1024} KB)");
            pem = File.ReadAllText(keyFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"pack: cannot read the key '{keyFile}': {e.Message}", e);
        }

        var manifestPath = Path.Combine(outDir, BundleManifest.BundleName);
        ManifestSignature signature;
        try
        {
            signature = ManifestSignature.Sign(File.ReadAllBytes(manifestPath), version, pem);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            // The message never quotes the key file's text.
            throw new UsageException($"pack: '{keyFile}' is not an ECDSA P-256 private key (make one with keygen)", e);
        }
        AtomicFile.WriteAllBytes(Path.Combine(outDir, ManifestSignature.FileName), signature.ToBytes());
        return signature;
    }
}
