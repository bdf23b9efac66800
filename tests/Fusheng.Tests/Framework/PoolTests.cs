/*
 * Checks two object pools through small subclasses that count what they make. One pool is a
 * component on a scene node and switches items on and off as they leave and return; the other is a
 * plain object that hands items out in whatever state they are. Both park idle items under a child
 * node named ItemChilds, and the tests compare the made and idle counts to tell reuse from growth.
 */
using Fusheng.Engine;
using Fusheng.Framework;

namespace Fusheng.Tests.Framework;

public class PoolTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private sealed class Item : Component
    {
    }

    private sealed class ItemPool : MonoPool<Item>
    {
        public int Made;
        public bool ProductingSeen;

        protected override Item Product()
        {
            Made++;
            // Product runs inside GetChild and the flag is down again once that returns, so it is
            // copied here for the test to read afterwards.
            ProductingSeen = IsProducting;
            return new Node("item" + Made).AddComponent<Item>();
        }
    }

    private sealed class PlainItemPool : Pool<Item>
    {
        public int Made;

        protected override Item Product() => new Node("plain" + ++Made).AddComponent<Item>();
    }

    private static (Scene Scene, ItemPool Pool) NewPool()
    {
        var scene = new GameLoop().Scenes.CreateScene("Gaming");
        return (scene, scene.CreateRoot("TipPool").AddComponent<ItemPool>());
    }

    [Fact]
    public void A_taken_item_is_active_and_free_and_a_returned_one_is_parked_and_handed_out_next()
    {
        var (scene, pool) = NewPool();
        var anchor = pool.Node.Find("ItemChilds");
        Assert.NotNull(anchor);

        var item = pool.GetChild();
        Assert.True(item.Node.ActiveSelf);
        Assert.Null(item.Node.Parent);
        Assert.Contains(item.Node, scene.Roots);
        Assert.True(pool.ProductingSeen);
        Assert.False(pool.IsProducting);

        pool.BackPool(item);
        Assert.False(item.Node.ActiveSelf);
        Assert.Same(anchor, item.Node.Parent);
        Assert.Same(item, pool.GetChild());
        Assert.Equal(1, pool.Made);
    }

    [Fact]
    public void Init_fills_ahead_and_taking_none_takes_nothing()
    {
        var (_, pool) = NewPool();
        pool.Init(3);
        Assert.Equal(3, pool.IdleCount);
        Assert.All(pool.Node.Find("ItemChilds")!.Children, n => Assert.False(n.ActiveSelf));

        Assert.Empty(pool.GetChilds(0));
        Assert.Equal(3, pool.IdleCount);

        var items = pool.GetChilds(3);
        Assert.Equal(3, items.Distinct().Count());
        // Still 3, so the items filled ahead were handed out and none was made for this call.
        Assert.Equal(3, pool.Made);

        pool.GetChild(); // none idle: the pool grows
        Assert.Equal(4, pool.Made);
    }

    [Fact]
    public void An_item_returned_twice_is_still_handed_out_once()
    {
        var (_, pool) = NewPool();
        var item = pool.GetChild();
        pool.BackPool(item);
        pool.BackPool(item);

        Assert.Equal(1, pool.IdleCount);
        // The first call takes the one idle entry and the second has to make another item. If the
        // double return had left two entries, both calls would give the same item.
        Assert.NotSame(pool.GetChild(), pool.GetChild());
    }

    [Fact]
    public void A_plain_pool_hands_items_out_as_they_are()
    {
        var scene = new GameLoop().Scenes.CreateScene("Gaming");
        var manager = scene.CreateRoot("AudioManager");
        var pool = new PlainItemPool();
        Assert.Throws<InvalidOperationException>(() => pool.Create()); // no anchor yet

        pool.Init(manager);
        var anchor = manager.Find("ItemChilds")!;
        Assert.Equal(System.Numerics.Vector3.Zero, anchor.LocalScale);

        pool.Init(2);
        var idle = pool.GetChild();
        Assert.False(idle.Node.ActiveSelf);
        Assert.Same(anchor, idle.Node.Parent);
        Assert.Equal(1, pool.IdleCount);

        // Init left two idle and one is already out, so this takes the last and the next call has
        // to make the third.
        pool.GetChild();
        var fresh = pool.GetChild(); // made on demand, parked but not kept idle
        Assert.Equal(3, pool.Made);
        Assert.Same(anchor, fresh.Node.Parent);
        Assert.Equal(0, pool.IdleCount);

        pool.BackPool(fresh);
        Assert.Same(fresh, pool.GetChild());
    }
}
