/*
 * Checks how JSON texts from the Android host become game events. Each test builds a SceneSide,
 * hands text to AndroidMessageManager directly, through the host's Deliver or by debug keys, and
 * then compares the logged infos and errors. The tests that expect events, or expect none,
 * register an EventProbe before sending and call Step before reading what it received. Log lines
 * are compared as exact strings, so a change of wording in the manager breaks these tests.
 */
using Wallmate.Engine.Input;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Bridge;

public sealed class DispatcherTests
{
    /// <summary>
    /// Prefix of the info line logged for each incoming text. It is expected for unreadable texts
    /// too, so that line does not depend on the text parsing.
    /// </summary>
    private const string Received = "收到消息：msg=";

    /// <summary>
    /// The error shows the enum name where the id has one (2000 gives InitFinish_U2A) and the bare
    /// number where it has none (1003). A text without msgID is still readable and counts as id 0.
    /// </summary>
    [Theory]
    [InlineData("{\"msgID\":2000}", "消息未注册：msgID=InitFinish_U2A")]
    [InlineData("{\"msgID\":2008,\"config\":\"x\"}", "消息未注册：msgID=SaveConfig_U2A")]
    [InlineData("{\"msgID\":1003}", "消息未注册：msgID=1003")]
    [InlineData("{\"other\":1}", "消息未注册：msgID=0")]
    public void An_id_with_no_record_logs_one_error_naming_it(string text, string error)
    {
        using var side = new SceneSide();
        AndroidMessageManager.Instance.OnMessage(text);

        Assert.Equal([Received + text], side.Infos);
        Assert.Equal([error], side.Errors);
    }

    [Fact]
    public void A_text_reaches_the_record_of_its_id_and_extra_keys_are_ignored()
    {
        using var side = new SceneSide();
        var probe = new EventProbe();
        probe.Listen(GameEventID.播放动画, GameEventID.设置壁纸成功);

        AndroidMessageManager.Instance.OnMessage("{\"msgID\":1016}");
        AndroidMessageManager.Instance.OnMessage("{\"msgID\":1000,\"type\":2,\"motionId\":4009,\"extra\":[1,{\"a\":\"b\"}]}");
        AndroidMessageManager.Instance.OnMessage("{\"msgID\":1000,\"type\":2,\"motionId\":4009}");
        side.Step();

        Assert.Equal([GameEventID.设置壁纸成功, GameEventID.播放动画, GameEventID.播放动画], probe.Received.Select(r => r.Id));
        Assert.Null(probe.Received[0].Data);
        // The payload is [type, motionId], so index 1 holds the motion id; the other tests here
        // rely on that position.
        Assert.Equal([2, 4009], (int[])probe.Received[1].Data!);

        // Two messages of one id get two records, so neither payload is the other's.
        Assert.NotSame(probe.Received[1].Data, probe.Received[2].Data);
        Assert.Empty(side.Errors);
    }

    [Fact]
    public void The_registry_binds_the_fifteen_host_ids_in_table_order_and_no_scene_to_host_id()
    {
        using var side = new SceneSide();
        // The order is part of the check: 1005 stands between 1013 and 1015, so sorting the
        // registrations by number would fail here, as would adding or dropping one.
        int[] expected = [1000, 1001, 1002, 1006, 1007, 1008, 1010, 1012, 1013, 1005, 1015, 1016, 1017, 1018, 1019];
        Assert.Equal(expected, AndroidMessageManager.Instance.RegisteredIds.Select(id => (int)id));
    }

    /// <summary>
    /// Covers text that is not a JSON object, ids of the wrong kind or beyond Int32 (99999999999 is
    /// over 2147483647), a known id with a field of the wrong type, and trailing or cut-off text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1000]")]
    [InlineData("1000")]
    [InlineData("{\"msgID\":\"1000\"}")]
    [InlineData("{\"msgID\":1000.5}")]
    [InlineData("{\"msgID\":99999999999}")]
    [InlineData("{\"msgID\":null}")]
    [InlineData("{\"msgID\":1000,\"type\":\"zero\"}")]
    [InlineData("{\"msgID\":1000} trailing")]
    [InlineData("{\"msgID\":1000,\"motionId\":")]
    public void Unreadable_text_reaches_no_record_logs_one_error_and_is_not_thrown_at_the_host(string text)
    {
        using var side = new SceneSide();
        var probe = new EventProbe();
        probe.Listen(GameEventID.播放动画);

        // Deliver logs its own "Android Message:" line before the manager's, hence two infos
        // below. An exception escaping it would fail the test at this call.
        side.Host!.Deliver(text);
        side.Step();

        Assert.Empty(probe.Received);
        Assert.Single(side.Errors);
        Assert.Equal(["Android Message:" + text, Received + text], side.Infos);
    }

    [Fact]
    public void Texts_from_a_host_thread_are_delivered_as_events_on_the_main_thread()
    {
        using var side = new SceneSide();
        var probe = new EventProbe();
        probe.Listen(GameEventID.播放动画);

        var host = new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                side.Host!.Deliver("{\"msgID\":1000,\"type\":1,\"motionId\":" + i + "}");
            }
        });
        host.Start();
        // With the host thread finished before the step, all 100 texts are already waiting, and a
        // single Step must raise them in sending order.
        host.Join();
        side.Step();

        Assert.Equal(Enumerable.Range(0, 100), probe.Received.Select(r => ((int[])r.Data!)[1]));
        Assert.All(probe.Received, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
    }

    [Fact]
    public void Debug_keys_going_down_in_one_frame_send_their_texts_in_table_order()
    {
        using var side = new SceneSide();
        new SceneObject("[Debug]").AddComponent<AMessageTest>();
        var probe = new EventProbe();
        probe.Listen(GameEventID.播放动画);

        side.Backend.InputInjector.TapKey(KeyCode.Y);
        side.Backend.InputInjector.TapKey(KeyCode.Q);
        side.Backend.InputInjector.TapKey(KeyCode.T);
        side.Step();
        side.Step();

        // Other info lines are filtered out, so only the received texts and their order count.
        Assert.Equal(
            [
                Received + "{\"msgID\":1000,\"type\":0,\"motionId\":4001}",
                Received + "{\"msgID\":1000,\"type\":0,\"motionId\":4019}",
                Received + "{\"msgID\":1000,\"type\":0,\"motionId\":4021}",
            ],
            side.Infos.Where(line => line.StartsWith(Received, StringComparison.Ordinal)));
        Assert.Equal([4001, 4019, 4021], probe.Received.Select(r => ((int[])r.Data!)[1]));
    }
}
