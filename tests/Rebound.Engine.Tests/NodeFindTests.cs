/*
 * Pins down how a slash-separated path is matched against child names, and that the lookup
 * allocates nothing. Both tests search the same small tree, whose duplicate, empty and
 * prefix-sharing names provoke the edge cases. Runtime is reset before and after each test because
 * nodes live in global state.
 */
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>Finding a node by its path under another ("child/grandchild").</summary>
public class NodeFindTests : IDisposable
{
    public NodeFindTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static Node Tree()
    {
        var root = new Node("root");
        var a = new Node("a", root);
        new Node("b", a);
        var b2 = new Node("b", a); // a second child of the same name: the first one wins
        new Node("c", b2);
        new Node("", root);
        new Node("ab", root);
        return root;
    }

    /// <summary>
    /// An empty part is a name like any other: "" finds the unnamed child of root, while "a/" fails
    /// because a has no unnamed child. "ab" shows that names are compared whole, not by prefix.
    /// </summary>
    [Theory]
    [InlineData("a", "root/a")]
    [InlineData("a/b", "root/a/b#0")]
    [InlineData("a/b/c", null)]        // c lies under the second b, not the first
    [InlineData("ab", "root/ab")]
    [InlineData("a/", null)]
    [InlineData("", "root/")]
    [InlineData("/a", null)]
    [InlineData("a//b", null)]
    [InlineData("missing", null)]
    [InlineData("a/b/missing", null)]
    public void A_path_names_one_child_per_part(string path, string? expected)
    {
        // Describe rebuilds the path by walking up the parents and adds the child index for a "b",
        // since both share one path: the first is "root/a/b#0".
        var root = Tree();
        var found = root.Find(path);
        string? Describe(Node? n)
        {
            if (n == null) return null;
            var parts = new List<string>();
            for (var p = n; p != null; p = p.parent) parts.Insert(0, p.name);
            var s = string.Join("/", parts);
            if (n.name == "b") s += "#" + n.parent!.Children.ToList().IndexOf(n);
            return s;
        }
        Assert.Equal(expected, Describe(found));
    }

    [Fact]
    public void Finding_by_path_makes_no_strings()
    {
        var root = Tree();
        // This first lookup also takes any one-time cost before the count starts.
        Assert.NotNull(root.Find("a/b"));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) root.Find("a/b");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
