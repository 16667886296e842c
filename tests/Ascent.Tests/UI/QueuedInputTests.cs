/*
 * Feeds key and pointer events into the input queue and checks in which frame they become visible.
 * A test queues events, calls Frame to apply the queue and run the engine, reads the input state,
 * and then calls EndFrame. That order matters: the down and up flags belong to one frame and are
 * read before it is closed. One test adds a button to show that queued presses end as real clicks.
 */
using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.UI;
using Xunit;

namespace Ascent.Tests.UI;

/// <summary>
/// Presses and releases that the window received as events between two frames: every one reaches the game, in
/// order, a down in one frame and its up in the next (the fault: a 100 ms click inside one update was lost).
/// </summary>
public class QueuedInputTests : UiTestBase
{
    /// <summary>
    /// Centred on the canvas, so (540, 960) hits the middle of the button.
    /// </summary>
    private const string OneButton = """
        name: Screen
        children:
          - name: Ok
            rect: { size: [400, 400] }
            components:
              - Image
              - Button
        """;

    /// <summary>One frame as the window runs it: the queue first, then the frame.</summary>
    private void Frame()
    {
        // The queue goes first so that this frame already sees the input; the other way round it
        // would come one frame late.
        engine.Input.ApplyQueued();
        engine.Frame(EngineTime.FixedStep);
    }

    /// <summary>
    /// Kept out of Frame so that assertions can run between the two.
    /// </summary>
    private void EndFrame() => engine.Input.EndFrame();

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_is_down_in_one_and_up_in_the_next()
    {
        var input = engine.Input;
        // Both events wait before the first frame. The release is held back because its key went
        // down in that same frame.
        input.QueueKey(Key.Left, true);
        input.QueueKey(Key.Left, false);

        Frame();
        Assert.True(input.GetKeyDown(Key.Left));
        Assert.True(input.GetKey(Key.Left));
        Assert.False(input.GetKeyUp(Key.Left));
        EndFrame();

        Frame();
        Assert.False(input.GetKeyDown(Key.Left));
        Assert.False(input.GetKey(Key.Left));
        Assert.True(input.GetKeyUp(Key.Left));
        EndFrame();
        Assert.Equal(0, input.QueuedCount);
    }

    [Fact]
    public void Presses_of_different_keys_share_a_frame_and_each_release_follows_in_order()
    {
        var input = engine.Input;
        input.QueueKey(Key.Up, true);
        input.QueueKey(Key.Left, true);
        // The release of Up must wait a frame after its press, and the release of Left queues
        // behind it, so four events take two frames.
        input.QueueKey(Key.Up, false);
        input.QueueKey(Key.Left, false);

        Frame();
        Assert.True(input.GetKeyDown(Key.Up) && input.GetKeyDown(Key.Left));
        EndFrame();
        Frame();
        Assert.True(input.GetKeyUp(Key.Up) && input.GetKeyUp(Key.Left));
        Assert.Empty(input.HeldKeys);
        EndFrame();
    }

    [Fact]
    public void A_short_click_clicks_and_a_double_click_inside_one_frame_clicks_twice()
    {
        Build(OneButton);
        int clicks = 0;
        Widget<Button>("Screen/Ok").onClick.AddListener(() => clicks++);
        var at = Canvas.CanvasToPointer(new Vector2(540, 960));

        engine.Input.QueuePointer(at, true);
        engine.Input.QueuePointer(at, false);
        Frame();
        Assert.True(engine.Input.PointerDown && engine.Input.PointerHeld);
        Assert.Equal(at, engine.Input.PointerPosition);
        EndFrame();
        Frame();
        Assert.True(engine.Input.PointerUp);
        EndFrame();
        Assert.Equal(1, clicks);

        // Two clicks are four events on the same pointer: down, up, down, up. They need four
        // frames, and with the click above the count becomes 3.
        for (int i = 0; i < 2; i++)
        {
            engine.Input.QueuePointer(at, true);
            engine.Input.QueuePointer(at, false);
        }
        for (int i = 0; i < 4; i++)
        {
            Frame();
            EndFrame();
        }
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_press_takes_the_place_where_it_happened_not_where_the_pointer_is_now()
    {
        var input = engine.Input;
        input.MovePointer(new Vector2(10, 10));
        input.QueuePointer(new Vector2(300, 400), true);
        // This move comes after the press but before the frame. Letting it win would put the press
        // on whatever lies at (900, 900).
        input.MovePointer(new Vector2(900, 900));
        Frame();
        Assert.Equal(new Vector2(300, 400), input.PointerPosition);
        Assert.True(input.PointerDown);
        EndFrame();
    }

    [Fact]
    public void Losing_the_focus_forgets_what_was_queued()
    {
        var input = engine.Input;
        input.QueueKey(Key.Right, true);
        // Were the press kept, the next frame would apply it, and with no release behind it Right
        // would stay held.
        input.ReleaseAll();
        Frame();
        Assert.False(input.GetKey(Key.Right));
        Assert.Equal(0, input.QueuedCount);
        EndFrame();
    }
}
