using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fusheng.Engine;

namespace Fusheng.Bench;

/// <summary>
/// One frame of a page-sized interface: 2,001 nodes of nested panels, labels and images, with a
/// handful of components that step every frame. The tree does not change between frames, so a
/// steady frame should cost next to nothing and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private const float Dt = 1f / 60f;

    private GameLoop _loop = null!;
    private readonly FrameReader _reader = new();
    private readonly List<Graphic> _hits = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        TextMeasurer.Current = HeadlessTextMeasurer.Instance;
        _loop = new GameLoop();
        var scene = _loop.Scenes.CreateScene("Bench");
        var root = scene.CreateRoot("Canvas").Stretch();
        var nodes = 1;
        for (var p = 0; p < 20; p++)
        {
            var panel = Child(root, $"Panel{p}", 0, p * 96f, 1080, 96);
            panel.AddComponent<AlphaGroup>().Alpha = 0.9f;
            nodes++;
            if (p < 8)
            {
                panel.AddComponent<Ticker>();
            }

            for (var r = 0; r < 9; r++)
            {
                var row = Child(panel, $"Row{r}", r * 120f, 0, 120, 96);
                row.AddComponent<Image>().Shape = ImageShape.RoundedRectangle;
                nodes++;
                if (r == 0)
                {
                    row.AddComponent<Button>();
                }

                for (var c = 0; c < 10; c++)
                {
                    var leaf = Child(row, $"Leaf{c}", 0, c * 9f, 120, 9);
                    nodes++;
                    if (c % 2 == 0)
                    {
                        var label = leaf.AddComponent<Label>();
                        label.FontSize = 8;
                        label.Text = c % 4 == 0 ? "第3周 你在江湖上遇见了一位老友。" : "属性 +1";
                    }
                    else
                    {
                        var image = leaf.AddComponent<Image>();
                        image.FillMethod = FillMethod.Horizontal;
                        image.FillAmount = 0.5f;
                    }
                }
            }
        }

        if (nodes != 2001)
        {
            throw new InvalidOperationException($"Expected 2001 nodes, built {nodes}.");
        }

        // Let the creation and start steps run and every cache fill.
        for (var i = 0; i < 10; i++)
        {
            _loop.Step(Dt);
            Draw();
        }
    }

    /// <summary>GameLoop.Step alone.</summary>
    [Benchmark(Baseline = true)]
    public void Step() => _loop.Step(Dt);

    /// <summary>A step plus the walk the renderer makes to read what it draws (colours, rectangles, line layouts, clips).</summary>
    [Benchmark]
    public float StepAndReadForDrawing()
    {
        _loop.Step(Dt);
        return Draw();
    }

    /// <summary>A step with a pointer going down or up over the tree (a raycast through all of it).</summary>
    [Benchmark]
    public void StepWithPointer()
    {
        var pos = new Vector2(300, 500);
        if ((_frame++ & 1) == 0)
        {
            _loop.Input.PointerDown(0, pos);
        }
        else
        {
            _loop.Input.PointerUp(0, pos);
        }

        _loop.Step(Dt);
    }

    /// <summary>Raycast alone, top-most hit over a 2,001-node tree.</summary>
    [Benchmark]
    public int RaycastAll()
    {
        _loop.Input.RaycastAll(new Vector2(300, 500), _hits);
        return _hits.Count;
    }

    // What the renderer reads each frame, as the other frame benchmarks count it.
    private float Draw() => _reader.Read(_loop);

    private static Node Child(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.CreateChild(name);
        n.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return n;
    }

    /// <summary>A component with a frame step that changes nothing in the tree (a timer, say).</summary>
    private sealed class Ticker : Component
    {
        public float Elapsed;

        protected override void Update() => Elapsed += Time.DeltaTime;
    }
}
