/*
 * Checks how AlphaGroup settings combine along a chain of UI nodes, for opacity and for input.
 * Each test grows a small tree through UiFixture, sets its groups, then reads the outcome at the
 * deepest node from AlphaGroup's static queries, or sends a raycast or tap through the fixture.
 * The nearest group that ignores its parents cuts off everything above it.
 */
using System.Numerics;

namespace Fusheng.Engine.Tests.UI;

public class AlphaGroupTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void Opacity_multiplies_down_the_chain_until_a_group_ignores_its_parents()
    {
        var f = new UiFixture();
        var page = f.Box("Page", 0, 0, 1080, 1920);
        page.AddComponent<AlphaGroup>().Alpha = 0.5f;
        var panel = UiFixture.Box(page, "Panel", 0, 0, 500, 500);
        var panelGroup = panel.AddComponent<AlphaGroup>();
        panelGroup.Alpha = 0.5f;
        var image = UiFixture.Box(panel, "Icon", 0, 0, 50, 50).AddComponent<Image>();
        image.Color = Rgba.White.WithAlpha(0.8f);

        // 0.5 from the page times 0.5 from the panel is 0.25; the image's own 0.8 then brings the
        // drawn alpha to 0.2.
        Assert.Equal(0.25f, AlphaGroup.EffectiveAlpha(image.Node), 5);
        Assert.Equal(0.2f, image.DrawAlpha, 5);

        panelGroup.IgnoreParentGroups = true;
        Assert.Equal(0.5f, AlphaGroup.EffectiveAlpha(image.Node), 5);

        // The renderer's top-down form agrees with the bottom-up one.
        var chained = AlphaGroup.ChainAlpha(image.Node, AlphaGroup.ChainAlpha(panel, AlphaGroup.ChainAlpha(page, 1f)));
        // Going down, 1 becomes 0.5 at the page, the panel restarts from its own 0.5, and the
        // icon, having no group, passes that on.
        Assert.Equal(AlphaGroup.EffectiveAlpha(image.Node), chained, 5);
        Assert.Equal(image.DrawColor, image.GetDrawColor(chained));

        panelGroup.Enabled = false; // a disabled group applies to nothing
        // Disabling the group also drops its ignore flag, so this 0.5 is the page's, no longer the
        // panel's.
        Assert.Equal(0.5f, AlphaGroup.EffectiveAlpha(image.Node), 5);
        Assert.Equal(1f, new AlphaGroup { Alpha = 2f }.Alpha);
    }

    [Theory]
    [InlineData(false, true, false, false, false)] // a non-interactable ancestor closes the subtree
    [InlineData(true, false, false, true, false)] // a non-blocking ancestor lets raycasts through
    [InlineData(false, false, true, true, true)] // a group that ignores its parents opens it again
    [InlineData(true, true, false, true, true)]
    public void Input_flags_of_an_ancestor_apply_to_the_whole_subtree(
        bool interactable, bool blocks, bool innerIgnoresParents, bool expectInteractable, bool expectHit)
    {
        var f = new UiFixture();
        var page = f.Box("Page", 0, 0, 1080, 1920);
        var group = page.AddComponent<AlphaGroup>();
        group.Interactable = interactable;
        group.BlocksRaycasts = blocks;
        var inner = UiFixture.Box(page, "Inner", 100, 100, 400, 400);
        // Only the ignore flag is set here; the third case relies on the inner group's other flags
        // being open by default.
        inner.AddComponent<AlphaGroup>().IgnoreParentGroups = innerIgnoresParents;
        var deep = UiFixture.Box(inner, "Deep", 0, 0, 100, 100).AddComponent<Image>();

        Assert.Equal(expectInteractable, AlphaGroup.IsInteractable(deep.Node));
        Assert.Equal(expectHit, AlphaGroup.AcceptsInput(deep.Node));
        // Blocking is judged apart from interactability: in the first case the node still blocks,
        // yet takes no input.
        Assert.Equal(blocks || innerIgnoresParents, AlphaGroup.IsBlockingRaycasts(deep.Node));
        Assert.Equal(expectHit ? deep : null, f.Input.Raycast(new Vector2(150, 150)));
    }

    [Fact]
    public void A_closed_page_lets_taps_through_to_the_page_below()
    {
        var f = new UiFixture();
        var (below, _) = f.MakeButton(f.Root, "Below", 0, 0, 1080, 1920);
        var popup = f.Box("Popup", 0, 0, 1080, 1920);
        popup.AddComponent<Image>(); // a full-screen backdrop that would swallow every tap
        var group = popup.AddComponent<AlphaGroup>();
        var clicks = 0;
        below.OnClick.AddListener(() => clicks++);

        // This first tap proves that the open popup swallows input, so the later click can only
        // come from closing it.
        f.Tap(new Vector2(500, 500));
        Assert.Equal(0, clicks);

        // Closing the popup the way pages do: no opacity, no input.
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        f.Tap(new Vector2(500, 500));
        Assert.Equal(1, clicks);
    }
}
