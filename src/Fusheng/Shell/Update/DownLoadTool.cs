using System.Collections;

namespace Fusheng.Shell;

/// <summary>
/// General tools for fetching one file from a server into a folder (the content update has its
/// own flow). Every request runs within the content update's time-outs and size cap, and the
/// file name is checked to be a plain name before anything is written.
/// </summary>
public static class DownLoadTool
{
    /// <summary>Fetches <paramref name="request"/> and saves it as <paramref name="fileName"/> in <paramref name="savePath"/>.</summary>
    public static async Task LoadAssetsForServerAsync(string request, string fileName, string savePath, Action? downSuccessCallback, Action? downFailCallback)
    {
        var response = await WebRequest.GetAsync(request, null, AssetBundleManager.Limits()).ConfigureAwait(true);
        Finish(response, fileName, savePath, downSuccessCallback, downFailCallback);
    }

    /// <summary>The same as <see cref="LoadAssetsForServerAsync"/>, as a frame-stepped routine.</summary>
    public static IEnumerator LoadAssetsForServer(string request, string fileName, string savePath, Action? downSuccessCallback, Action? downFailCallback)
    {
        var web = WebRequest.Send(request, AssetBundleManager.Limits());
        while (!web.IsDone) yield return null;
        Finish(web.Response!, fileName, savePath, downSuccessCallback, downFailCallback);
    }

    /// <summary>
    /// Fetches <paramref name="url"/>, reporting progress every frame, and saves it as
    /// <paramref name="resSaveName"/> in the data folder's <paramref name="fileSavePath"/>.
    /// </summary>
    public static IEnumerator DownloadFileForServer(string url, string resSaveName, string fileSavePath, Action<float>? callBack)
    {
        var web = WebRequest.Send(url, AssetBundleManager.Limits());
        while (true)
        {
            if (web.IsDone)
            {
                var response = web.Response!;
                if (response.IsSuccess)
                {
                    callBack?.Invoke(1f);
                    SaveFile(response.Bytes, Path.Combine(AppPaths.PersistentDataPath, fileSavePath), resSaveName, null);
                }
                else
                {
                    callBack?.Invoke(0f);
                    Log.Info("Download Error:" + response.Error);
                }
                yield break;
            }

            callBack?.Invoke(web.Progress.Fraction);
            yield return null;
        }
    }

    /// <summary>
    /// Writes <paramref name="res"/> as <paramref name="savePath"/>/<paramref name="fileUrl"/>, replacing
    /// a file already there, then calls <paramref name="callBack"/>. A name that is not a plain file
    /// name is refused (logged, nothing written, no callback).
    /// </summary>
    public static bool SaveFile(byte[] res, string savePath, string fileUrl, Action? callBack)
    {
        if (BundleNames.Why(fileUrl) is { } why)
        {
            Log.Error($"file {BundleNames.Quote(fileUrl)} refused: {why}");
            return false;
        }

        Directory.CreateDirectory(savePath);
        var path = Path.Combine(savePath, fileUrl);
        if (File.Exists(path))
        {
            Log.Debug("delect local cloud down");
        }

        // Written beside and moved over, so a failed write never leaves half a file in its place.
        AtomicFile.WriteAllBytes(path, res);
        callBack?.Invoke();
        return true;
    }

    private static void Finish(WebResponse response, string fileName, string savePath, Action? success, Action? fail)
    {
        if (!response.IsSuccess)
        {
            Log.Info("Download Error:" + response.Error);
            fail?.Invoke();
            return;
        }

        Log.Debug(fileName + " is down success");
        try
        {
            if (!SaveFile(response.Bytes, savePath, fileName, success)) fail?.Invoke();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{BundleNames.Quote(fileName)} cannot be saved: {e.Message}");
            fail?.Invoke();
        }
    }
}
