/*
 * Feeds touches and mouse state into a headless loop and checks what scripts read back in the same
 * frame and the next ones. The Frame helper injects a change, advances one frame and turns the
 * touch list into a string, so one comparison covers order, id, phase, position and delta.
 */
using System.Numerics;

namespace Engine.Tests.Input;

public sealed class TouchInputTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// Formats a touch as id:phase@position+delta. Without a change the frame gets no new input,
    /// which is how held and finished touches are observed.
    /// </summary>
    private string Frame(Action<InputState> change = null)
    {
        if (change != null) _loop.InjectInput(change);
        _loop.Frame();
        return string.Join(" ", Enumerable.Range(0, Engine.Input.TouchCount).Select(i =>
        {
            var t = Engine.Input.GetTouch(i);
            return $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}+{t.DeltaPosition.X},{t.DeltaPosition.Y}";
        }));
    }

    [Fact]
    public void Injected_touches_go_through_their_phases_frame_by_frame()
    {
        Assert.Equal("0:Began@10,20+0,0", Frame(s => s.BeginTouch(0, new Vector2(10, 20))));
        Assert.Equal("0:Stationary@10,20+0,0", Frame());
        Assert.Equal("0:Moved@15,20+5,0 1:Began@50,50+0,0", Frame(s =>
        {
            // Two moves in one frame merge into one: the finger goes from x = 10 through 12 to 15,
            // and the delta is the whole 5.
            s.MoveTouch(0, new Vector2(12, 20));
            s.MoveTouch(0, new Vector2(15, 20));
            s.BeginTouch(1, new Vector2(50, 50));
        }));
        Assert.Equal("0:Ended@15,20+0,0 1:Canceled@50,50+0,0", Frame(s => { s.EndTouch(0); s.CancelTouch(1); }));
        // Ended and cancelled touches are listed for one frame and then leave the list.
        Assert.Equal("", Frame());
        // An index past the end gives a default touch and does not throw.
        Assert.Equal(default, Engine.Input.GetTouch(3));
    }

    [Fact]
    public void A_finger_down_and_up_in_one_frame_reads_as_ended_and_the_same_id_can_go_down_again()
    {
        Assert.Equal("4:Ended@1,1+0,0", Frame(s => { s.BeginTouch(4, Vector2.One); s.EndTouch(4); }));
        Assert.Equal("4:Began@2,2+0,0", Frame(s => s.BeginTouch(4, new Vector2(2, 2))));
        // Beginning a finger that is already down counts as a move, here from (2, 2) to (3, 2).
        Assert.Equal("4:Moved@3,2+1,0", Frame(s => s.BeginTouch(4, new Vector2(3, 2))));
    }

    [Fact]
    public void The_touch_flag_and_the_mouse_release_are_what_the_frame_was_given()
    {
        Frame();
        Assert.False(Engine.Input.TouchSupported);
        Frame(s => { s.TouchSupported = true; s.ButtonReleased[0] = true; });
        Assert.True(Engine.Input.TouchSupported);
        Assert.True(Engine.Input.MouseReleasedThisFrame);
        Assert.True(Engine.Input.GetButtonUp(0));
        // The release lasts one frame, while the touch-support flag stays until it is changed.
        Frame();
        Assert.False(Engine.Input.MouseReleasedThisFrame);
        Assert.True(Engine.Input.TouchSupported);
    }
}
