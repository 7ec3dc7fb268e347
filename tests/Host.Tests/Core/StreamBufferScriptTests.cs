/*
 * Drives the buffer classes from Lua through the CS table, checking that values, object identity
 * and refusals survive the crossing between script and C#. Scripts and C# work on the same static
 * pool, so a buffer recycled in Lua can be taken again here, and the pool is reset around each
 * test.
 */
using CustomDataStruct;
using Scripting;

namespace Host.Tests.Core;

/// <summary>The buffers as scripts see them.</summary>
public class StreamBufferScriptTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public StreamBufferScriptTests() => StreamBufferPool.ResetForTests();

    public void Dispose()
    {
        _env.Dispose();
        StreamBufferPool.ResetForTests();
    }

    [Fact]
    public void Scripts_take_use_and_return_buffers()
    {
        // The script reads size, flags and position into locals before recycling, because the
        // return rewinds the buffer.
        var r = _env.DoString(@"
            local Pool = CS.CustomDataStruct.StreamBufferPool
            local b = Pool.GetStream(64, true, false)
            b:GetBuffer()
            local size, canWrite, canRead = b:GetSize(), b.canWrite, b.canRead
            b:SetPosition(10)
            local position = b:Position()
            Pool.RecycleStream(b)
            return size, canWrite, canRead, position, Pool.BUFFER_POOL_SIZE, b");
        // Lua integers arrive as long, hence 64L and 10L. The slice leaves out the sixth result,
        // the buffer itself.
        Assert.Equal(new object[] { 64L, true, false, 10L, 500L }, r[..5]);
        var returned = Assert.IsType<StreamBuffer>(r[5]);
        Assert.Equal(1, StreamBufferPool.streamCount);
        Assert.Same(returned, StreamBufferPool.GetStream(64, false, true));
        Assert.Equal(0, returned.Position());
    }

    [Theory]
    [InlineData("CS.CustomDataStruct.StreamBufferPool.GetBuffer(0)", "expectedSize must > 0!")]
    [InlineData("CS.CustomDataStruct.StreamBufferPool.GetStream(-1, true, true)", "expectedSize must > 0!")]
    [InlineData("CS.CustomDataStruct.StreamBuffer(8, false, true):GetBinaryWriter()", "The stream buffer can not write!")]
    [InlineData("CS.CustomDataStruct.StreamBuffer(8, true, false):GetBinaryReader()", "The stream buffer can not read!")]
    public void Refusals_reach_scripts_as_errors_with_their_texts(string call, string text)
    {
        // pcall turns the C# exception into false plus an error value, and Contains allows for
        // extra text around the message.
        var r = _env.DoString($"local ok, err = pcall(function() return {call} end) return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains(text, (string)r[1]);
    }
}
