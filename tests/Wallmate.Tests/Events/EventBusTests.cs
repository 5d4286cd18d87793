/*
 * Pins down how the event bus queues, orders and delivers events. Each test opens a SceneSide
 * without host or messages, subscribes an EventProbe or a lambda, raises events and then steps
 * frames, since delivery happens in a frame and not inside the raising call. The bus is reached
 * through static members of GameEvent, so listeners have to be added after the SceneSide is opened
 * and before the step whose deliveries are checked.
 */
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Events;

public sealed class EventBusTests
{
    /// <summary>
    /// Posts to the immediate queue unless told otherwise; with immediately set to false the event
    /// joins the normal queue, which gives up one event per frame.
    /// </summary>
    private static void Raise(GameEventID id, object? data = null, bool immediately = true) =>
        GameEvent.TriggerEvent(new EventData(id, data), immediately);

    [Fact]
    public void An_event_nobody_listens_to_is_dropped_without_a_trace()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        var probe = new EventProbe();
        // The probe listens to a different id from the one raised, so an empty list also shows
        // that neither queue hands an event to the wrong listener.
        probe.Listen(GameEventID.静音);

        Raise(GameEventID.切换场景, "gamespace");
        Raise(GameEventID.切换场景, "gamespace", immediately: false);
        side.Step(3);

        Assert.Empty(probe.Received);
        Assert.DoesNotContain(side.Log.Entries, e => e.Level != LogLevel.Debug);
    }

    [Fact]
    public void A_listener_is_called_once_per_time_it_was_added_and_removal_takes_one_away()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        var probe = new EventProbe();
        var stranger = new EventProbe();
        // The same handler is added twice on purpose: the bus keeps both entries, so one event
        // arrives twice.
        probe.Listen(GameEventID.静音, GameEventID.静音);

        Raise(GameEventID.静音, true);
        side.Step();
        Assert.Equal(2, probe.Received.Count);

        // The stranger was never added, so removing it must leave both entries of the probe. The
        // next removal takes one of them, and the event after it raises the count from 2 to 3.
        GameEvent.RemoveListener(GameEventID.静音, stranger.OnEvent);
        GameEvent.RemoveListener(GameEventID.静音, probe.OnEvent);
        Raise(GameEventID.静音, false);
        side.Step();
        Assert.Equal(3, probe.Received.Count);

        GameEvent.RemoveListener(GameEventID.静音, probe.OnEvent);
        // Only one entry was left before these two calls, so this one finds nothing to remove and
        // has to pass quietly.
        GameEvent.RemoveListener(GameEventID.静音, probe.OnEvent);
        Raise(GameEventID.静音, false);
        side.Step();
        Assert.Equal(3, probe.Received.Count);
        Assert.Equal(0, GameEvent.Ins.ListenerCount(GameEventID.静音));
    }

    [Fact]
    public void An_event_raised_by_a_listener_is_delivered_in_the_same_frame_after_those_already_queued()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        var order = new List<string>();
        // This listener posts into the queue that is being emptied. The mute event was queued
        // before the step, so the new one lands behind it and still runs in the same frame.
        GameEvent.AddListener(GameEventID.角色触发, e =>
        {
            order.Add("touch");
            Raise(GameEventID.播放动画, new[] { 1, 2 });
        });
        GameEvent.AddListener(GameEventID.播放动画, e => order.Add("play"));
        GameEvent.AddListener(GameEventID.静音, e => order.Add("mute"));

        Raise(GameEventID.角色触发, 3);
        Raise(GameEventID.静音, true);
        side.Step();

        Assert.Equal(["touch", "mute", "play"], order);
    }

    [Fact]
    public void The_normal_queue_yields_one_event_a_frame_the_immediate_queue_all_of_them()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        var probe = new EventProbe();
        probe.Listen(GameEventID.切换充电模式, GameEventID.设置壁纸成功);
        // Both queues get ten events. The first frame delivers all ten immediate ones and a single
        // normal one; the nine frames after it bring the rest, in the order 0 to 9.
        for (int i = 0; i < 10; i++)
        {
            Raise(GameEventID.切换充电模式, i, immediately: false);
            Raise(GameEventID.设置壁纸成功, null);
        }

        side.Step();
        Assert.Equal(10, probe.Received.Count(r => r.Id == GameEventID.设置壁纸成功 && r.Data is null));
        Assert.Single(probe.Received, r => r.Id == GameEventID.切换充电模式);

        side.Step(9);
        Assert.Equal(Enumerable.Range(0, 10), probe.Received.Where(r => r.Id == GameEventID.切换充电模式).Select(r => (int)r.Data!));
    }

    [Fact]
    public void Actions_handed_to_the_main_thread_run_before_events_including_those_they_post()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        var order = new List<string>();
        GameEvent.AddListener(GameEventID.静音, e => order.Add("event"));
        Raise(GameEventID.静音, true);
        // The event is queued before the action and still comes last, because actions are run
        // first. The second action is posted while the first one runs, and it too goes ahead of
        // the event.
        GameEvent.HandleToMainThread(() =>
        {
            order.Add("first");
            GameEvent.HandleToMainThread(() => order.Add("second"));
        });

        side.Step();

        Assert.Equal(["first", "second", "event"], order);
    }

    [Fact]
    public void Events_posted_from_eight_threads_arrive_on_the_main_thread_each_thread_in_order()
    {
        const int PerThread = 2000;
        using var side = new SceneSide(withHost: false, withMessages: false);
        var probe = new EventProbe();
        probe.Listen(GameEventID.切换背景图);
        int mainThread = Environment.CurrentManagedThreadId;

        // The barrier holds the threads until all eight have started, so that their posts overlap
        // instead of running one thread after another.
        using var start = new Barrier(8);
        Thread[] threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < PerThread; i++)
            {
                Raise(GameEventID.切换背景图, new object[] { t, i });
            }
        })).ToArray();
        foreach (Thread thread in threads)
        {
            thread.Start();
        }

        // Frames run while the posters are still posting, as they would with a live host.
        while (threads.Any(t => t.IsAlive))
        {
            side.Step();
        }

        // A thread can post its last events after the loop's final step and be finished when the
        // loop looks again; this frame collects them.
        side.Step();

        Assert.Equal(8 * PerThread, probe.Received.Count);
        Assert.All(probe.Received, r => Assert.Equal(mainThread, r.Thread));
        // GroupBy keeps the arrival order within each group, so this compares the order per
        // thread. How the threads mix with each other is not checked.
        foreach (IGrouping<int, int> sent in probe.Received.Select(r => (object[])r.Data!).GroupBy(d => (int)d[0], d => (int)d[1]))
        {
            Assert.Equal(Enumerable.Range(0, PerThread), sent);
        }
    }

    [Fact]
    public void A_failing_listener_ends_the_step_and_what_is_still_queued_waits_for_the_next_frame()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        var probe = new EventProbe();
        // The listener breaks only once: if the failed event were delivered again, the probe would
        // record it in the second step and the last assertion would fail.
        bool failed = false;
        GameEvent.AddListener(GameEventID.屏幕模糊, e =>
        {
            if (!failed)
            {
                failed = true;
                throw new InvalidOperationException("listener broke");
            }
        });
        // For the failing event the probe comes after the throwing listener, so the exception
        // keeps it from being called as well; the other event stays queued.
        probe.Listen(GameEventID.屏幕模糊, GameEventID.静音);

        Raise(GameEventID.屏幕模糊, true);
        Raise(GameEventID.静音, true);
        side.Step();

        Assert.Empty(probe.Received);
        Assert.Contains(side.Errors, e => e.Contains("listener broke", StringComparison.Ordinal));

        side.Step();
        Assert.Equal([GameEventID.静音], probe.Received.Select(r => r.Id));
    }

    [Fact]
    public void After_the_bus_is_destroyed_removing_makes_no_bus_and_adding_makes_a_new_empty_one()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        var probe = new EventProbe();
        probe.Listen(GameEventID.静音);
        GameEvent old = GameEvent.Ins;
        // This event is still waiting in the normal queue when the bus is destroyed, and the probe
        // never receives it.
        Raise(GameEventID.静音, true, immediately: false);

        old.SceneObject.Destroy();
        // Removing a listener leaves Live null, so it makes no bus, and raising without a bus
        // throws. Only AddListener below brings a new one into being.
        GameEvent.RemoveListener(GameEventID.静音, probe.OnEvent);
        Assert.Null(GameEvent.Live);
        Assert.Throws<InvalidOperationException>(() => Raise(GameEventID.静音, true));

        GameEvent.AddListener(GameEventID.屏幕模糊, probe.OnEvent);
        GameEvent fresh = GameEvent.Live!;
        Assert.NotSame(old, fresh);
        Assert.Equal(0, fresh.ListenerCount(GameEventID.静音));
        side.Step(2);
        Assert.Empty(probe.Received);
    }

    [Fact]
    public void The_bus_survives_a_scene_load_with_its_subscriptions()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        side.Runtime.Scenes.Register("other", _ => { });
        var probe = new EventProbe();
        probe.Listen(GameEventID.静音);

        side.Runtime.Scenes.Load("other");
        side.Step(2);
        // Raised only after the scene switch, so the one delivery must come from the subscription
        // made before the load.
        Raise(GameEventID.静音, true);
        side.Step();

        Assert.Single(probe.Received);
        Assert.Equal("[GameEvent]", GameEvent.Ins.SceneObject.Name);
    }
}
