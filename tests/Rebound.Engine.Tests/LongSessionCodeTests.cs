using System.Runtime;
using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>
/// Work the game repeats all session long compiles its code once: copying a template again and again, with
/// full collections in between (which drop the runtime's reflection caches), adds no new compiled code.
/// </summary>
public sealed class LongSessionCodeTests : IDisposable
{
    public LongSessionCodeTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    sealed class Holder : Component
    {
        public List<Node> nodes = new();
        public List<int> numbers = new() { 1, 2, 3 };
        public List<Holder> others = new();
    }

    [Fact]
    public void Copying_templates_between_full_collections_compiles_nothing_new()
    {
        var template = new Node("template");
        var h = template.AddComponent<Holder>();
        var child = new Node("child", template);
        h.nodes.Add(child);
        h.others.Add(h);

        // A few copies in a row (a pool filling up, a burst of effects), then a full collection.
        void CopyAndCollect()
        {
            for (int k = 0; k < 3; k++)
            {
                var copy = Node.Instantiate(template);
                Assert.NotSame(h.nodes, copy.GetComponent<Holder>()!.nodes);
                Node.Destroy(copy);
            }
            Runtime.Frame(1 / 60f);
            Runtime.EndFrame();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        for (int i = 0; i < 5; i++) CopyAndCollect(); // warm-up: first calls and tiering
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        for (int i = 0; i < 40; i++) CopyAndCollect();
        long added = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        Assert.True(added < 5, $"{added} methods compiled by 40 more rounds of copies");
    }
}
