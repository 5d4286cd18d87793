/*
 * Checks that a RuntimeLocal holds one value per engine, although the RuntimeLocal object itself
 * outlives the engines. The first two tests run engines one after another and look for leftovers;
 * the last runs two at once on different threads. There the value is found through the execution
 * context, which tasks, timers and threads inherit from the code that starts them.
 */
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests;

public sealed class RuntimeLocalTests
{
    [Fact]
    public void Each_engine_starts_from_the_initial_value_and_keeps_what_it_was_given()
    {
        var local = new RuntimeLocal<List<string>>(static () => ["fresh"]);
        using (var first = new TestEngine())
        {
            local.Value.Add("first");
            // Covers both ways to change the value: Add alters the list in place, and this line
            // swaps in a new list. Neither may reach the second engine, whose initial value comes
            // from running the factory again.
            local.Value = [.. local.Value, "again"];
            Assert.Equal(["fresh", "first", "again"], local.Value);
        }

        using (var second = new TestEngine())
        {
            Assert.Equal(["fresh"], local.Value);
        }
    }

    [Fact]
    public void A_singleton_slot_starts_empty_in_every_engine()
    {
        var slot = new RuntimeLocal<object?>();
        using (var first = new TestEngine())
        {
            slot.Value ??= new object();
            Assert.NotNull(slot.Value);
        }

        using var second = new TestEngine();
        Assert.Null(slot.Value);
    }

    [Fact]
    public void Work_started_from_an_engine_sees_its_values_while_another_engine_runs_beside_it()
    {
        var local = new RuntimeLocal<string>(static () => "fresh");
        using var mine = new TestEngine();
        local.Value = "mine";
        using var othersMade = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        var other = new Thread(() =>
        {
            using var theirs = new TestEngine();
            local.Value = "theirs";
            othersMade.Set();
            // Keeps the other engine alive on its thread until the checks are over; without this
            // wait it would be disposed before they ran.
            done.Wait();
        });
        other.Start();
        Assert.True(othersMade.Wait(TimeSpan.FromSeconds(10)));
        try
        {
            // A task, a timer and a thread of this test, made after the other engine: each finds this one's value.
            string fromPool = Pool.Run(() => local.Value);
            string fromTimer = "none";
            using var fired = new ManualResetEventSlim();
            using var timer = new Timer(_ =>
            {
                fromTimer = local.Value;
                fired.Set();
            }, null, 1, Timeout.Infinite);
            Assert.True(fired.Wait(TimeSpan.FromSeconds(10)));
            string fromThread = "none";
            var thread = new Thread(() => fromThread = local.Value);
            thread.Start();
            thread.Join();
            Assert.Equal(["mine", "mine", "mine"], [fromPool, fromTimer, fromThread]);

            // Work that came from no engine sees the value of no engine, not a guess at one of the two.
            string? nobodys;
            // With the flow suppressed, the pool thread gets no context from this test, so the
            // factory's value is expected although two engines are alive.
            using (ExecutionContext.SuppressFlow())
            {
                nobodys = Pool.Run(() => local.Value);
            }

            Assert.Equal("fresh", nobodys);
            string entered;
            using (ExecutionContext.SuppressFlow())
            {
                // RunAsOwn enters the engine explicitly, which makes up for the context that was
                // not carried over.
                entered = Pool.Run(() => mine.Runtime.RunAsOwn(() => local.Value));
            }

            Assert.Equal("mine", entered);
        }
        finally
        {
            // Runs even when a check fails, as the other thread would otherwise wait for ever and
            // the Join would hang.
            done.Set();
            other.Join();
        }
    }
}
