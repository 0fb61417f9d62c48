/*
 * Checks the heap's order, its handling of ties, its growth and its errors when empty. Drain
 * removes items until the count is zero and so gives the full removal order, which most tests
 * compare. Tie order matters beyond the heap itself, since the path searches take equally good
 * tiles in whatever order it returns them.
 */
using Parkway.Game.Pathfinding;

namespace Parkway.Game.Tests.Pathfinding;

public class MinHeapTests
{
    /// <summary>
    /// The name tells apart items whose keys are equal; ByKey compares the key alone.
    /// </summary>
    public sealed record Item(int Key, string Name);

    private static MinHeap<Item> ByKey() => new((a, b) => a.Key.CompareTo(b.Key));

    private static List<T> Drain<T>(MinHeap<T> heap)
    {
        var items = new List<T>();
        while (heap.Count > 0) items.Add(heap.Remove());
        return items;
    }

    [Fact]
    public void Keys_5_3_3_1_come_out_in_order_and_the_first_3_added_comes_out_first()
    {
        var heap = ByKey();
        foreach (var item in new[] { new Item(5, "five"), new Item(3, "first three"), new Item(3, "second three"), new Item(1, "one") })
            heap.Add(item);
        Assert.Equal(new[] { "one", "first three", "second three", "five" }, Drain(heap).Select(i => i.Name));
    }

    [Fact]
    public void The_last_item_moved_to_the_root_stays_there_over_equal_children()
    {
        // Ties never move an item: the last item replaces the root and its equal children do not pass it, each time.
        var heap = ByKey();
        // The heap holds root, a, b, c. Removing root moves c to the top, where a and b are equal
        // and do not pass it; then b replaces c, and a comes last. Equal keys therefore do not
        // come out in the order they were added.
        foreach (var item in new[] { new Item(0, "root"), new Item(2, "a"), new Item(2, "b"), new Item(2, "c") }) heap.Add(item);
        Assert.Equal("root", heap.Remove().Name);
        Assert.Equal(new[] { "c", "b", "a" }, Drain(heap).Select(i => i.Name));
    }

    public static TheoryData<string, Func<MinHeap<Item>, Item>> EmptyOperations => new()
    {
        { "Remove", h => h.Remove() },
        { "Peek", h => h.Peek() },
    };

    [Theory]
    [MemberData(nameof(EmptyOperations))]
    public void A_fresh_or_emptied_heap_says_it_is_empty(string operation, Func<MinHeap<Item>, Item> act)
    {
        // Three ways to be empty are tried: never filled, filled and drained, and cleared. All
        // must give the same message.
        var fresh = ByKey();
        Assert.Equal("The heap is empty", Assert.Throws<InvalidOperationException>(() => act(fresh)).Message);

        var emptied = ByKey();
        emptied.Add(new Item(1, "x"));
        emptied.Remove();
        Assert.Equal("The heap is empty", Assert.Throws<InvalidOperationException>(() => act(emptied)).Message);

        var cleared = ByKey();
        cleared.Add(new Item(1, "x"));
        cleared.Clear();
        Assert.Equal(0, cleared.Count);
        Assert.True(Assert.Throws<InvalidOperationException>(() => act(cleared)).Message == "The heap is empty", operation);
    }

    public static TheoryData<string, Func<MinHeap<int>>> Constructors => new()
    {
        { "default", () => new MinHeap<int>() },
        { "capacity 1", () => new MinHeap<int>(1) },
        { "comparison", () => new MinHeap<int>((a, b) => a.CompareTo(b)) },
        { "comparer", () => new MinHeap<int>(Comparer<int>.Default) },
        { "capacity 2 and comparer", () => new MinHeap<int>(2, Comparer<int>.Default) },
    };

    [Theory]
    [MemberData(nameof(Constructors))]
    public void Every_constructor_gives_a_heap_that_grows_past_its_capacity_by_doubling(string name, Func<MinHeap<int>> make)
    {
        var heap = make();
        int capacity = heap.Capacity;
        var keys = new[] { 9, 4, 7, 1, 8, 2, 6, 3, 5, 0, 4 };
        foreach (var k in keys) heap.Add(k);
        Assert.Equal(keys.Length, heap.Count);
        // Doubles from the starting capacity until the 11 keys fit, for example 1, 2, 4, 8, 16.
        // The loop needs a starting capacity of at least 1, or it would never end.
        int expected = capacity;
        while (expected < keys.Length) expected *= 2;
        Assert.Equal(expected, heap.Capacity);
        Assert.Equal(0, heap.Peek());
        Assert.True(keys.Order().SequenceEqual(Drain(heap)), name);
    }

    [Fact]
    public void A_heap_refilled_after_clear_reads_only_the_new_items()
    {
        var heap = new MinHeap<int>();
        // Five items are added before the clear and only two after it, so a leftover from the
        // first filling would show up in the drained list.
        foreach (var k in new[] { 1, 2, 3, 4, 5 }) heap.Add(k);
        heap.Clear();
        heap.Add(9);
        heap.Add(8);
        Assert.Equal(new[] { 8, 9 }, Drain(heap));
    }
}
