using System.Numerics;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>Copying a template whose components hold arrays and lists of plain values (points, colours, numbers).</summary>
public class ClonerValueTests : IDisposable
{
    public ClonerValueTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    sealed class Shape : Component
    {
        public Vector2[] points = Array.Empty<Vector2>();
        public List<Vector2> path = new();
        public List<Color> colours = new();
        public string[] names = Array.Empty<string>();
        public List<Node> marks = new();
    }

    const int N = 1000;

    static Node Template()
    {
        var t = new Node("tpl");
        var mark = new Node("mark", t);
        var s = t.AddComponent<Shape>();
        s.points = new Vector2[N];
        for (int i = 0; i < N; i++) { s.points[i] = new Vector2(i, -i); s.path.Add(new Vector2(i * 0.5f, 2)); }
        s.colours.Add(new Color(0.1f, 0.2f, 0.3f, 1));
        s.names = new[] { "a", "b" };
        s.marks.Add(mark);
        return t;
    }

    [Fact]
    public void A_copy_has_its_own_arrays_and_lists_of_values_with_the_same_items()
    {
        var t = Template();
        var src = t.GetComponent<Shape>()!;
        var copy = Node.Instantiate(t).GetComponent<Shape>()!;
        Assert.NotSame(src.points, copy.points);
        Assert.NotSame(src.path, copy.path);
        Assert.NotSame(src.colours, copy.colours);
        Assert.Equal(src.points, copy.points);
        Assert.Equal(src.path, copy.path);
        Assert.Equal(src.colours, copy.colours);
        Assert.Equal(src.names, copy.names);
        Assert.Equal(N, copy.path.Capacity);
        // references inside the template still point at the copy's own nodes
        Assert.Same(copy.node.Find("mark"), copy.marks[0]);
        copy.points[0] = new Vector2(9, 9);
        copy.path[0] = new Vector2(9, 9);
        Assert.Equal(Vector2.Zero, src.points[0]);
        Assert.Equal(new Vector2(0, 2), src.path[0]);
    }

    [Fact]
    public void Copying_values_does_not_box_each_one()
    {
        var t = Template();
        Node.Instantiate(t); // caches of the type made once
        long before = GC.GetAllocatedBytesForCurrentThread();
        Node.Instantiate(t);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // the two payloads of 1,000 vectors (8 KB each) and the nodes and components; a box per element
        // would add 24 bytes for each of the 2,000 vectors
        Assert.True(bytes < 2 * N * 8 + 12_000, $"{bytes} bytes for a copy");
    }
}
