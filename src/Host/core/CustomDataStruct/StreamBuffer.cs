using Scripting;

namespace CustomDataStruct;

/// <summary>
/// A fixed-size byte array with a memory stream over it and, on demand, a binary reader and
/// writer (little-endian, UTF-8 texts with a 7-bit length prefix). Taken from and returned to
/// <see cref="StreamBufferPool"/>; one thread uses a buffer at a time.
/// </summary>
[LuaType]
public sealed class StreamBuffer : IDisposable
{
    private byte[] mBuffer;
    private MemoryStream mMemStream;
    private BinaryReader mBinaryReader;
    private BinaryWriter mBinaryWriter;
    private bool m_canWrite;
    private bool m_canRead;

    // Set while the buffer sits in the pool, so that a second return is refused
    // instead of handing the same buffer to two owners. Guarded by the pool's lock.
    internal bool m_inPool;

    public StreamBuffer(int bufferSize, bool canWrite, bool canRead)
    {
        if (bufferSize <= 0)
            throw new Exception("expectedSize must > 0!");
        mBuffer = new byte[bufferSize];
        SetOperate(canWrite, canRead);
    }

    internal void SetOperate(bool canWrite, bool canRead)
    {
        if (!canWrite && (mBuffer == null || mBuffer.Length == 0))
            throw new Exception("bufferSize must > 0 when can not write");
        m_canWrite = canWrite;
        m_canRead = canRead;
    }

    public bool canWrite => m_canWrite;

    public bool canRead => m_canRead;

    internal bool IsDisposed => mBuffer == null;

    public MemoryStream GetMemStream()
    {
        if (!m_canWrite && !m_canRead)
            throw new Exception("The stream buffer can not read and can not write!");
        return mMemStream ??= new MemoryStream(mBuffer, 0, mBuffer.Length, true, true);
    }

    public BinaryReader GetBinaryReader()
    {
        if (!m_canRead)
            throw new Exception("The stream buffer can not read!");
        return mBinaryReader ??= new BinaryReader(GetMemStream(), System.Text.Encoding.UTF8, true);
    }

    public BinaryWriter GetBinaryWriter()
    {
        if (!m_canWrite)
            throw new Exception("The stream buffer can not write!");
        return mBinaryWriter ??= new BinaryWriter(GetMemStream(), System.Text.Encoding.UTF8, true);
    }

    public int GetSize() => mBuffer?.Length ?? 0;

    /// <summary>Copies into this buffer; the source may be this buffer's own array (overlap is safe).</summary>
    public void CopyFrom(byte[] src, int srcOffset, int dstOffset, int length) =>
        Buffer.BlockCopy(src, srcOffset, mBuffer, dstOffset, length);

    public void CopyTo(byte[] dst, int srcOffset, int dstOffset, int length) =>
        Buffer.BlockCopy(mBuffer, srcOffset, dst, dstOffset, length);

    /// <summary>The stream's position; 0 while no stream has been made yet.</summary>
    public long Position() => mMemStream?.Position ?? 0;

    /// <summary>Sets the stream's position, making the stream first when needed so the position is kept.</summary>
    public void SetPosition(long offset) => GetMemStream().Position = offset;

    /// <summary>A pooled copy of the whole array.</summary>
    public byte[] ToArray() => StreamBufferPool.GetBuffer(this);

    /// <summary>A pooled copy of a range; an empty array for a length of 0.</summary>
    public byte[] ToArray(int start, int length) => StreamBufferPool.GetBuffer(this, start, length);

    /// <summary>The underlying array itself, not a copy.</summary>
    public byte[] GetBuffer() => mBuffer;

    public void ClearBuffer() => Array.Clear(mBuffer);

    public void ResetStream() => GetMemStream().Seek(0, SeekOrigin.Begin);

    public void Dispose()
    {
        mBuffer = null;
        mBinaryReader?.Close();
        mBinaryWriter?.Close();
        if (mMemStream != null)
        {
            mMemStream.Close();
            mMemStream.Dispose();
        }
        mBinaryReader = null;
        mBinaryWriter = null;
        mMemStream = null;
    }
}
