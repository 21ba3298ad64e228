using Rebound.Engine;

namespace Rebound.Engine.Tests;

/// <summary>A copy of the whole store written into a list kept from an earlier copy (as each new run's replay takes one).</summary>
public class PrefStoreEntriesTests : PrefStoreTestBase
{
    [Fact]
    public void A_kept_list_is_filled_with_exactly_what_a_fresh_copy_holds_and_makes_nothing_new()
    {
        for (int i = 0; i < 200; i++) PrefStore.SetInt("k" + i, i);
        PrefStore.SetFloat("speed", 1.5f);
        PrefStore.SetString("name", "a b");
        var kept = PrefStore.Entries();
        // the store changes: keys go, a value changes, the kept list is refilled and not added to
        for (int i = 0; i < 150; i++) PrefStore.DeleteKey("k" + i);
        PrefStore.SetString("name", "c");
        var same = PrefStore.Entries(kept);
        Assert.Same(kept, same);
        Assert.Equal(PrefStore.Entries(), same);
        Assert.Equal(52, same.Count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        PrefStore.Entries(kept);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
