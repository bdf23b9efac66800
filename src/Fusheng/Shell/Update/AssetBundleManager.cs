using System.Collections;
using System.Security.Cryptography;

namespace Fusheng.Shell;

/// <summary>
/// Brings the local content up to date with the content server: the first-launch copy of the
/// packaged bundles, the manifest compare and the downloads, one bundle at a time.
/// </summary>
/// <remarks>
/// The server is outside input and is trusted for nothing: a bundle name must be a plain file
/// name (one that is not refuses the whole manifest), every answer is bounded in time and size,
/// and an update is all or nothing: the new manifest's bundles are gathered into a set folder of
/// their own (fetched, or carried over from the set in hand), each checked against its hash, and
/// the whole set is switched in at once (<see cref="ContentSets"/>), so the content in use is
/// always exactly one manifest's. The set in hand is played whenever an update does not replace
/// it, offline included. With a public key set, the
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
        AddMissing(curManifest, localMiss);
    }

    private static void AddMissing(BundleManifest manifest, List<string> localMiss)
    {
        var root = ApplicationConst.LocalABRootPath;
        foreach (var name in manifest.BundleNames)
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
            if (!FileKinds.IsReadableFile(path) || !HashMatches(manifest, name, path)) localMiss.Add(name);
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

    // Whatever happens inside (a full disk, a damaged file, a preference that cannot be saved),
    // the page is told the update ended, so the game always goes on with the content it has.
    // Nested steps are run here rather than by the scheduler, so a failure in one of them is
    // caught too instead of ending the routine without a word.
    private IEnumerator Guarded(IEnumerator body, Action onComplete)
    {
        var steps = new Stack<IEnumerator>();
        steps.Push(body);
        while (steps.Count > 0)
        {
            var top = steps.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, "content update");
                GameState.IsUpdateSuccess = false;
                break;
            }

            if (!moved)
            {
                steps.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                steps.Push(nested);
                continue;
            }

            yield return top.Current;
        }

        Running = null;
        onComplete();
    }

    private IEnumerator UpdateRoutine(Action<float, int>? downProcess)
    {
        GameState.ContentInHand = false;
        if (!ApplicationConst.HasContentHost)
        {
            Log.Info("content update skipped: no content host is configured (\"ContentHost\" in fusheng.config.json); using the packaged content");
            yield break;
        }

        if (Preferences.Default.GetString(FirstLaunchKey, "true") == "true")
        {
            // A set already in hand is never replaced by the package's: the flag may only have
            // failed to be saved last time.
            if (!File.Exists(ApplicationConst.DownAssetManifestPath)) yield return FirstLaunchCopy();
            else MarkFirstLaunchDone();
        }

        ContentSets.RemoveStale();
        RemoveLeftovers();
        var localMiss = new List<string>();
        curManifest = null;
        var localManifest = ApplicationConst.LocalManifestPath;
        if (File.Exists(localManifest))
        {
            try
            {
                curManifest = BundleManifest.Load(localManifest);
                Log.Debug("load local success");
                CheckLocalAbIntegrity(localMiss);
            }
            catch (ContentBundleException e)
            {
                // Treated as no local manifest: every bundle of the server's is fetched again.
                Log.Error("local manifest is unreadable: " + e.Message);
            }
        }

        GameState.ContentInHand = curManifest is not null && localManifest == ApplicationConst.DownAssetManifestPath
            && localMiss.All(ApplicationConst.IgnoreUpdateFile.Contains);
        if (curManifest is not null && !GameState.ContentInHand && localManifest == ApplicationConst.DownAssetManifestPath)
            Log.Error($"the downloaded content in hand is incomplete ({localMiss.Count} bundles missing or damaged); the packaged content is used until an update completes it");

        var url = ApplicationConst.OnlineManifestPath;
        Log.Debug("down manifest from server:" + url);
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

        Log.Debug("down AssetBundleManifest from server success");
        try
        {
            onlineManifest = BundleManifest.Parse(response.Bytes);
        }
        catch (ContentBundleException e)
        {
            Log.Error("manifest from server refused: " + e.Message + "; the content in hand is used");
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

    /// <summary>
    /// Checks the downloaded set in use without asking the server (the player chose to play
    /// offline): <see cref="GameState.ContentInHand"/> is set when it is complete.
    /// </summary>
    public static void CheckContentInHand()
    {
        GameState.ContentInHand = false;
        if (!ApplicationConst.HasContentHost || !File.Exists(ApplicationConst.DownAssetManifestPath)) return;
        BundleManifest manifest;
        try
        {
            manifest = BundleManifest.Load(ApplicationConst.DownAssetManifestPath);
        }
        catch (ContentBundleException e)
        {
            Log.Error("local manifest is unreadable: " + e.Message);
            return;
        }

        var missing = new List<string>();
        AddMissing(manifest, missing);
        GameState.ContentInHand = missing.All(ApplicationConst.IgnoreUpdateFile.Contains);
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
        var online = onlineManifest!;

        // Every name is looked at before anything is fetched: one refused name refuses the
        // manifest whole, since its set could never be complete.
        var refused = 0;
        foreach (var name in online.BundleNames)
        {
            if (BundleNames.Why(name) is { } why)
            {
                Log.Error($"bundle {BundleNames.Quote(name)} refused: {why}");
                refused++;
            }
        }
        if (refused > 0)
        {
            Log.Info($"{refused} bundle names of the server's manifest refused; the content in hand is kept");
            GameState.IsUpdateSuccess = false;
            yield break;
        }

        var names = GetDownloadFileName();
        foreach (var name in localMiss)
        {
            if (!names.Contains(name) && online.Contains(name)) names.Add(name);
        }
        foreach (var ignored in ApplicationConst.IgnoreUpdateFile)
        {
            names.Remove(ignored);
        }

        Log.Debug("need down files : " + names.Count);
        GameState.IsUpdateSuccess = true;
        if (names.Count == 0 && GameState.ContentInHand && SameAsInHand())
        {
            Log.Debug("not need down");
            yield break;
        }

        if (names.Count > 0) UpdatePage.LoadPrompt?.Invoke(UpdatePage.DownloadingText);

        // The new set is filled beside the one in use: the bundles that changed from the server,
        // the others copied from the set in hand, each checked against the new manifest's hash.
        // Only a set found complete is switched in, in one step, with its manifest.
        string set;
        try
        {
            set = ContentSets.BeginSet();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("no folder for the new content: " + e.Message + "; the content in hand is kept");
            GameState.IsUpdateSuccess = false;
            yield break;
        }

        var complete = true;
        foreach (var name in online.BundleNames)
        {
            if (ApplicationConst.IgnoreUpdateFile.Contains(name)) continue;
            if (!names.Contains(name))
            {
                if (!CopyFromHand(name, set))
                {
                    complete = false;
                    break;
                }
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
            if (!Store(name, url, response, set))
            {
                complete = false;
                if (response.IsNetworkError) yield return null;
                break;
            }

            yield return _wait;
        }

        if (!complete || !StoreManifest(set))
        {
            GameState.IsUpdateSuccess = false;
            Log.Info("the update did not complete; the content in hand is kept");
            ContentSets.Discard(set);
            yield break;
        }

        // Tables the game's load would refuse are never switched in: the content in hand stays
        // playable. They are read and checked on a worker, as the load does.
        if (online.Contains(GameConst.GameDataBundleName))
        {
            var check = UnplayableAsync(Path.Combine(set, GameConst.GameDataBundleName));
            while (!check.IsCompleted) yield return null;
            var why = check.IsFaulted ? check.Exception!.GetBaseException().Message : check.Result;
            if (why != null)
            {
                Log.Error($"the update's game data cannot be played ({why}); the content in hand is kept");
                GameState.IsUpdateSuccess = false;
                ContentSets.Discard(set);
                yield break;
            }
        }

        try
        {
            ContentSets.Switch(set);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the new content cannot be switched in: " + e.Message + "; the content in hand is kept");
            GameState.IsUpdateSuccess = false;
            ContentSets.Discard(set);
            yield break;
        }

        GameState.ContentInHand = true;
        Log.Info("manifest stored: the download folder is up to date");
        if (_onlineSignature is { } signature)
        {
            var prefs = Preferences.Default;
            prefs.SetString(ManifestVersionKey, signature.Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
            PreferenceSaves.TrySave(prefs, "the accepted manifest version", tell: false);
        }
    }

    private static async Task<string?> UnplayableAsync(string bundlePath) =>
        await Task.Run(() => TableRules.WhyUnplayable(bundlePath));

    // Whether the server's manifest (and signature) are the very bytes of the set in hand.
    private bool SameAsInHand()
    {
        try
        {
            if (!_onlineManifestBytes.AsSpan().SequenceEqual(File.ReadAllBytes(ApplicationConst.DownAssetManifestPath))) return false;
            if (_onlineSignature is null) return true;
            var stored = Path.Combine(ApplicationConst.LocalABRootPath, ManifestSignature.FileName);
            return FileKinds.IsReadableFile(stored) && _onlineSignature.ToBytes().AsSpan().SequenceEqual(File.ReadAllBytes(stored));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Copies an unchanged bundle from the set in hand into the new set, checked against the new manifest.
    private bool CopyFromHand(string name, string set)
    {
        var from = Path.Combine(ApplicationConst.LocalABRootPath, name);
        var to = Path.Combine(set, name);
        try
        {
            if (!FileKinds.IsReadableFile(from)) throw new IOException("it is not in the content in hand");
            using (var source = File.OpenRead(from))
            using (var target = new FileStream(to, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                source.CopyTo(target);
                target.Flush(flushToDisk: true);
            }

            if (Hash128.ComputeFile(to) != onlineManifest!.GetHash(name)) throw new IOException("its copy does not match the manifest's hash");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{name} cannot be carried into the new content: {e.Message}");
            return false;
        }
    }

    // Stores one answer in the new set; false when the bundle is not in place (the set is given up).
    private bool Store(string name, string url, WebResponse response, string set)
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

        var path = Path.Combine(set, name);
        try
        {
            using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(response.Bytes);
                stream.Flush(flushToDisk: true);
            }

            // What reached the disk is what the manifest names, or the set is never switched in.
            if (Hash128.ComputeFile(path) != expected)
            {
                Log.Error($"{name} refused: the written file does not match its hash");
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{name} cannot be stored: {e.Message}");
            return false;
        }

        Log.Debug(string.Format("{0} down:{1} success -> {2} | len =[{3}]", name, url, path, response.Bytes.Length));
        return true;
    }

    // The manifest and its signature go into the new set last, once every bundle is in it.
    private bool StoreManifest(string set)
    {
        if (_onlineManifestBytes is null) return false;
        try
        {
            WriteFile(Path.Combine(set, BundleManifest.BundleName), _onlineManifestBytes);
            if (_onlineSignature is { } signature) WriteFile(Path.Combine(set, ManifestSignature.FileName), signature.ToBytes());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("manifest cannot be stored: " + e.Message);
            return false;
        }
    }

    // The higher of the version the preferences remember and the one the set in hand was signed
    // at, so a preferences file that could not be saved lets no older manifest back in.
    private static long LastAcceptedVersion()
    {
        var remembered = long.TryParse(Preferences.Default.GetString(ManifestVersionKey, "0"), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
        var stored = Path.Combine(ApplicationConst.LocalABRootPath, ManifestSignature.FileName);
        try
        {
            if (FileKinds.IsReadableFile(stored) && new FileInfo(stored).Length <= 64 * 1024)
                remembered = Math.Max(remembered, ManifestSignature.Parse(File.ReadAllBytes(stored)).Version);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }

        return remembered;
    }

    // ---- first launch -------------------------------------------------------------------------

    // The package's content becomes the first set in hand, switched in only once all of it is copied.
    private static IEnumerator FirstLaunchCopy()
    {
        var export = ApplicationConst.GameResExportPath;
        if (export.Length == 0 || !Directory.Exists(export))
        {
            Log.Debug("no need unzip!");
            yield break;
        }

        string set;
        try
        {
            set = ContentSets.BeginSet();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("first-launch copy has no folder: " + e.Message);
            yield break;
        }

        var complete = true;
        var files = PathUtils.GetFilesPath(export)
            .Where(f => !ApplicationConst.IgnoreUpdateFile.Contains(Path.GetFileName(f)))
            .ToList();
        foreach (var file in files)
        {
            var request = WebRequest.Send(file, Limits());
            while (!request.IsDone) yield return null;
            var response = request.Response!;
            if (!response.IsSuccess)
            {
                Log.Info(response.Error ?? "cannot read " + file);
                complete = false;
                continue;
            }

            var target = Path.Combine(set, Path.GetRelativePath(export, file));
            try
            {
                WriteFile(target, response.Bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"first-launch copy of {file} failed: {e.Message}");
                complete = false;
            }
        }

        if (complete && File.Exists(Path.Combine(set, BundleManifest.BundleName)))
        {
            try
            {
                ContentSets.Switch(set);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("first-launch copy cannot be switched in: " + e.Message);
                ContentSets.Discard(set);
            }
        }
        else
        {
            // The package's manifest compared with the server's finds what to fetch all the same.
            ContentSets.Discard(set);
        }

        MarkFirstLaunchDone();
    }

    private static void MarkFirstLaunchDone()
    {
        var prefs = Preferences.Default;
        prefs.SetString(FirstLaunchKey, "false");
        PreferenceSaves.TrySave(prefs, "the first-launch flag", tell: false);
    }

    // Files of an update cut short by a crash in a download folder of an earlier version: never read, removed.
    private static void RemoveLeftovers()
    {
        var root = ApplicationConst.LocalABRootPath;
        if (FileKinds.Of(root) != FileKind.Directory) return;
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
