/*
 * Tests the event bus and the two kinds of singleton under it. The bus tests register handlers on
 * a bus built in a new loop, send events and check which handlers ran and in what order. The
 * singleton tests cover one that lives on a scene node, where a second instance is refused and a
 * new loop starts over, and a plain one made on first read. Both classes start a fresh engine
 * context per test, since the instances are reached through static properties.
 */
using Fusheng.Engine;
using Fusheng.Framework;

namespace Fusheng.Tests.Framework;

public class EventBusTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private class BaseEvent : GameEvent
    {
    }

    private sealed class DerivedEvent : BaseEvent
    {
    }

    /// <summary>
    /// The bus is a component, so it needs a loop, a scene and a node to live on.
    /// </summary>
    private static EventSystemManager NewBus()
    {
        var loop = new GameLoop();
        var scene = loop.Scenes.CreateScene("Gaming");
        return scene.CreateRoot("EventSystem").AddComponent<EventSystemManager>();
    }

    [Fact]
    public void Handlers_run_in_registration_order_for_exactly_the_sent_class()
    {
        var bus = NewBus();
        var calls = new List<string>();
        bus.Register<BaseEvent>(_ => calls.Add("base"));
        bus.Register<DerivedEvent>(_ => calls.Add("d1"));
        bus.Register<DerivedEvent>(_ => calls.Add("d2"));
        bus.Register<DerivedEvent>(_ => calls.Add("d3"));

        bus.Send(new DerivedEvent());
        bus.Send<BaseEvent>(new DerivedEvent()); // sent as the base class: only base handlers
        bus.Send<NewGameStart>(); // nobody listens: nothing happens

        // "base" was registered first yet comes last: the first send reaches only the three
        // derived handlers, and the base handler runs on the second send.
        Assert.Equal(["d1", "d2", "d3", "base"], calls);
    }

    [Fact]
    public void Registering_twice_and_unregistering_once_leaves_one_call()
    {
        var bus = NewBus();
        var count = 0;
        Action<DerivedEvent> handler = _ => count++;
        // The same delegate is registered twice and counts as two entries. If the second
        // UnRegister call on the handle removed another entry, the count below would be 0 instead
        // of 1.
        bus.Register(handler);
        var handle = bus.Register(handler);
        handle.UnRegister();
        handle.UnRegister(); // the handle forgot the bus: a second call changes nothing
        bus.UnRegister<BaseEvent>(_ => { }); // unknown handler of an unknown class

        bus.Send(new DerivedEvent());
        Assert.Equal(1, count);
    }

    [Fact]
    public void A_failing_handler_reaches_the_sender_and_stops_later_handlers()
    {
        var bus = NewBus();
        var later = false;
        // Send runs handlers inside the caller's own call, so the exception leaves Send and the
        // loop over handlers ends before the next one.
        bus.Register<DerivedEvent>(_ => throw new InvalidOperationException("boom"));
        bus.Register<DerivedEvent>(_ => later = true);
        Assert.Throws<InvalidOperationException>(() => bus.Send(new DerivedEvent()));
        Assert.False(later);
    }
}

public class SingletonTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private sealed class CapturingSink : ILogSink
    {
        public readonly List<(LogLevel Level, string Text)> Lines = [];

        public void Write(DateTime time, LogLevel level, string message) => Lines.Add((level, message));
    }

    /// <summary>
    /// Used by one test only, so no instance exists before the parallel reads race to make it.
    /// </summary>
    private sealed class Counter : SingleBase<Counter>
    {
    }

    [Fact]
    public void A_second_scene_singleton_is_refused_with_a_warning_and_its_node_removed()
    {
        var sink = new CapturingSink();
        // The log's sinks outlive the test, so the finally block takes this one off even when an
        // assertion fails.
        Log.AddSink(sink);
        try
        {
            var loop = new GameLoop();
            var scene = loop.Scenes.CreateScene("Gaming");
            var first = scene.CreateRoot("Bus").AddComponent<EventSystemManager>();
            var newcomerNode = scene.CreateRoot("SecondBus");
            // Adding the component is what triggers the refusal: the first bus stays the instance,
            // and the newcomer loses its whole node, not just the component.
            newcomerNode.AddComponent<EventSystemManager>();

            Assert.Same(first, EventSystemManager.Instance);
            Assert.True(newcomerNode.IsDestroyed);
            Assert.DoesNotContain(newcomerNode, scene.Roots);
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning
                && l.Text == "EventSystemManager have more Instance, need destroy last one where name is SecondBus");

            // Assigning the held instance again changes nothing and warns nothing.
            var warnings = sink.Lines.Count;
            EventSystemManager.Instance = first;
            Assert.Equal(warnings, sink.Lines.Count);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_singleton_of_an_earlier_loop_is_not_live_in_a_new_one()
    {
        // The old bus is never destroyed. Making a new loop is enough for the second bus to become
        // the instance instead of being refused as a duplicate.
        var old = new GameLoop().Scenes.CreateScene("Gaming").CreateRoot("Bus").AddComponent<EventSystemManager>();
        var fresh = new GameLoop().Scenes.CreateScene("Gaming").CreateRoot("Bus").AddComponent<EventSystemManager>();
        Assert.NotSame(old, fresh);
        Assert.Same(fresh, EventSystemManager.Instance);
    }

    [Fact]
    public void A_plain_singleton_is_made_once_even_under_concurrent_first_reads()
    {
        var seen = new Counter[16];
        // Sixteen reads spread over threads each keep what they saw; a second construction would
        // leave a differing reference in the array.
        Parallel.For(0, seen.Length, i => seen[i] = Counter.Instance);
        Assert.All(seen, c => Assert.Same(Counter.Instance, c));
    }
}
