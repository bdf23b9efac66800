using BenchmarkDotNet.Attributes;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Scenes;
using Fusheng.Screens;

namespace Fusheng.Bench;

/// <summary>
/// A frame of a long life against a frame of nothing, in the same run: the dialogue view holding a
/// thousand entries while a new one is added (one per frame, the journal following it to the
/// bottom), and an empty scene with one label. Each is one loop step plus the renderer's read of
/// the tree. Before each iteration the journal is filled back to a thousand entries from its pool,
/// so every measured frame adds its entry to a journal of 1,000 to 1,000 + 256.
/// Target: the journal's frame at most twice the empty one, and no bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(256)]
public class DialogueFrameBench
{
    private const float Dt = 1f / 60f;
    public const int Entries = 1000;

    private readonly FrameReader _reader = new();
    private GameLoop _loop = null!;
    private CycleDialogueView _journal = null!;
    private EffectEvent[] _events = [];
    private int _next;
    private int _week;

    [GlobalSetup(Target = nameof(EmptySceneWithOneLabel))]
    public void SetupEmpty()
    {
        TextMeasurer.Current = HeadlessTextMeasurer.Instance;
        _loop = new GameLoop();
        _loop.MakeCurrent();
        var scene = _loop.Scenes.CreateScene("Empty");
        var label = scene.CreateRoot("Canvas").Stretch().CreateChild("Label").Stretch().AddComponent<Label>();
        label.Text = "浮生周记";
        label.FontSize = Theme.Default.Type.Body.Size;
        Warm();
    }

    [GlobalSetup(Target = nameof(JournalOfAThousandAddingOne))]
    public void SetupJournal()
    {
        Log.ConsoleEnabled = false;
        TextMeasurer.Current = HeadlessTextMeasurer.Instance;
        _events = [.. ShippedContent.Load().EventList.GameEvents.Values.Where(e => !string.IsNullOrEmpty(e.Dialogue))];
        _loop = new GameLoop();
        _loop.MakeCurrent();
        var scene = _loop.Scenes.CreateScene("Gaming");
        PageServices.Add(scene);
        var canvas = scene.CreateRoot("GameCanvas").Stretch();
        var pages = canvas.CreateChild("Pages").Stretch();
        pages.AddComponent<PageStack>();
        var dia = LifeScreens.Build(new GameUi(scene, pages, Theme.Default));
        _loop.Step(Dt);
        // On screen as in a life, without a life behind it: the entries come straight to the view.
        dia.Bg.SetActive(true);
        CanvasGroupExtendTool.Enable(dia.CanvasGroup);
        _journal = dia._cycleDia!;
        Refill();
        for (var i = 0; i < 300; i++) Frame(); // the pool has made every entry the iterations will use
        Refill();
        Warm();
    }

    [GlobalSetup(Target = nameof(JournalAtRest))]
    public void SetupRest() => SetupJournal();

    [IterationSetup(Targets = [nameof(JournalOfAThousandAddingOne), nameof(JournalAtRest)])]
    public void Refill()
    {
        _journal.ResetContent();
        _week = 0;
        for (var i = 0; i < Entries; i++) Add();
        // Once through every entry the pool holds, so none is new to the layout when measured.
        for (var i = 0; i < 2; i++) Frame();
        for (var i = 0; i < 300; i++) Add();
        _journal.ResetContent();
        _week = 0;
        for (var i = 0; i < Entries; i++) Add();
        Frame();
    }

    [Benchmark(Baseline = true)]
    public float EmptySceneWithOneLabel() => Frame();

    [Benchmark]
    public float JournalOfAThousandAddingOne()
    {
        Add();
        return Frame();
    }

    /// <summary>The same journal at rest between two entries, for comparison.</summary>
    [Benchmark]
    public float JournalAtRest() => Frame();

    private void Add()
    {
        _journal.AddNewOne(++_week, _events[_next]);
        _next = (_next + 1) % _events.Length;
    }

    private float Frame()
    {
        _loop.Step(Dt);
        return _reader.Read(_loop);
    }

    private void Warm()
    {
        for (var i = 0; i < 60; i++) Frame();
    }
}
