/*
 * Checks the engine's frame loop from outside by hooking Runtime.PhaseMark and comparing the marks
 * with what a small Marker component logged just before each one. The physics step marks are
 * tested apart from the rest, because whether physics is installed depends on earlier tests. Two
 * further groups pin down NumberText and Color.TryParseHex through their results alone.
 */
using System.Collections;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>The phase probe the benchmarks use, the kept number texts and the colour parser that drawing calls every frame.</summary>
public class FrameProbeTests : IDisposable
{
    public FrameProbeTests() => Runtime.Reset();
    public void Dispose()
    {
        // The hook is static, so a callback left in place would go on writing to a finished test's
        // list.
        Runtime.PhaseMark = null;
        Runtime.Reset();
    }

    sealed class Marker : Component
    {
        public static List<string> Seen = new();
        protected internal override void Start() => Seen.Add("start");
        protected internal override void Update() => Seen.Add("update");
        protected internal override void LateUpdate() => Seen.Add("late");
        protected internal override void Awake() => StartCoroutine(Tick());
        IEnumerator Tick()
        {
            while (true) { yield return null; Seen.Add("routine"); }
        }
    }

    [Fact]
    public void The_probe_hears_each_phase_once_per_frame_in_order_and_right_after_its_work()
    {
        Marker.Seen = new();
        new Node("m").AddComponent<Marker>();
        Runtime.Frame(1 / 60f); Runtime.EndFrame(); // the routine's first wait is over from the next frame on
        Marker.Seen.Clear();
        var order = new List<string>();
        // Each mark is paired with the newest Marker entry, so "Update:update" shows the mark came
        // after the component's Update. The list was just cleared and Start ran in the first
        // frame, so the marks before Update carry no suffix.
        Runtime.PhaseMark = p =>
        {
            // physics may be installed by an earlier test: its steps are checked below
            if (p is FramePhase.LibraryStepBegin or FramePhase.LibraryStepEnd) return;
            order.Add(Marker.Seen.Count > 0 ? $"{p}:{Marker.Seen[^1]}" : p.ToString());
        };
        Runtime.Frame(1 / 60f);
        Runtime.EndFrame();
        Assert.Equal(new[]
        {
            "FrameBegin", "Physics", "UIEvents", "Start", "Update:update", "Routines:routine", "Tweens:routine",
            "LateUpdate:late", "EndFrameBegin:late", "EndOfFrameRoutines:late", "EndOfFrameHook:late",
        }, order);
    }

    [Fact]
    public void The_library_step_is_marked_inside_physics_once_per_step()
    {
        Physics2D.Install();
        var marks = new List<FramePhase>();
        Runtime.PhaseMark = marks.Add;
        // 0.05 / 0.02 is 2.5, so the remaining half step must not produce a third pair.
        Runtime.Frame(0.05f); // two whole steps of 0.02 s
        // Index 0 is the frame's first mark, so skipping one and taking physics - 1 leaves exactly
        // the marks between it and Physics.
        int physics = marks.IndexOf(FramePhase.Physics);
        Assert.Equal(new[] { FramePhase.LibraryStepBegin, FramePhase.LibraryStepEnd, FramePhase.LibraryStepBegin, FramePhase.LibraryStepEnd },
            marks.Skip(1).Take(physics - 1));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(8191, "8191")]
    [InlineData(8192, "8192")]
    [InlineData(1234567, "1234567")]
    [InlineData(-15, "-15")]
    public void Number_texts_read_as_the_number(int n, string text)
    {
        Assert.Equal(text, NumberText.Of(n));
    }

    [Fact]
    public void A_kept_number_text_is_the_same_string_each_time()
    {
        Assert.Same(NumberText.Of(42), NumberText.Of(42));
        Assert.Same(NumberText.Of(8191), NumberText.Of(8191));
    }

    [Theory]
    [InlineData("#ff8000", true, 255, 128, 0, 255)]
    [InlineData("  ff800080 ", true, 255, 128, 0, 128)]
    [InlineData("##102030", true, 16, 32, 48, 255)]
    [InlineData("#12345", false, 255, 255, 255, 255)]
    [InlineData("#gg0000", false, 255, 255, 255, 255)]
    [InlineData("", false, 255, 255, 255, 255)]
    public void Hex_colours_parse_with_or_without_the_hash(string text, bool ok, int r, int g, int b, int a)
    {
        // A refused text still sets the out colour, to opaque white, as the three false cases
        // expect.
        Assert.Equal(ok, Color.TryParseHex(text, out var c));
        Assert.Equal((r, g, b, a), ((int)c.R8, (int)c.G8, (int)c.B8, (int)c.A8));
    }
}
