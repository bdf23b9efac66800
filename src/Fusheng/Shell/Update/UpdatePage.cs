using System.Collections;
using System.Globalization;

namespace Fusheng.Shell;

/// <summary>
/// The page shown first in the game scene: it starts the content update, shows its status, the
/// size received and a bar, and when the update has ended announces it and gives way to the menu.
/// </summary>
public sealed class UpdatePage : UIBase
{
    public const string CheckingText = "检查更新中 ……";
    public const string DownloadingText = "文件下载中 ……";

    public Label? _downPrompt;
    public Label? _downProcess;
    public Image? _downProcessBar;
    public Image? _loading;
    public NetPrompt? _netPrompt;
    public AssetBundleManager? assetBundleManager;
    public float _downCountSize;

    /// <summary>
    /// Layout value: the main menu page, shown when the update has ended. Until the menu exists,
    /// the update page only hides and the page beneath it (the title) stays.
    /// </summary>
    public UIBase? _mainMenu;

    private readonly WaitForEndOfFrame _wait = WaitForEndOfFrame.Instance;
    private bool _ended;
    private Task? _shown;

    /// <summary>Sets the status line of the update page; the page adds itself when it registers.</summary>
    public static Action<string>? LoadPrompt { get => S.LoadPrompt; set => S.LoadPrompt = value; }

    private static Hooks S => EngineContext.State<Hooks>();

    private sealed class Hooks
    {
        public Action<string>? LoadPrompt;
    }

    /// <summary>The update has ended and the page has given way.</summary>
    public bool IsDone { get; private set; }

    private Node? BarContainer => _downProcessBar?.Node.Parent;

    protected override void Register()
    {
        UIManager.Instance.Register(this);
        LoadPrompt += UpdatePrompt;
        _netPrompt?.RegisterNetWorkConnect(CheckUpdate);
        _netPrompt?.RegisterPlayOffline(PlayWithContentInHand);
    }

    protected override void Start()
    {
        if (_defaultShow)
        {
            // As the base start step does, keeping the show so the end of the update waits for it.
            Bg.SetActive(true);
            _shown = OnShow();
            _shown.Forget("show of " + Name);
        }
        else
        {
            base.Start();
        }

        StartRoutine(LoadingRotate());
        LoadPrompt?.Invoke(CheckingText);
        if (_downProcessBar is not null) _downProcessBar.FillAmount = 0f;
    }

    protected override void Show()
    {
        base.Show();
        BarContainer?.SetActive(false);
        if (_downProcess is not null) _downProcess.Text = string.Empty;
        if (ApplicationConst.HasContentHost && NetworkTool.CheckNetState() == NetState.None)
        {
            _netPrompt?.RegisterNetWorkConnect(CheckUpdate);
            _netPrompt?.OnShow().Forget("the no-network prompt");
            return;
        }

        CheckUpdate();
    }

    public void UpdatePrompt(string prompt)
    {
        if (_downPrompt is not null) _downPrompt.Text = prompt;
    }

    public void CheckUpdate()
    {
        if (assetBundleManager is null)
        {
            Log.Error("update page has no updater; going on with the packaged content");
            OnUpdateEnded();
            return;
        }

        LoadPrompt?.Invoke(CheckingText);
        assetBundleManager.CheckAsset(OnUpdateEnded, DownCallBack);
    }

    /// <summary>Progress of one download: the bar and the size line (received alone until a total is known).</summary>
    public void DownCallBack(float downProcess, int downLength)
    {
        var container = BarContainer;
        if (container is { ActiveSelf: false }) container.SetActive(true);
        var fill = Math.Clamp(downProcess, 0f, 1f);
        if (float.IsNaN(fill)) fill = 0f;
        if (_downProcessBar is not null) _downProcessBar.FillAmount = fill;
        if (_downProcess is null) return;
        _downProcess.Text = fill > 0f
            ? GetFileSize(downLength) + " / " + GetFileSize((long)(downLength / fill))
            : GetFileSize(downLength);
    }

    /// <summary>A byte count as a short text: 512B, 1.50Kb, 3.25Mb, 1.00G, 2.00T.</summary>
    public static string GetFileSize(long size)
    {
        const double K = 1024d;
        var inv = CultureInfo.InvariantCulture;
        if (size < K) return size.ToString(inv) + "B";
        if (size < K * K) return (size / K).ToString("0.00", inv) + "Kb";
        if (size < K * K * K) return (size / (K * K)).ToString("0.00", inv) + "Mb";
        if (size < K * K * K * K) return (size / (K * K * K)).ToString("0.00", inv) + "G";
        return (size / (K * K * K * K)).ToString("0.00", inv) + "T";
    }

    /// <summary>The busy indicator: a ring that fills one way, then the other, while the page is up.</summary>
    public IEnumerator LoadingRotate()
    {
        var p = 1f;
        var direction = -1f;
        if (_loading is not null) _loading.FillClockwise = false;
        while (IsShowing)
        {
            yield return _wait;
            if (!IsShowing) yield break;
            p += Time.DeltaTime * direction;
            p -= MathF.Floor(p);
            if (_loading is null) continue;
            if (p <= 0.01f && !_loading.FillClockwise)
            {
                direction = 1f;
                _loading.FillClockwise = true;
            }
            else if (p >= 0.99f && _loading.FillClockwise)
            {
                direction = -1f;
                _loading.FillClockwise = false;
            }

            _loading.FillAmount = p;
        }
    }

    private void PlayWithContentInHand()
    {
        Log.Info("no network: playing with the content in hand");
        AssetBundleManager.CheckContentInHand();
        OnUpdateEnded();
    }

    private void OnUpdateEnded()
    {
        if (_ended) return;
        _ended = true;
        Complete().Forget("the end of the content update");
    }

    private async Task Complete()
    {
        // An update with nothing to do ends inside the page's own show: let the show finish first.
        await GameLoop.NextFrame();
        if (_shown is not null) await _shown;

        if (_mainMenu is not null && !IsRegistered(_mainMenu))
        {
            Log.Error("main menu is not registered; the update page stays");
            return;
        }

        BarContainer?.SetActive(false);
        FrameWorkEvent.CheckUpdateEnd?.Invoke();
        await OnHide();
        if (_mainMenu is not null) await _mainMenu.OnShow();
        IsDone = true;
    }

    private static bool IsRegistered(UIBase page) =>
        UIManager.InstanceOrNull?.IsRegistered(page) ?? false;
}
