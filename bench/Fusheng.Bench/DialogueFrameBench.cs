using BenchmarkDotNet.Attributes;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Screens;

namespace Fusheng.Bench;

/// <summary>
/// A frame of a long life against a frame of nothing, in the same run: the dialogue view holding a
/// thousand entries while a new one is added (one per frame, the journal following it to the
/// bottom), and an empty scene with one label. Each is one loop step plus the renderer's read of
/// the tree. Before each iteration the journal is filled back to a thousand entries from its pool,
/// so every measured frame adds its entry to a journal of 1,000 to 1,000 + 256.
/// Target: the journal's frame at most twice the empty one, and no bytes allocated per frame.
/// <para>
/// The figures are of frames the JIT has finished with. A whole run of the empty frame lasts a
/// few milliseconds, less than the runtime waits before it starts counting calls to compile hot
/// methods again, so left to BenchmarkDotNet's warm-up it would be measured in its first tier
/// (about six times slower) and the journal part-way through. Each setup therefore plays its
/// benchmark for <see cref="WarmSeconds"/> of real time before anything is measured, and the
/// warm-up iterations are many, so the harness's own loop is settled as well.
/// </para>
/// </summary>
[MemoryDiagnoser]
[InvocationCount(FramesPerIteration)]
[WarmupCount(60)]
public class DialogueFrameBench
{
    private const float Dt = 1f / 60f;
    public const int Entries = 1000;
    private const int FramesPerIteration = 256;

    /// <summary>Real time each benchmark is played before it is measured: every method it runs reaches its last tier.</summary>
    public const double WarmSeconds = Settle.Seconds;

    private readonly FrameReader _reader = new();
    private GameLoop _loop = null!;
    private JournalFeed _journal = null!;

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
        Warm(EmptySceneWithOneLabel, refill: false);
    }

    private void SetupJournal()
    {
        Log.ConsoleEnabled = false;
        TextMeasurer.Current = HeadlessTextMeasurer.Instance;
        var lines = JournalPage.Lines();
        _loop = new GameLoop();
        _journal = new JournalFeed(JournalPage.Build(_loop, Dt)._cycleDia!, lines);
        Refill();
        for (var i = 0; i < 300; i++) Frame(); // the pool has made every entry the iterations will use
        Refill();
    }

    [GlobalSetup(Target = nameof(JournalOfAThousandAddingOne))]
    public void SetupAdding()
    {
        SetupJournal();
        Warm(JournalOfAThousandAddingOne, refill: true);
    }

    [GlobalSetup(Target = nameof(JournalAtRest))]
    public void SetupRest()
    {
        SetupJournal();
        Warm(JournalAtRest, refill: true);
    }

    [IterationSetup(Targets = [nameof(JournalOfAThousandAddingOne), nameof(JournalAtRest)])]
    public void Refill()
    {
        _journal.Clear();
        for (var i = 0; i < Entries; i++) _journal.Add();
        // Once through every entry the pool holds, so none is new to the layout when measured.
        for (var i = 0; i < 2; i++) Frame();
        for (var i = 0; i < 300; i++) _journal.Add();
        _journal.Clear();
        for (var i = 0; i < Entries; i++) _journal.Add();
        Frame();
    }

    [Benchmark(Baseline = true)]
    public float EmptySceneWithOneLabel() => Frame();

    [Benchmark]
    public float JournalOfAThousandAddingOne()
    {
        _journal.Add();
        return Frame();
    }

    /// <summary>The same journal at rest between two entries, for comparison.</summary>
    [Benchmark]
    public float JournalAtRest() => Frame();

    private float Frame()
    {
        _loop.Step(Dt);
        return _reader.Read(_loop);
    }

    // Played as the iterations will, the journal filled back before each iteration's frames.
    private void Warm(Func<float> frame, bool refill) => Settle.Play(frame, FramesPerIteration, refill ? Refill : null);
}
