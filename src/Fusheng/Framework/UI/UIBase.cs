namespace Fusheng.Framework;

/// <summary>
/// The base of every screen and dialog. A page lives on a node of the layout for as long as its
/// scene and only switches between hidden and shown: it registers itself in <see cref="UIManager"/>
/// under its own class at creation, and is shown, hidden, paused and resumed by toggles (or by
/// other pages) through <see cref="OnShow"/>, <see cref="OnHide"/>, <see cref="OnPause"/> and
/// <see cref="OnResume"/>. A page overrides <see cref="Register"/> always, and <see cref="Show"/>,
/// <see cref="Close"/>, <see cref="Pause"/> and <see cref="Resume"/> as it needs, calling the base.
/// </summary>
/// <remarks>
/// The fields with a leading underscore are layout values: the scene builder sets them when it
/// adds the page (<c>node.AddComponent&lt;MyPage&gt;(p =&gt; { p._isFade = true; })</c>), and code never
/// writes them afterwards.
/// </remarks>
public abstract class UIBase : Component
{
    /// <summary>The page is shown when the scene starts.</summary>
    public bool _defaultShow;

    /// <summary>The page's own music; none: the page has no music.</summary>
    [OptionalPart]
    public AudioClip? _bgmClip;

    /// <summary>Seconds the page's music takes to fade in.</summary>
    public float _bgmFadeIn = 2f;

    /// <summary>Seconds the page's music takes to fade out.</summary>
    public float _bgmFadeOut = 2f;

    /// <summary>Show and hide fade the page's alpha group through <see cref="FadeMask"/>.</summary>
    public bool _isFade;

    /// <summary>Show and hide play the animation of <see cref="_scale"/>.</summary>
    public bool _isScale;

    /// <summary>The page's scale animator (a page that does not scale in has none).</summary>
    [OptionalPart]
    public UIScale? _scale;

    private AlphaGroup? _canvasGroup;
    private Node? _rect;
    private Node? _bg;
    private AudioUnit? _bgmUnit;
    private Task? _hiding;
    private bool _leaving;

    public bool DefaultShow => _defaultShow;

    public bool IsScale => _isScale;

    /// <summary>True from the moment <see cref="Show"/> runs until <see cref="Close"/> runs.</summary>
    public bool IsShowing { get; protected set; }

    /// <summary>The page is growing in (a dialog's first 0.2 s): it covers what lies beneath, but takes no key or press yet.</summary>
    public bool IsGrowing => _isScale && _scale is { IsGrowing: true };

    /// <summary>Path of the background node below the page's node; empty: the page's own node.</summary>
    public virtual string BgNodeName => "Bg";

    /// <summary>The alpha group on the page's own node (one is added when the layout gave none).</summary>
    public AlphaGroup CanvasGroup => _canvasGroup ??= Node.GetComponent<AlphaGroup>() ?? Node.AddComponent<AlphaGroup>();

    /// <summary>The page's own node.</summary>
    public Node Rect => _rect ??= Node;

    /// <summary>The part of the page that is activated on show and below which <see cref="Find"/> searches.</summary>
    public Node Bg => _bg ??= FindBg();

    /// <summary>The unit playing the page's music while the page is shown (held, silent, while it is paused).</summary>
    public AudioUnit? BgmUnit => _bgmUnit;

    protected override void Awake()
    {
        _bg = FindBg();
        _rect = Node;
        _canvasGroup = CanvasGroup;
        _scale?.Init(this);
        Register();
    }

    protected override void Start()
    {
        if (_defaultShow)
        {
            Bg.SetActive(true);
            OnShow().Forget("show of " + Name);
        }
        else
        {
            IsShowing = false;
            CanvasGroupExtendTool.Disable(CanvasGroup);
            Rest();
        }
    }

    /// <summary>Enters the page in <see cref="UIManager"/> under its own class (<c>UIManager.Instance.Register(this)</c>) and adds its bus handlers.</summary>
    protected abstract void Register();

    /// <summary>The page comes back on top of a page that only paused it.</summary>
    protected virtual void Resume()
    {
        Log.Debug(Name + "resume");
        if (_bgmClip is not null && _bgmUnit is not null)
        {
            _bgmUnit.FadeIn(_bgmFadeIn);
        }
    }

    /// <summary>Another page comes on top and this one stays on screen under it.</summary>
    protected virtual void Pause()
    {
        Log.Debug(Name + "pause");
        if (_bgmClip is not null && _bgmUnit is not null)
        {
            _bgmUnit.FadeOut(_bgmFadeOut, false);
        }
    }

    /// <summary>The page is being shown: load its content here.</summary>
    protected virtual void Show()
    {
        IsShowing = true;
    }

    /// <summary>The page is being hidden.</summary>
    protected virtual void Close()
    {
        IsShowing = false;
        if (_isScale && _scale is not null)
        {
            _scale.ScaleOut(Rest);
        }
        else
        {
            CanvasGroupExtendTool.Disable(CanvasGroup);
            Rest();
        }
    }

    /// <summary>
    /// A hidden page's background goes inactive, so that nothing of it is laid out, stepped or
    /// read for drawing while it waits to be shown again (its show switches it back on).
    /// </summary>
    private void Rest()
    {
        if (!IsShowing && !ReferenceEquals(Bg, Node) && IsAlive)
        {
            Bg.SetActive(false);
        }
    }

    /// <summary>The descendant of <see cref="Bg"/> at a child path ("Panel/Title").</summary>
    public Node? Find(string path) => Bg.Find(path);

    /// <summary>
    /// Shows the page: its background node, its music, its own <see cref="Show"/>, its scale
    /// animation, then its fade. A page already shown only logs.
    /// </summary>
    public async Task OnShow()
    {
        // Asked back while it is still leaving: it leaves first, then comes back.
        if (_hiding is { IsCompleted: false } leaving)
        {
            await leaving;
        }

        if (IsShowing)
        {
            Log.Debug("ui " + Name + " showed");
            return;
        }

        Log.Debug("ui " + Name + " showing");
        if (!Bg.ActiveSelf)
        {
            // Back from its rest: laid out at once, so the page's own show reads its real sizes.
            Bg.SetActive(true);
            LayoutSystem.Apply(Node);
        }

        if (_bgmClip is not null)
        {
            _bgmUnit = AudioManager.PlayMusicAudioEvent?.Invoke(_bgmClip, true, _bgmFadeIn, _bgmFadeOut);
            _bgmUnit?.Node.SetParent(Node);
        }

        PageTips.EndEarlier(this);
        Show();
        if (_isScale && _scale is not null)
        {
            _ = _scale.ScaleIn();
        }

        if (_isFade)
        {
            await FadeMask.Instance.FadeIn(CanvasGroup);
        }
    }

    /// <summary>
    /// Hides the page: its music fades out and goes back, the page fades, then its own
    /// <see cref="Close"/>. A page already hidden skips the fade (it would lift it to 0.3 and drop
    /// it again); a hide asked for while one is under way is that same hide.
    /// </summary>
    public Task OnHide()
    {
        if (_hiding is { IsCompleted: false } leaving)
        {
            return leaving;
        }

        var run = HideSteps();
        _hiding = run.IsCompleted ? null : run;
        return run;
    }

    /// <summary>A hide is under way: the page is fading out, or its own <see cref="Close"/> is running.</summary>
    public bool IsHiding => _leaving || _hiding is { IsCompleted: false };

    private async Task HideSteps()
    {
        _leaving = true;
        try
        {
            await LeaveSteps();
        }
        finally
        {
            _leaving = false;
        }
    }

    private async Task LeaveSteps()
    {
        Log.Debug("ui " + Name + " closed");
        if (_bgmClip is not null && _bgmUnit is not null)
        {
            _bgmUnit.FadeOut(_bgmFadeOut, true);
            _bgmUnit = null;
        }

        if (_isFade && IsShowing)
        {
            await FadeMask.Instance.FadeOut(CanvasGroup);
        }

        Close();
    }

    /// <summary>Another page comes on top: with Close this one is hidden, with Show it is only paused.</summary>
    public async Task OnPause(NextOperate nextOperate)
    {
        if (nextOperate == NextOperate.Close)
        {
            await OnHide();
        }
        else
        {
            Pause();
        }
    }

    /// <summary>The page on top has gone: with Close this one is shown again, with Show it is only resumed.</summary>
    public async Task OnResume(NextOperate nextOperate)
    {
        if (nextOperate == NextOperate.Close)
        {
            await OnShow();
        }
        else
        {
            Resume();
        }
    }

    private Node FindBg()
    {
        var path = BgNodeName;
        if (string.IsNullOrEmpty(path))
        {
            return Node;
        }

        var bg = Node.Find(path);
        if (bg is null)
        {
            Log.Warning($"page {Name} has no background node '{path}'; its own node stands in");
            return Node;
        }

        return bg;
    }
}
