/*
 * Checks which graphic a canvas point hits, and how the mouse's hover follows from it. Most tests
 * place overlapping graphics and call Raycast directly, with no frame in between, so hits must
 * reflect the tree as it stands. The hover test feeds pointer events instead and steps the loop
 * before reading the target.
 */
using System.Numerics;

namespace Fusheng.Engine.Tests.UI;

public class RaycastTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// Lies inside the boxes of the first three tests, so stacking or flags decide the hit, not
    /// position.
    /// </summary>
    private static readonly Vector2 P = new(150, 150);

    [Fact]
    public void Later_siblings_and_children_are_on_top()
    {
        var f = new UiFixture();
        var back = f.Box("Back", 0, 0, 400, 400).AddComponent<Image>();
        var front = f.Box("Front", 100, 100, 200, 200).AddComponent<Image>();
        var child = UiFixture.Box(back.Node, "BackChild", 100, 100, 100, 100).AddComponent<Image>();

        Assert.Same(front, f.Input.Raycast(P));
        // Topmost first, the reverse of drawing order: Front is a later sibling than Back, so it
        // also covers Back's child.
        Assert.Equal([front, child, back], f.Input.RaycastAll(P));

        front.Node.SetAsFirstSibling(); // now drawn first, under Back and its child
        Assert.Same(child, f.Input.Raycast(P));
        front.Node.SetActive(false);
        Assert.Equal([child, back], f.Input.RaycastAll(P));
    }

    [Fact]
    public void Scenes_stack_by_their_order()
    {
        var f = new UiFixture();
        var inFirst = f.Box("A", 0, 0, 400, 400).AddComponent<Image>();
        var second = f.Loop.Scenes.CreateScene("overlay");
        var inSecond = UiFixture.Box(second.CreateRoot("Root").Stretch(), "B", 0, 0, 400, 400).AddComponent<Image>();

        Assert.Same(inSecond, f.Input.Raycast(P)); // loaded later: on top
        second.Order = f.Scene.Order - 1;
        Assert.Same(inFirst, f.Input.Raycast(P));
    }

    [Fact]
    public void Decorations_that_are_no_raycast_targets_and_disabled_graphics_are_passed_through()
    {
        var f = new UiFixture();
        var target = f.Box("Target", 0, 0, 400, 400).AddComponent<Image>();
        var overlay = f.Box("Shine", 0, 0, 400, 400).AddComponent<Image>();
        overlay.RaycastTarget = false;
        // The last sibling would be on top of both images if being disabled did not take it out.
        var disabled = f.Box("Off", 0, 0, 400, 400).AddComponent<Label>();
        disabled.Enabled = false;

        Assert.Same(target, f.Input.Raycast(P));
        // Outside the 400 × 400 boxes, and the root carries no graphic of its own.
        Assert.Null(f.Input.Raycast(new Vector2(700, 700)));
    }

    [Fact]
    public void A_child_scrolled_outside_its_viewport_is_not_hit()
    {
        var f = new UiFixture();
        var behind = f.Box("Behind", 0, 0, 1080, 1920).AddComponent<Image>();
        var viewport = f.Box("Viewport", 0, 200, 1080, 600);
        viewport.AddComponent<RectMask>();
        var row = UiFixture.Box(viewport, "Row", 0, 650, 1080, 200).AddComponent<Image>(); // canvas y 850..1050

        // The point is inside the row, but the mask ends at 200 + 600 = 800, so the hit falls
        // through.
        Assert.Same(behind, f.Input.Raycast(new Vector2(500, 900)));
        Assert.Equal(new RectF(0, 200, 1080, 600), RectMask.GetClipRect(row.Node));

        row.Node.AnchoredPosition = new Vector2(0, 500); // canvas y 700..900, partly visible
        Assert.Same(row, f.Input.Raycast(new Vector2(500, 750)));
        // Within the row's 700..900 but below the mask's edge at 800.
        Assert.Same(behind, f.Input.Raycast(new Vector2(500, 850)));
    }

    [Fact]
    public void Scaled_and_turned_nodes_are_hit_where_they_are_drawn()
    {
        var f = new UiFixture();
        var image = f.Box("Card", 100, 100, 200, 200).AddComponent<Image>();
        // AnchoredPosition places the pivot, so moving the pivot to the centre calls for a new
        // position.
        image.Node.Pivot = new Vector2(0.5f, 0.5f);
        image.Node.AnchoredPosition = new Vector2(200, 200); // centred on (200, 200)
        image.Node.LocalScale = new Vector3(0.5f, 0.5f, 1f); // covers 150..250

        Assert.Same(image, f.Input.Raycast(new Vector2(240, 240)));
        // Inside the unscaled 100..300 square, so a test that ignored the scale would hit.
        Assert.Null(f.Input.Raycast(new Vector2(120, 120)));

        // cos 60° is 0.5, so the half-width drops from 50 to 25 and the card covers x 175..225:
        // 222 hits, 230 misses.
        image.Node.LocalRotationY = 60f; // half-way through a card turn: squashed to half its width
        Assert.Same(image, f.Input.Raycast(new Vector2(222, 240)));
        Assert.Null(f.Input.Raycast(new Vector2(230, 240)));
    }

    [Fact]
    public void Only_the_mouse_hovers_and_a_touch_taking_over_ends_the_hover()
    {
        var f = new UiFixture();
        var (button, _) = f.MakeButton(f.Root, "Go", 100, 100);
        var over = new Vector2(150, 150);

        f.Input.PointerMove(2, over); // a finger: no hover
        // Pointer events take effect in a step, so HoverTarget is read after one.
        f.Step();
        Assert.Null(f.Input.HoverTarget);

        f.Input.PointerMove(InputSystem.MousePointer, over);
        f.Step();
        Assert.True(f.Input.IsHovered(button.Node));
        Assert.False(f.Input.IsHovered(f.Root.CreateChild("Elsewhere")));

        // The host cancels the mouse when a touch begins.
        f.Input.PointerCancel(InputSystem.MousePointer);
        f.Step();
        Assert.Null(f.Input.HoverTarget);
    }
}
