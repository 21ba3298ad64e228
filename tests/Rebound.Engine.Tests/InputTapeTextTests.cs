/*
 * Checks an input tape's text form by writing a hand-built tape, comparing the lines and reading
 * them back. The second test pads the same tape with thousands of moves and measures what a
 * repeated write allocates. It needs one unmeasured write first, so that first-call costs stay out
 * of the figure.
 */
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>The tape's text form, line by line, and what writing a long one costs: a replay is written at every
/// game over, with a change on most frames of a run's aim.</summary>
public class InputTapeTextTests
{
    static InputTape EveryKind()
    {
        var t = new InputTape { length = 12 };
        t.changes.Add(new(1, InputTape.Op.Move, 0, 12.5f, -3.25f));
        t.changes.Add(new(2, InputTape.Op.Down));
        t.changes.Add(new(2, InputTape.Op.Up));
        t.changes.Add(new(3, InputTape.Op.Scroll, 0, 1.5f));
        t.changes.Add(new(4, InputTape.Op.Press, (int)KeyCode.Space));
        t.changes.Add(new(4, InputTape.Op.Hold, (int)KeyCode.Space));
        t.changes.Add(new(5, InputTape.Op.Release, (int)KeyCode.Space));
        t.changes.Add(new(5, InputTape.Op.Text, 0, 0, 0, "hé"));
        t.changes.Add(new(6, InputTape.Op.Pad, 3, 1));
        t.changes.Add(new(7, InputTape.Op.Axis, 2, -0.5f));
        t.changes.Add(new(8, InputTape.Op.Delta, 0, 1f / 60f));
        t.changes.Add(new(9, InputTape.Op.Size, 800, 600));
        t.changes.Add(new(10, InputTape.Op.Background, 1));
        return t;
    }

    [Fact]
    public void Every_kind_of_change_is_one_line_and_reads_back_the_same()
    {
        var t = EveryKind();
        var w = new StringWriter();
        t.Write(w);
        var lines = w.ToString().Split('\n');
        int at = Array.IndexOf(lines, "length 12");
        Assert.True(at >= 0, w.ToString());
        // The text carries UTF-16 units in hex, so "hé" becomes 0068 00e9, and 1/60 is written
        // with enough digits to give back the same float. The final empty entry comes from the
        // line break that ends the last change.
        Assert.Equal(new[]
        {
            "1 m 12.5 -3.25", "2 d", "2 u", "3 w 1.5", "4 k Space", "4 h Space", "5 K Space", "5 t 0068 00e9",
            "6 p 1 3", "7 a 2 -0.5", "8 dt 0.016666668", "9 s 800 600", "10 b 1", "",
        }, lines[(at + 1)..]);
        var back = InputTape.Read(w.ToString().Split('\n'), out var error);
        Assert.True(back != null, error);
        Assert.Equal(t.changes, back!.changes);
    }

    [Fact]
    public void Writing_a_long_tape_costs_no_more_than_a_short_one()
    {
        var t = EveryKind();
        for (int i = 0; i < 5000; i++) t.changes.Add(new(11, InputTape.Op.Move, 0, i * 0.37f, 900 - i * 0.11f));
        using var w = new StreamWriter(Stream.Null);
        t.Write(w);
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Write(w);
        // 2048 bytes over more than 5000 lines is under half a byte a line, so even one small
        // string per change would fail this.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 2048);
    }
}
