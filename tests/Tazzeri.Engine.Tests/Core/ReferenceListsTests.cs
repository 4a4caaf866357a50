/*
 * Checks list lookups and removal that go by object identity instead of Equals. One element type
 * calls all its instances equal, which exposes any search by equality, and another is used in no
 * other comparison, so that costs of a first use show up in the allocation count.
 */
namespace Tazzeri.Engine.Tests.Core;

public sealed class ReferenceListsTests
{
    // Equal to every other, so only an identity lookup tells them apart.
    private sealed class AllEqual
    {
        public override bool Equals(object? obj) => obj is AllEqual;

        public override int GetHashCode() => 0;
    }

    // Compared by nothing else in this process: its default comparer would be made at the first lookup.
    private sealed class NeverCompared;

    [Fact]
    public void Lookups_find_the_very_object_not_an_equal_one_and_removal_keeps_the_order()
    {
        AllEqual a = new(), b = new(), c = new(), stranger = new();
        var list = new List<AllEqual> { a, b, c };

        // A search by Equals would stop at a and return 0.
        Assert.Equal(1, list.IndexOfSame(b));
        Assert.True(list.ContainsSame(c));
        Assert.False(list.ContainsSame(stranger));
        Assert.False(list.RemoveSame(stranger));
        Assert.Equal([a, b, c], list);

        Assert.True(list.RemoveSame(b));
        Assert.Equal([a, c], list);
        Assert.False(list.RemoveSame(b));
        Assert.Equal(-1, new List<AllEqual>().IndexOfSame(a));
    }

    [Fact]
    public void The_first_lookups_in_a_list_of_a_type_never_compared_before_allocate_nothing()
    {
        NeverCompared kept = new(), gone = new();
        // Capacity is set and filled before measuring, so the list's own storage is not counted.
        var list = new List<NeverCompared>(4) { kept, gone };

        var before = GC.GetAllocatedBytesForCurrentThread();
        var removed = list.RemoveSame(gone);
        var found = list.ContainsSame(kept);
        var absent = list.ContainsSame(gone);
        // Taken before the assertions, which may allocate themselves.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.True(removed && found && !absent);
    }
}
