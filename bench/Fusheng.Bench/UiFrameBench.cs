using BenchmarkDotNet.Attributes;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Scenes;

namespace Fusheng.Bench;

/// <summary>
/// Frames of the screen bench's gallery while its interface is busy: a page in mid-transition,
/// fifty tips rising, the recycling list scrolling through its thousand rows. Each measures one
/// loop step plus the walk the renderer makes to read what it draws, in steady state (the busy
/// spell is under way before measuring and does not run out while it is measured).
/// Target: under 0.3 ms and no bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private const float Dt = 1f / 60f;
    private const int Tips = 50;

    // Frames of the transition benchmark are this short once the fade is halfway, so that a whole
    // run (up to a million frames) stays inside the 0.2 s fade while each frame still moves it.
    private const float TransitionDt = 2e-8f;

    // A tip rises this slowly (a few hundredths of a unit per second) and fades after as long.
    private const float TipSeconds = 2e4f;

    private readonly FrameReader _reader = new();
    private GameLoop _loop = null!;
    private float _dt = Dt;

    private const string TipText = "获得成就：初出茅庐";

    private GalleryRows _rows = null!;
    private TipQueue _queue = null!;
    private float _scrolled;

    [GlobalSetup(Target = nameof(PageTransition))]
    public void SetupTransition()
    {
        Open(GalleryTour.None);
        Press("Body/Nav/Motion");
        var styles = UIManager.Instance.Get<GalleryStyles>();
        while (styles.CanvasGroup.Alpha > 0.8f)
        {
            Frame();
        }

        _dt = TransitionDt;
        Warm();
        if (styles.CanvasGroup.Alpha is <= FadeMask.HideAlpha or >= 0.8f)
        {
            throw new InvalidOperationException("the styles page is not fading out");
        }
    }

    [GlobalSetup(Target = nameof(TipsRising))]
    public void SetupTips()
    {
        Open(GalleryTour.None);
        var queue = _loop.Scenes.GetScene(Gallery.Name)!.Find("Canvas/Tips")!.GetComponent<TipQueue>()!;
        var template = queue._upSliderPrefab!.GetComponent<TipSlider>()!;
        template._animShowTime = TipSeconds;
        template._animHideTime = TipSeconds;
        _queue = queue;
        for (var i = 0; i < Tips; i++)
        {
            TipQueue.ShowTipAction(TipText);
        }

        Warm();
        var moving = queue.Node.GetComponentsInChildren<TipSlider>();
        if (moving.Length != Tips || moving.Count(t => t.LocalY < t.TargetY) != Tips)
        {
            throw new InvalidOperationException($"expected {Tips} rising tips, found {moving.Length}");
        }
    }

    [GlobalSetup(Target = nameof(ListScrolling))]
    public void SetupList()
    {
        Open(GalleryTour.None);
        Press("Body/Nav/List");
        for (var i = 0; i < 60; i++)
        {
            _loop.Step(Dt);
        }

        _rows = UIManager.Instance.Get<GalleryList>().Rows;
        // Once down and back, so every row the list will ever make exists.
        _rows.ScrollToEnd();
        _rows.ScrollView!.ScrollToTop();
        Warm();
    }

    /// <summary>A frame while the styles page fades out on its way to the motion page.</summary>
    [Benchmark]
    public float PageTransition() => Frame();

    /// <summary>A frame with fifty slider tips rising over the styles page (one that settles or goes is raised again).</summary>
    [Benchmark]
    public float TipsRising()
    {
        var moved = Frame();
        if (_queue.IdleCount(TipType.UpSlider) > 0)
        {
            TipQueue.ShowTipAction(TipText);
        }

        return moved;
    }

    /// <summary>A frame of the list scrolling on by 40 units; past the last of its thousand rows it starts again from the top.</summary>
    [Benchmark]
    public float ListScrolling()
    {
        // At the bottom (normalised position 0) the list starts again from the top.
        if (_rows.ScrollView!.VerticalNormalizedPosition <= 0f)
        {
            _rows.ScrollView!.ScrollToTop();
            _scrolled = 0f;
        }

        _rows.ScrollBy(40f);
        _scrolled += 40f;
        return Frame() + _scrolled;
    }

    private float Frame()
    {
        _loop.Step(_dt);
        return _reader.Read(_loop);
    }

    /// <summary>Presses a button of the styles page inside the next step, where a press from the player lands.</summary>
    private void Press(string path)
    {
        var button = UIManager.Instance.Get<GalleryStyles>().Find(path)!.GetComponent<Button>()!;
        _loop.Post(() => button.Press());
        _loop.Step(Dt);
    }

    private void Open(GalleryTour tour)
    {
        TextMeasurer.Current = HeadlessTextMeasurer.Instance;
        _loop = new GameLoop();
        Gallery.Boot(_loop, tour);
        for (var i = 0; i < 60; i++)
        {
            _loop.Step(Dt);
        }
    }

    /// <summary>Frames until every cache is filled and every pool holds what the busy spell needs.</summary>
    private void Warm()
    {
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }
    }
}
