/*
 * Exercises the shared buffer pool through its static entry points: streams and arrays are taken,
 * used, returned and taken again, and the tests check identity, content and the two counts. The
 * pool's state is static, so a reset runs before and after each test, and the exact count checks
 * depend on it. A returned object must match a later request's size exactly, and arrays of one
 * size come back in the order they were returned. The later tests follow pooled arrays through
 * ToArray, DeepCopy and a packet-cutting receive loop.
 */
using CustomDataStruct;

namespace Host.Tests.Core;

public class StreamBufferPoolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every theory row as well
    /// as every fact. Without it, arrays left by an earlier case would shift the counts.
    /// </summary>
    public StreamBufferPoolTests() => StreamBufferPool.ResetForTests();

    public void Dispose() => StreamBufferPool.ResetForTests();

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Sizes_of_zero_or_less_are_refused(int size)
    {
        // Assert.Throws accepts the exact type only, so a derived exception such as
        // ArgumentException would fail here even with the same text.
        Assert.Equal("expectedSize must > 0!", Assert.Throws<Exception>(() => StreamBufferPool.GetStream(size, true, true)).Message);
        Assert.Equal("expectedSize must > 0!", Assert.Throws<Exception>(() => StreamBufferPool.GetBuffer(size)).Message);
    }

    [Fact]
    public void Returned_buffer_comes_back_zeroed_rewound_and_with_the_new_flags()
    {
        var first = StreamBufferPool.GetStream(1024, true, false);
        // Writing moves the position to 8 and leaves nonzero bytes in the array, so the zero and
        // rewind checks below have something to detect.
        first.GetBinaryWriter().Write(123456789L);
        first.GetBinaryWriter().Flush();
        StreamBufferPool.RecycleStream(first);
        Assert.Equal(1, StreamBufferPool.streamCount);

        // The flags are swapped on purpose: the reused object must take the flags of this request
        // and not keep those of its first owner.
        var again = StreamBufferPool.GetStream(1024, false, true);
        Assert.Same(first, again);
        Assert.Equal(0, StreamBufferPool.streamCount);
        Assert.False(again.canWrite);
        Assert.True(again.canRead);
        Assert.Equal(0, again.Position());
        Assert.All(again.GetBuffer(), b => Assert.Equal(0, b));
        Assert.Equal("The stream buffer can not write!", Assert.Throws<Exception>(() => again.GetBinaryWriter()).Message);

        // Sizes are not rounded: a request for 1025 gives a buffer of exactly 1025 bytes.
        var other = StreamBufferPool.GetStream(1025, false, true);
        Assert.NotSame(first, other);
        Assert.Equal(1025, other.GetSize());
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3 })]
    [InlineData(new[] { 64, 65, 63, 4096 })]
    [InlineData(new[] { 1024, 1024, 2048 })]
    public void Arrays_only_satisfy_requests_of_their_own_length(int[] sizes)
    {
        var taken = sizes.Select(StreamBufferPool.GetBuffer).ToArray();
        Assert.Equal(sizes, taken.Select(a => a.Length));
        foreach (var a in taken)
        {
            // Filling with a nonzero byte makes the later zero check meaningful, since a fresh
            // array would be zero anyway.
            Array.Fill(a, (byte)0xCC);
            StreamBufferPool.RecycleBuffer(a);
        }
        Assert.Equal(sizes.Length, StreamBufferPool.bufferCount);

        // Ask in reverse: each request gets an array of exactly its size, first-in first-out per size.
        foreach (var size in sizes.Reverse())
        {
            var a = StreamBufferPool.GetBuffer(size);
            Assert.Equal(size, a.Length);
            Assert.Contains(taken, t => ReferenceEquals(t, a));
            Assert.All(a, b => Assert.Equal(0, b));
        }
        Assert.Equal(0, StreamBufferPool.bufferCount);
        // The pool is empty at this point, so the request is met by a new array, again of the
        // exact length.
        Assert.Equal(5, StreamBufferPool.GetBuffer(5).Length);
    }

    [Fact]
    public void Same_size_arrays_come_back_oldest_first()
    {
        var a = StreamBufferPool.GetBuffer(8);
        var b = StreamBufferPool.GetBuffer(8);
        // The return order decides the outcome: a goes in first and must come out first, while a
        // last-in first-out pool would hand out b.
        StreamBufferPool.RecycleBuffer(a);
        StreamBufferPool.RecycleBuffer(b);
        Assert.Same(a, StreamBufferPool.GetBuffer(8));
        Assert.Same(b, StreamBufferPool.GetBuffer(8));
    }

    [Fact]
    public void Array_pool_keeps_the_501st_and_drops_the_502nd()
    {
        // Lengths cycle through 1 to 7, so the limit is shown to count arrays of different sizes
        // together and not per size.
        for (var i = 0; i < StreamBufferPool.BUFFER_POOL_SIZE; i++)
            StreamBufferPool.RecycleBuffer(new byte[1 + i % 7]);
        Assert.Equal(500, StreamBufferPool.bufferCount);
        // With 500 arrays held one more is still accepted, giving 501; only the next return finds
        // the pool over its limit and is dropped without an error.
        StreamBufferPool.RecycleBuffer(new byte[3]);
        Assert.Equal(501, StreamBufferPool.bufferCount);
        // Length 9 lies outside the 1 to 7 used above, so if this array had been kept, the request
        // for 9 below would return it.
        var dropped = new byte[9];
        StreamBufferPool.RecycleBuffer(dropped);
        Assert.Equal(501, StreamBufferPool.bufferCount);
        Assert.NotSame(dropped, StreamBufferPool.GetBuffer(9));
    }

    [Fact]
    public void None_and_empty_and_disposed_returns_are_ignored()
    {
        StreamBufferPool.RecycleBuffer(null);
        StreamBufferPool.RecycleBuffer(Array.Empty<byte>());
        StreamBufferPool.RecycleStream(null);
        // A disposed stream no longer has an array to pool, so its return is skipped quietly, like
        // null and the empty array.
        var disposed = new StreamBuffer(16, true, true);
        disposed.Dispose();
        StreamBufferPool.RecycleStream(disposed);
        Assert.Equal(0, StreamBufferPool.bufferCount);
        Assert.Equal(0, StreamBufferPool.streamCount);
    }

    [Fact]
    public void Buffer_that_can_neither_read_nor_write_is_refused_and_not_pooled()
    {
        // Construction with both flags off succeeds; the refusal comes only when the buffer is
        // returned.
        var buffer = new StreamBuffer(32, false, false);
        var e = Assert.Throws<Exception>(() => StreamBufferPool.RecycleStream(buffer));
        Assert.Equal("The stream buffer can not read and can not write!", e.Message);
        Assert.Equal(0, StreamBufferPool.streamCount);
        // The lock was released: the pool still works from another thread.
        var t = new Thread(() => StreamBufferPool.RecycleStream(new StreamBuffer(32, true, true)));
        // A .NET lock can be re-entered by the thread that holds it, so only a second thread can
        // reveal one left held. The timed Join turns such a hang into a failed assertion.
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        // The only pooled stream is the one the other thread returned, so this request must give
        // that one and not the refused buffer.
        Assert.NotSame(buffer, StreamBufferPool.GetStream(32, true, true));
    }

    [Fact]
    public void Second_return_is_refused_so_no_two_owners_share_a_buffer()
    {
        var array = StreamBufferPool.GetBuffer(64);
        StreamBufferPool.RecycleBuffer(array);
        Assert.Equal("The buffer is already in the pool!", Assert.Throws<Exception>(() => StreamBufferPool.RecycleBuffer(array)).Message);
        Assert.Equal(1, StreamBufferPool.bufferCount);

        var stream = StreamBufferPool.GetStream(64, true, true);
        StreamBufferPool.RecycleStream(stream);
        Assert.Equal("The stream buffer is already in the pool!", Assert.Throws<Exception>(() => StreamBufferPool.RecycleStream(stream)).Message);
        Assert.Equal(1, StreamBufferPool.streamCount);

        // One pooled copy can satisfy one request. Had the second return been stored, both of
        // these calls would give the same array to two owners.
        Assert.Same(array, StreamBufferPool.GetBuffer(64));
        Assert.NotSame(array, StreamBufferPool.GetBuffer(64));
        Assert.Same(stream, StreamBufferPool.GetStream(64, true, true));
        Assert.NotSame(stream, StreamBufferPool.GetStream(64, true, true));

        // Once taken again, returning it is fine.
        StreamBufferPool.RecycleBuffer(array);
        // Taking the stream out ended its pooled state, so this return counts as a first one and
        // the count goes back to 1.
        StreamBufferPool.RecycleStream(stream);
        Assert.Equal(1, StreamBufferPool.bufferCount);
        Assert.Equal(1, StreamBufferPool.streamCount);
    }

    [Theory]
    // start, length, expected copy of a 10-byte buffer holding 1..10
    [InlineData(0, 10, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(0, 1, new byte[] { 1 })]
    [InlineData(9, 1, new byte[] { 10 })]
    [InlineData(3, 4, new byte[] { 4, 5, 6, 7 })]
    [InlineData(0, 0, new byte[0])]
    [InlineData(10, 0, new byte[0])]
    [InlineData(4, 0, new byte[0])]
    public void ToArray_of_a_range_gives_exactly_those_bytes(int start, int length, byte[] expected)
    {
        using var buffer = new StreamBuffer(10, true, true);
        // Index i holds i + 1, so start 3 with length 4 reads indexes 3 to 6 and gives 4, 5, 6, 7.
        // Start 10 is valid only with length 0.
        for (var i = 0; i < 10; i++) buffer.GetBuffer()[i] = (byte)(i + 1);
        var copy = buffer.ToArray(start, length);
        Assert.Equal(expected, copy);
        Assert.NotSame(buffer.GetBuffer(), copy);
    }

    [Theory]
    [InlineData(-1, 2, typeof(ArgumentOutOfRangeException))]
    [InlineData(9, 2, typeof(ArgumentOutOfRangeException))]
    [InlineData(0, 11, typeof(ArgumentOutOfRangeException))]
    [InlineData(0, -1, typeof(Exception))]
    public void ToArray_of_a_bad_range_fails_without_costing_a_pooled_array(int start, int length, Type error)
    {
        using var buffer = new StreamBuffer(10, true, true);
        // The pooled array has the very length ToArray will ask for, so it would vanish from the
        // pool if it were taken before the range is checked. For length -1, Math.Max keeps the
        // allocation legal.
        var pooled = new byte[Math.Max(1, length)];
        StreamBufferPool.RecycleBuffer(pooled);
        // The exact type matters: a negative length ends in a plain Exception, while the ranges
        // that leave the 10 bytes, such as 9 + 2 = 11, give ArgumentOutOfRangeException.
        Assert.IsType(error, Record.Exception(() => buffer.ToArray(start, length)));
        Assert.Equal(1, StreamBufferPool.bufferCount);
    }

    [Fact]
    public void ToArray_whole_is_a_pooled_copy()
    {
        using var buffer = new StreamBuffer(6, true, true);
        buffer.GetBuffer()[5] = 42;
        var pooled = new byte[6];
        StreamBufferPool.RecycleBuffer(pooled);
        var copy = buffer.ToArray();
        // Being the same array proves the copy was drawn from the pool, so callers may hand it
        // back with RecycleBuffer.
        Assert.Same(pooled, copy);
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 42 }, copy);
    }

    [Fact]
    public void DeepCopy_handles_none_empty_and_content()
    {
        Assert.Null(StreamBufferPool.DeepCopy(null));
        var empty = Array.Empty<byte>();
        var emptyCopy = StreamBufferPool.DeepCopy(empty);
        Assert.Empty(emptyCopy);
        // An empty source still gets its own array, not the shared Array.Empty instance.
        Assert.NotSame(empty, emptyCopy);

        var pooled = new byte[3];
        StreamBufferPool.RecycleBuffer(pooled);
        var source = new byte[] { 9, 8, 7 };
        var copy = StreamBufferPool.DeepCopy(source);
        Assert.Same(pooled, copy);
        Assert.Equal(source, copy);
    }

    [Fact]
    public void Receive_path_cuts_packets_and_moves_the_tail_to_the_front()
    {
        // As the TCP client does: receive into the array, cut a frame out, keep the unread tail.
        var rx = StreamBufferPool.GetStream(16, false, true);
        var raw = rx.GetBuffer();
        // Each frame is a four-byte little-endian length followed by its payload. The first is
        // complete with 3 bytes; the second announces 2 but only one has arrived.
        byte[] frames = { 3, 0, 0, 0, 0xA, 0xB, 0xC, 2, 0, 0, 0, 0xD };
        Buffer.BlockCopy(frames, 0, raw, 0, frames.Length);

        var reader = rx.GetBinaryReader();
        var n = reader.ReadInt32();
        // Reading the length left the position at 4, which is where the payload starts, so the
        // copy takes bytes 4 to 6.
        var packet = rx.ToArray((int)rx.Position(), n);
        Assert.Equal(new byte[] { 0xA, 0xB, 0xC }, packet);

        // Here 4 + 3 = 7 bytes are used up and 12 - 7 = 5 remain, so bytes 7 to 11 move to indexes
        // 0 to 4.
        var consumed = 4 + n;
        var tail = frames.Length - consumed;
        rx.CopyFrom(raw, consumed, 0, tail);
        // The rewind must not clear the array, because the moved tail is read next, through the
        // same reader as before.
        rx.ResetStream();
        Assert.Equal(2, reader.ReadInt32());
        Assert.Equal(0xD, raw[4]);

        StreamBufferPool.RecycleBuffer(packet);
        StreamBufferPool.RecycleStream(rx);
        Assert.Equal(1, StreamBufferPool.bufferCount);
        Assert.Equal(1, StreamBufferPool.streamCount);
    }
}
