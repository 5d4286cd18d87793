/*
 * Checks key taps, typed text and the phases of a single pointer through the engine's input state.
 * Input is set on engine.Input, takes effect with the next Step and is read from Runtime.Input, so
 * the assertions between two steps describe one frame.
 */
using System.Numerics;
using Wallmate.Engine.Input;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests;

public sealed class InputTests
{
    [Fact]
    public void A_tapped_key_is_down_for_exactly_one_frame()
    {
        using var engine = new TestEngine();
        engine.Input.TapKey(KeyCode.S);

        engine.Step();
        Assert.True(engine.Runtime.Input.GetKeyDown(KeyCode.S));
        engine.Step();
        // The tap releases itself: the second frame reports the up without a ReleaseKey call.
        Assert.False(engine.Runtime.Input.GetKeyDown(KeyCode.S));
        Assert.True(engine.Runtime.Input.GetKeyUp(KeyCode.S));
        engine.Step();
        Assert.False(engine.Runtime.Input.GetKey(KeyCode.S));
    }

    [Fact]
    public void Typed_text_lasts_one_frame_without_control_characters_and_a_text_field_holding_the_keyboard_hides_the_keys_from_shortcuts()
    {
        using var engine = new TestEngine();
        // The backspace and the line feed are control characters and are dropped, while the space
        // and the non-ASCII letter stay.
        engine.Input.TypeText("a\u0008b 健\n");
        engine.Step();
        Assert.Equal("ab 健", engine.Runtime.Input.TypedText);
        engine.Step();
        Assert.Equal(string.Empty, engine.Runtime.Input.TypedText);

        engine.Runtime.Input.TextEntry = true;
        engine.Input.TapKey(KeyCode.S);
        engine.Step();
        Assert.False(engine.Runtime.Input.GetKeyDown(KeyCode.S));
        Assert.False(engine.Runtime.Input.GetKey(KeyCode.S));
        // The text field's own query still sees the key that the two shortcut queries hide.
        Assert.True(engine.Runtime.Input.GetEditKeyDown(KeyCode.S));
        engine.Runtime.Input.TextEntry = false;
        // No frame runs in between, so TextEntry hides the key when it is asked for and does not
        // discard the press.
        Assert.True(engine.Runtime.Input.GetKeyDown(KeyCode.S));
    }

    [Fact]
    public void A_pointer_goes_through_began_moved_stationary_and_ended()
    {
        using var engine = new TestEngine();
        var phases = new List<TouchPhase>();
        // Runs a frame and appends the phases of its touches, so a frame without touches adds
        // nothing.
        void Frame()
        {
            engine.Step();
            phases.AddRange(engine.Runtime.Input.Touches.Select(t => t.Phase));
        }

        engine.Input.PointerAt(0, new Vector2(10, 10));
        Frame();
        engine.Input.PointerAt(0, new Vector2(20, 10));
        Frame();
        Frame();
        engine.Input.PointerUp(0);
        Frame();
        // This fifth frame must leave the list at four entries, which shows that the ended touch
        // is gone.
        Frame();

        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended], phases);
    }
}
