using System.Collections;
using System.Security.Cryptography;

namespace Fusheng.Shell;

/// <summary>
/// Brings the local content up to date with the content server: the first-launch copy of the
/// packaged bundles, the manifest compare and the downloads, one bundle at a time.
/// </summary>
/// <remarks>
/// The server is outside input and is trusted for nothing: a bundle name must be a plain file
/// name, every answer is bounded in time and size, a bundle is stored only once its hash is the
/// manifest's, and the new manifest is stored last, once every bundle it names is in place, so
/// the download folder always holds one manifest's complete content. With a public key set, the
/// manifest must also carry a good signature of a version no lower than the last one accepted.
/// </remarks>
public sealed class AssetBundleManager : Component
{
    public const string FirstLaunchKey = "IsFirstLaunch";

    /// <summary>The preference that holds the version of the last signed manifest taken.</summary>
    public const string ManifestVersionKey = "ManifestVersion";

    /// <summary>The ending of a bundle file still being written.</summary>
    public const string PartSuffix = ".part";

    public BundleManifest? curManifest;
    public BundleManifest? onlineManifest;

    private readonly WaitForEndOfFrame _wait = WaitForEndOfFrame.Instance;
    private byte[]? _onlineManifestBytes;
    private ManifestSignature? _onlineSignature;


    /// <summary>The routine of the running update, or null.</summary>
    public Routine? Running { get; private set; }

    /// <summary>The time-outs and the size cap of every request to the content server.</summary>
    public static WebLimits Limits()
    {
        var s = ApplicationConst.Settings;
        return new WebLimits
        {
            Connect = TimeSpan.FromSeconds(s.UpdateConnectTimeout),
            Read = TimeSpan.FromSeconds(s.UpdateReadTimeout),
            Total = TimeSpan.FromMinutes(10),
            MaxBytes = s.UpdateMaxBytes,
        };
    }

    /// <summary>Starts the update; <paramref name="onComplete"/> runs once when it has ended, whatever the outcome.</summary>
    public Routine CheckAsset(Action onComplete, Action<float, int>? downProcess)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Running = StartRoutine(Guarded(UpdateRoutine(downProcess), onComplete));
        return Running;
    }

    /// <summary>Adds every bundle of <see cref="curManifest"/> that is not in the download folder as the manifest lists it.</summary>
    public void CheckLocalAbIntegrity(List<string> localMiss)
    {
        ArgumentNullException.ThrowIfNull(localMiss);
        if (curManifest is null) return;
        var root = ApplicationConst.LocalABRootPath;
        foreach (var name in curManifest.BundleNames)
        {
            if (!BundleNames.IsPlain(name))
            {
                localMiss.Add(name); // refused when its turn to download comes
                continue;
            }

            var path = Path.Combine(root, name);
            // A file whose bytes are not the manifest's (damaged, or left by an update that did
            // not finish) counts as missing, so the next update puts the right one back. Only a
            // file is hashed: reading a fifo at the name would block the update for ever.
            if (!FileKinds.IsReadableFile(path) || !HashMatches(curManifest, name, path)) localMiss.Add(name);
        }
    }

    /// <summary>The bundles to fetch by comparing the local manifest with the server's.</summary>
    public List<string> GetDownloadFileName()
    {
        if (onlineManifest is null) return [];
        if (curManifest is null) return [.. onlineManifest.BundleNames];
        var names = new List<string>();
        foreach (var name in onlineManifest.BundleNames)
        {
            if (!curManifest.TryGetHash(name, out var hash) || hash != onlineManifest.GetHash(name)) names.Add(name);
        }
        return names;
    }

    /// <summary>Writes <paramref name="data"/> as the file <paramref name="path"/> (folder created), all or nothing.</summary>
    public static void WriteFile(string path, byte[] data)
    {
        PathUtils.CreateFolderByFilePath(path);
        AtomicFile.WriteAllBytes(path, data);
    }

    /// <summary>The MD5 digest of the file as 32 lower-case hexadecimal digits.</summary>
    /// <exception cref="InvalidOperationException">"GetMD5HashFromFile() fail,error:" and the reason.</exception>
    public static string GetMD5HashFromFile(string fileName)
    {
        try
        {
            using var stream = File.OpenRead(fileName);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("GetMD5HashFromFile() fail,error:" + e.Message, e);
        }
    }

    // ---- the update ---------------------------------------------------------------------------

    // Whatever happens inside (a full disk, a damaged file), the page is told the update ended,
    // so the game always goes on with the content it has.
    private IEnumerator Guarded(IEnumerator body, Action onComplete)
    {
        while (true)
        {
            bool moved;
            try
            {
                moved = body.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, "content update");
                GameState.IsUpdateSuccess = false;
                moved = false;
            }

            if (!moved) break;
            yield return body.Current;
        }

        Running = null;
        onComplete();
    }

    private IEnumerator UpdateRoutine(Action<float, int>? downProcess)
    {
        if (!ApplicationConst.HasContentHost)
        {
            Log.Info("content update skipped: no content host is configured (\"ContentHost\" in fusheng.config.json); using the packaged content");
            yield break;
        }

        if (Preferences.Default.GetString(FirstLaunchKey, "true") == "true")
        {
            yield return FirstLaunchCopy();
        }

        RemoveLeftovers();
        var localMiss = new List<string>();
        curManifest = null;
        var localManifest = ApplicationConst.LocalManifestPath;
        if (File.Exists(localManifest))
        {
            try
            {
                curManifest = BundleManifest.Load(localManifest);
                Log.Info("load local success");
                CheckLocalAbIntegrity(localMiss);
            }
            catch (ContentBundleException e)
            {
                // Treated as no local manifest: every bundle of the server's is fetched again.
                Log.Error("local manifest is unreadable: " + e.Message);
            }
        }

        var url = ApplicationConst.OnlineManifestPath;
        Log.Info("down manifest from server:" + url);
        var request = WebRequest.Send(url, Limits());
        while (!request.IsDone) yield return null;
        var response = request.Response!;
        if (!response.IsSuccess || response.StatusCode != 200)
        {
            Log.Info(response.IsNetworkError
                ? $"content server unreachable: {response.Error}; going on with the content in hand"
                : $"content server has no manifest: {response.Error ?? "answer " + response.StatusCode}; going on with the content in hand");
            yield break;
        }

        Log.Info("down AssetBundleManifest from server success");
        try
        {
            onlineManifest = BundleManifest.Parse(response.Bytes);
        }
        catch (ContentBundleException e)
        {
            Log.Error("manifest from server refused: " + e.Message);
            yield break;
        }

        _onlineManifestBytes = response.Bytes;
        _onlineSignature = null;
        if (ApplicationConst.Settings.ManifestPublicKey.Length > 0)
        {
            var check = new SignatureCheck();
            yield return CheckSignature(response.Bytes, check);
            if (check.Refusal is { } refusal)
            {
                Log.Error("manifest from server refused: " + refusal + "; the content in hand is used");
                onlineManifest = null;
                _onlineManifestBytes = null;
                yield break;
            }
            _onlineSignature = check.Signature;
        }

        yield return DownloadRoutine(localMiss, downProcess);
    }

    private sealed class SignatureCheck
    {
        public string? Refusal;
        public ManifestSignature? Signature;
    }

    private static IEnumerator CheckSignature(byte[] manifestBytes, SignatureCheck check)
    {
        var publicKey = ApplicationConst.Settings.ManifestPublicKey;
        if (!ManifestSignature.IsValidPublicKey(publicKey))
        {
            check.Refusal = "the configured \"ManifestPublicKey\" is not a P-256 public key";
            yield break;
        }

        var url = ApplicationConst.ResServerUrl + "/" + ManifestSignature.FileName;
        var request = WebRequest.Send(url, Limits() with { MaxBytes = 64 * 1024 });
        while (!request.IsDone) yield return null;
        var response = request.Response!;
        if (!response.IsSuccess)
        {
            check.Refusal = "it is not signed (" + response.Error + ")";
            yield break;
        }

        ManifestSignature signature;
        try
        {
            signature = ManifestSignature.Parse(response.Bytes);
        }
        catch (FormatException e)
        {
            check.Refusal = "its signature file is damaged: " + e.Message;
            yield break;
        }

        if (!signature.Verify(manifestBytes, publicKey))
        {
            check.Refusal = "its signature does not match the configured key";
            yield break;
        }

        var accepted = LastAcceptedVersion();
        if (signature.Version < accepted)
        {
            check.Refusal = $"its version {signature.Version} is lower than the last accepted {accepted}";
            yield break;
        }

        check.Signature = signature;
    }

    private IEnumerator DownloadRoutine(List<string> localMiss, Action<float, int>? downProcess)
    {
        var names = GetDownloadFileName();
        foreach (var name in localMiss)
        {
            if (!names.Contains(name)) names.Add(name);
        }
        foreach (var ignored in ApplicationConst.IgnoreUpdateFile)
        {
            names.Remove(ignored);
        }

        Log.Info("need down files : " + names.Count);
        GameState.IsUpdateSuccess = true;
        var failed = 0;
        if (names.Count == 0)
        {
            Log.Info("not need down");
        }
        else
        {
            UpdatePage.LoadPrompt?.Invoke(UpdatePage.DownloadingText);
            foreach (var name in names)
            {
                if (BundleNames.Why(name) is { } why)
                {
                    Log.Error($"bundle {BundleNames.Quote(name)} refused: {why}");
                    GameState.IsUpdateSuccess = false;
                    failed++;
                    continue;
                }

                if (onlineManifest is null || !onlineManifest.Contains(name))
                {
                    // Missing locally but no longer on the server's list: nothing to fetch.
                    continue;
                }

                var url = ApplicationConst.ResServerUrl + "/" + Uri.EscapeDataString(name);
                var request = WebRequest.Send(url, Limits());
                while (!request.IsDone)
                {
                    yield return _wait;
                    var progress = request.Progress;
                    downProcess?.Invoke(progress.Fraction, (int)Math.Min(int.MaxValue, progress.BytesReceived));
                }

                var response = request.Response!;
                if (!Store(name, url, response))
                {
                    GameState.IsUpdateSuccess = false;
                    failed++;
                    if (response.IsNetworkError) yield return null;
                }

                yield return _wait;
            }
        }

        if (failed > 0)
        {
            Log.Info($"{failed} of {names.Count} bundles did not arrive; the last good manifest is kept");
            yield break;
        }

        StoreManifest();
    }

    // Stores one answer; false when the bundle is not in place (the caller counts it as failed).
    private bool Store(string name, string url, WebResponse response)
    {
        if (response.IsNetworkError)
        {
            Log.Info(response.Error ?? "network error");
            return false;
        }

        if (response.StatusCode != 200)
        {
            Log.Info($"{name}: {response.Error ?? "answer " + response.StatusCode}; nothing stored");
            return false;
        }

        var expected = onlineManifest!.GetHash(name);
        var actual = Hash128.Compute(response.Bytes);
        if (actual != expected)
        {
            Log.Error($"{name} refused: its hash is {actual}, the manifest names {expected}");
            return false;
        }

        var path = Path.Combine(ApplicationConst.LocalABRootPath, name);
        var part = path + PartSuffix;
        try
        {
            Directory.CreateDirectory(ApplicationConst.LocalABRootPath);
            using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(response.Bytes);
                stream.Flush(flushToDisk: true);
            }

            // What reached the disk is what the manifest names, or it never takes the bundle's place.
            if (Hash128.ComputeFile(part) != expected)
            {
                Log.Error($"{name} refused: the written file does not match its hash");
                TryDelete(part);
                return false;
            }

            File.Move(part, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{name} cannot be stored: {e.Message}");
            TryDelete(part);
            return false;
        }

        Log.Info(string.Format("{0} down:{1} success -> {2} | len =[{3}]", name, url, path, response.Bytes.Length));
        return true;
    }

    private void StoreManifest()
    {
        if (_onlineManifestBytes is null) return;
        try
        {
            WriteFile(ApplicationConst.DownAssetManifestPath, _onlineManifestBytes);
            if (_onlineSignature is { } signature)
            {
                WriteFile(Path.Combine(ApplicationConst.LocalABRootPath, ManifestSignature.FileName), signature.ToBytes());
                var prefs = Preferences.Default;
                prefs.SetString(ManifestVersionKey, signature.Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
                prefs.Save();
            }
            Log.Info("manifest stored: the download folder is up to date");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("manifest cannot be stored: " + e.Message);
            GameState.IsUpdateSuccess = false;
        }
    }

    private static long LastAcceptedVersion() =>
        long.TryParse(Preferences.Default.GetString(ManifestVersionKey, "0"), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;

    // ---- first launch -------------------------------------------------------------------------

    private static IEnumerator FirstLaunchCopy()
    {
        var export = ApplicationConst.GameResExportPath;
        if (export.Length == 0 || !Directory.Exists(export))
        {
            Log.Info("no need unzip!");
            yield break;
        }

        var root = ApplicationConst.LocalABRootPath;
        var files = PathUtils.GetFilesPath(export)
            .Where(f => !ApplicationConst.IgnoreUpdateFile.Contains(Path.GetFileName(f)))
            // The manifest last, as with every update: a copy cut short leaves no manifest behind.
            .OrderBy(f => Path.GetFileName(f) == BundleManifest.BundleName ? 1 : 0)
            .ToList();
        foreach (var file in files)
        {
            var request = WebRequest.Send(file, Limits());
            while (!request.IsDone) yield return null;
            var response = request.Response!;
            if (!response.IsSuccess)
            {
                Log.Info(response.Error ?? "cannot read " + file);
                continue;
            }

            var target = Path.Combine(root, Path.GetRelativePath(export, file));
            try
            {
                WriteFile(target, response.Bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"first-launch copy of {file} failed: {e.Message}");
            }
        }

        var prefs = Preferences.Default;
        prefs.SetString(FirstLaunchKey, "false");
        prefs.Save();
    }

    // Files of an update cut short by a crash: never read, removed before the next one.
    private static void RemoveLeftovers()
    {
        var root = ApplicationConst.LocalABRootPath;
        if (!Directory.Exists(root)) return;
        foreach (var part in Directory.EnumerateFiles(root, "*" + PartSuffix))
        {
            TryDelete(part);
        }
    }

    private static bool HashMatches(BundleManifest manifest, string name, string path)
    {
        try
        {
            return Hash128.ComputeFile(path) == manifest.GetHash(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
