using Scripting;

namespace CustomDataStruct;

/// <summary>A fixed-size byte array with a memory stream over it; reused through <see cref="StreamBufferPool"/>.</summary>
[LuaType]
public sealed class StreamBuffer : IDisposable
{
    private byte[] mBuffer;
    private MemoryStream mMemStream;
    private bool m_canWrite;
    private bool m_canRead;

    public StreamBuffer(int bufferSize, bool canWrite, bool canRead)
    {
        if (bufferSize <= 0) throw new Exception("expectedSize must > 0!");
        mBuffer = new byte[bufferSize];
        SetOperate(canWrite, canRead);
    }

    internal void SetOperate(bool canWrite, bool canRead)
    {
        m_canWrite = canWrite;
        m_canRead = canRead;
    }

    public bool canWrite => m_canWrite;
    public bool canRead => m_canRead;

    public MemoryStream GetMemStream()
    {
        if (!m_canWrite && !m_canRead) throw new Exception("The stream buffer can not read and can not write!");
        return mMemStream ??= new MemoryStream(mBuffer, 0, mBuffer.Length, true, true);
    }

    public int GetSize() => mBuffer.Length;

    public void CopyFrom(byte[] src, int srcOffset, int dstOffset, int length) =>
        Buffer.BlockCopy(src, srcOffset, mBuffer, dstOffset, length);

    public void CopyTo(byte[] dst, int srcOffset, int dstOffset, int length) =>
        Buffer.BlockCopy(mBuffer, srcOffset, dst, dstOffset, length);

    public byte[] ToArray(int start, int length) => StreamBufferPool.GetBuffer(this, start, length);

    public byte[] GetBuffer() => mBuffer;

    public void ClearBuffer() => Array.Clear(mBuffer);

    public void ResetStream() => GetMemStream().Seek(0, SeekOrigin.Begin);

    public void Dispose()
    {
        mBuffer = null;
        mMemStream?.Dispose();
        mMemStream = null;
    }
}
