using System.Numerics;

namespace Fusheng.Engine.Tests.UI;

/// <summary>A loop with one loaded scene and helpers to place nodes and press through the input feed.</summary>
internal sealed class UiFixture
{
    public UiFixture()
    {
        TextMeasurer.Current = HeadlessTextMeasurer.Instance;
        Loop = new GameLoop();
        Scene = Loop.Scenes.CreateScene("ui");
        Root = Scene.CreateRoot("Canvas").Stretch();
    }

    public GameLoop Loop { get; }

    public Scene Scene { get; }

    public Node Root { get; }

    public InputSystem Input => Loop.Input;

    /// <summary>A child at a top-left position with a size, in its parent's units.</summary>
    public static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.CreateChild(name);
        n.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return n;
    }

    public Node Box(string name, float x, float y, float w, float h) => Box(Root, name, x, y, w, h);

    public (Button Button, Image Image) MakeButton(Node parent, string name, float x, float y, float w = 200, float h = 100)
    {
        var n = Box(parent, name, x, y, w, h);
        var image = n.AddComponent<Image>();
        var button = n.AddComponent<Button>();
        return (button, image);
    }

    public void Step() => Loop.Step(1f / 60f);

    public void Run(int frames) => Loop.Run(frames, 1f / 60f);

    public void Tap(Vector2 p)
    {
        Input.PointerDown(0, p);
        Step();
        Input.PointerUp(0, p);
        Step();
    }
}
