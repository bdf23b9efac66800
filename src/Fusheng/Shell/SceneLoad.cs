using System.Collections;

namespace Fusheng.Shell;

/// <summary>
/// Loads scenes on top of the start scene. The start scene itself is never unloaded: once the
/// game scene is in, its interface camera and loading canvas are switched off.
/// </summary>
public sealed class SceneLoad : MonoSingle<SceneLoad>
{
    public const string GameSceneName = "Gaming";

    public Action<bool> SceneLoadStartEvent = static _ => { };
    public Action SceneLoadEndEvent = static () => { };
    public Action SceneUnLoadStartEvent = static () => { };
    public Action SceneUnLoadEndEvent = static () => { };

    private bool _bLoading;
    private string _strLoadSceneName = string.Empty;

    /// <summary>Declared for a loading bar the start scene does not show.</summary>
    public Node? m_objLoadProgress;

    private readonly WaitForEndOfFrame _wait = WaitForEndOfFrame.Instance;

    /// <summary>The start scene's interface camera (a layout value).</summary>
    public Node? _uiCamera;

    /// <summary>The start scene's loading canvas (a layout value).</summary>
    public Node? _loadCanva;

    /// <summary>Set once a load has started.</summary>
    public bool IsLoading => _bLoading;

    /// <summary>The scene asked for last.</summary>
    public string LoadingSceneName => _strLoadSceneName;

    /// <summary>Loads the game scene, then switches the start scene's camera and canvas off.</summary>
    public IEnumerator LoadGameScene()
    {
        var load = new LoadResult();
        yield return LoadRoutine(GameSceneName, false, load);
        if (!load.Succeeded)
        {
            // Leave the start scene showing rather than switch everything off over nothing.
            yield break;
        }

        _uiCamera?.SetActive(false);
        _loadCanva?.SetActive(false);
    }

    public void LoadScene(string strLevelName, bool isShowLoading) =>
        StartRoutine(LoadRoutine(strLevelName, isShowLoading, new LoadResult()));

    public void UnLoadScene(string strLevelName) => StartRoutine(UnloadRoutine(strLevelName));

    protected override void Start()
    {
    }

    private IEnumerator LoadRoutine(string sceneName, bool isShowLoading, LoadResult result)
    {
        Log.Debug("scene load start " + sceneName);
        SceneLoadStartEvent(isShowLoading);
        _bLoading = true;
        _strLoadSceneName = sceneName;
        var op = Node.Scene!.Loop.Scenes.LoadSceneAsync(sceneName);
        while (!op.IsDone)
        {
            yield return _wait;
        }

        if (op.Error is not null)
        {
            // The loop has logged the cause; a failed load is not reported as a finished one.
            Log.Error("scene load failed " + sceneName);
            yield break;
        }

        result.Succeeded = true;
        SceneLoadEndEvent();
        Log.Debug("scene load end " + sceneName);
    }

    private IEnumerator UnloadRoutine(string sceneName)
    {
        Log.Debug("unload start " + sceneName);
        SceneUnLoadStartEvent();
        var op = Node.Scene!.Loop.Scenes.UnloadSceneAsync(sceneName);
        while (!op.IsDone)
        {
            yield return _wait;
        }

        if (op.Error is not null)
        {
            Log.Error("unload failed " + sceneName);
            yield break;
        }

        SceneUnLoadEndEvent();
        Log.Debug("unload end " + sceneName);
    }

    private sealed class LoadResult
    {
        public bool Succeeded;
    }
}
