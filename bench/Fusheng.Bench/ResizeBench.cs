using BenchmarkDotNet.Attributes;
using Fusheng.Engine;
using Fusheng.Screens;

namespace Fusheng.Bench;

/// <summary>
/// A window turned from portrait to landscape (and back) under a journal of a thousand entries:
/// the frame after the resize, with everything it relays. As in the window, the new shape comes
/// with a new text measurer (text is measured at the window's scale), so every entry is sized and
/// placed afresh, the page takes its landscape arrangement and the stacks and labels on screen
/// are laid out again. Target: under one frame (16 ms).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[WarmupCount(20)]
[IterationCount(60)]
public class ResizeBench
{
    private const float Dt = 1f / 60f;
    public const int Entries = 1000;

    private static readonly System.Numerics.Vector2 Portrait = new(1080f, 1920f);
    private static readonly System.Numerics.Vector2 Landscape = new(3413.33f, 1920f);

    private readonly FrameReader _reader = new();
    private GameLoop _loop = null!;
    private ShowDia _page = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        TextMeasurer.Current = new WindowMeasurer();
        var events = JournalPage.Lines();
        _loop = new GameLoop();
        _page = JournalPage.Build(_loop, Dt);
        var journal = _page._cycleDia!;
        for (var i = 0; i < Entries; i++) journal.AddNewOne(i + 1, events[i % events.Length]);
        for (var i = 0; i < 10; i++)
        {
            Turn(Landscape);
            Turn(Portrait);
        }
    }

    [IterationSetup(Target = nameof(PortraitToLandscape))]
    public void InPortrait() => Settle(Portrait);

    [IterationSetup(Target = nameof(LandscapeToPortrait))]
    public void InLandscape() => Settle(Landscape);

    [Benchmark]
    public float PortraitToLandscape() => Turn(Landscape);

    [Benchmark]
    public float LandscapeToPortrait() => Turn(Portrait);

    private void Settle(System.Numerics.Vector2 canvas)
    {
        Turn(canvas);
        for (var i = 0; i < 3; i++) Frame();
    }

    /// <summary>The window's resize as the host makes it: a new canvas and a new measurer, then the frame.</summary>
    private float Turn(System.Numerics.Vector2 canvas)
    {
        TextMeasurer.Current = new WindowMeasurer();
        _loop.Scenes.CanvasSize = canvas;
        return Frame();
    }

    private float Frame()
    {
        _loop.Step(Dt);
        return _reader.Read(_loop);
    }

    /// <summary>A measurer of its own for each window scale, as the host's are (the headless widths).</summary>
    private sealed class WindowMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => HeadlessTextMeasurer.Instance.MeasureWidth(text, fontSize);

        public float LineHeight(float fontSize) => HeadlessTextMeasurer.Instance.LineHeight(fontSize);
    }
}
