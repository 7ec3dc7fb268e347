/*
 * Checks ArrayRing, a bounded queue on which single and batch steps may be mixed, first on one
 * thread and then under contention. The first test walks a ring of four through its full, wrapped
 * and empty states and pins what each step returns. The second lets adder and taker threads share
 * a ring of 16, then judges the collected items: rising order per adder as each taker sees it, and
 * no gap or repeat over all takers together.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using CustomDataStruct;

namespace Host.Tests.Core;

public class ArrayRingTests
{
    [Fact]
    public void Single_and_batch_steps_keep_one_order_through_wrap_around_and_a_full_ring()
    {
        var ring = new ArrayRing<string>(4);
        var into = new string[8];

        Assert.True(ring.TryEnqueue("a"));
        Assert.Equal(2, ring.TryEnqueueMany(new[] { "b", "c" }));
        // Three of four places are in use, so only "d" fits: a batch may be accepted in part, from
        // its front, and the result counts what went in.
        Assert.Equal(1, ring.TryEnqueueMany(new[] { "d", "e", "f" }));
        Assert.False(ring.TryEnqueue("e"));
        Assert.Equal(0, ring.TryEnqueueMany(new[] { "e" }));

        Assert.Equal("a", ring.TryDequeue());
        Assert.Equal(2, ring.TryDequeueMany(into.AsSpan(0, 2)));
        Assert.Equal(new[] { "b", "c" }, into[..2]);
        // Only "d" is still inside, so e, f and g fill the ring and h stays out. These adds run
        // past the fourth place and test the wrap.
        Assert.Equal(3, ring.TryEnqueueMany(new[] { "e", "f", "g", "h" }));
        Assert.Equal(4, ring.TryDequeueMany(into));
        Assert.Equal(new[] { "d", "e", "f", "g" }, into[..4]);
        Assert.Null(ring.TryDequeue());
        Assert.Equal(0, ring.TryDequeueMany(into));
    }

    [Fact]
    public void Many_threads_mixing_single_and_batch_steps_lose_and_repeat_nothing_and_keep_each_adders_order()
    {
        const int adders = 3, takers = 3, perAdder = 200_000;
        var ring = new ArrayRing<Item>(16);
        var failures = new ConcurrentQueue<string>();
        var taken = new ConcurrentBag<Item>();
        var added = 0;
        var clock = Stopwatch.StartNew();

        void Add(int id)
        {
            var random = new Random(id);
            var batch = new Item[5];
            // n moves on only by what the ring accepted, so a refused item is offered again with
            // the same number. The time limit may end the loop before perAdder is reached.
            for (int n = 0; n < perAdder && clock.Elapsed < TimeSpan.FromSeconds(20);)
            {
                if (random.Next(2) == 0)
                {
                    if (ring.TryEnqueue(new Item(id, n))) n++;
                    continue;
                }
                int count = Math.Min(random.Next(1, batch.Length + 1), perAdder - n);
                for (int i = 0; i < count; i++) batch[i] = new Item(id, n + i);
                n += ring.TryEnqueueMany(batch.AsSpan(0, count));
            }
            Interlocked.Increment(ref added);
        }

        void Take(int id)
        {
            var random = new Random(100 + id);
            var last = new int[adders];
            Array.Fill(last, -1);
            var into = new Item[5];
            while (true)
            {
                // Must be read before the take. If it is true, no adder can add any more, so an
                // empty take afterwards proves the ring is drained; read after it, an item could
                // slip in between and be left behind.
                bool done = Volatile.Read(ref added) == adders;
                int got = 0;
                if (random.Next(2) == 0)
                {
                    if (ring.TryDequeue() is { } item) into[got++] = item;
                }
                else
                {
                    got = ring.TryDequeueMany(into.AsSpan(0, random.Next(1, into.Length + 1)));
                }
                if (got == 0 && done) return;
                for (int i = 0; i < got; i++)
                {
                    var item = into[i];
                    // Gaps are fine here, since other takers get the numbers between; only a step
                    // back or a repeat is a failure. Starting at -1 lets number 0 pass.
                    if (item.Number <= last[item.Adder])
                        failures.Enqueue($"taker {id} got {item.Number} of adder {item.Adder} after {last[item.Adder]}");
                    last[item.Adder] = item.Number;
                    taken.Add(item);
                }
            }
        }

        var threads = Enumerable.Range(0, adders).Select(id => new Thread(() => Add(id)))
            .Concat(Enumerable.Range(0, takers).Select(id => new Thread(() => Take(id)))).ToList();
        threads.ForEach(t => t.Start());
        foreach (var t in threads)
            Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a thread did not finish");

        Assert.Empty(failures);
        var numbers = taken.GroupBy(i => i.Adder).ToDictionary(g => g.Key, g => g.Select(i => i.Number).OrderBy(n => n).ToList());
        Assert.Equal(adders, numbers.Count);
        foreach (var (adder, list) in numbers)
        {
            Assert.True(list.Count > 1000, $"adder {adder}: only {list.Count} items");
            // Compared with the count taken, not with perAdder, because slow adders stop early. A
            // repeat such as 0, 1, 1 or a gap such as 0, 2 breaks the match.
            Assert.Equal(Enumerable.Range(0, list.Count), list);
        }
    }

    private sealed record Item(int Adder, int Number);
}
