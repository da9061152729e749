using System.Net.Sockets;

namespace Protocol;

/// <summary>What <see cref="FrameReader.Next"/> found in the bytes received so far.</summary>
public enum FrameStatus
{
    /// <summary>No whole frame yet: receive more.</summary>
    NeedMore,
    /// <summary>A whole frame lies in the buffer.</summary>
    Frame,
    /// <summary>The next header announces a length outside 0..<see cref="Frame.MaxBody"/>; its body is never read.</summary>
    BadLength,
}

/// <summary>
/// Cuts a received byte stream into frames. Receive into <see cref="FreeSpace"/>, report the
/// count with <see cref="Advance"/>, then take frames with <see cref="Next"/> until it asks
/// for more. The buffer always has room for at least one whole frame.
/// </summary>
public sealed class FrameReader
{
    readonly byte[] _buf;
    int _start, _end;

    public FrameReader(int capacity = 64 * 1024)
    {
        _buf = new byte[Math.Max(capacity, Frame.MaxFrame)];
    }

    /// <summary>The buffer the frames lie in; a frame's bytes stay valid until the next receive.</summary>
    public byte[] Buffer => _buf;

    /// <summary>Bytes received and not yet taken as frames.</summary>
    public int Buffered => _end - _start;

    /// <summary>Whether the bytes not yet taken include a whole header (so a body is being read).</summary>
    public bool InBody => _end - _start >= Frame.HeaderLength;

    /// <summary>Where the next receive goes; moves what is left of a frame to the front first.</summary>
    public Memory<byte> FreeSpace
    {
        get
        {
            if (_start > 0)
            {
                System.Buffer.BlockCopy(_buf, _start, _buf, 0, _end - _start);
                _end -= _start;
                _start = 0;
            }
            return _buf.AsMemory(_end);
        }
    }

    public void Advance(int received) => _end += received;

    /// <summary>
    /// The next whole frame: <paramref name="offset"/> is where its header lies in
    /// <see cref="Buffer"/>, <paramref name="bodyLength"/> the body length (also given for
    /// <see cref="FrameStatus.BadLength"/>).
    /// </summary>
    public FrameStatus Next(out int offset, out int bodyLength)
    {
        offset = _start; bodyLength = 0;
        if (_end - _start < Frame.HeaderLength) return FrameStatus.NeedMore;
        bodyLength = Frame.ReadLength(_buf.AsSpan(_start, Frame.HeaderLength));
        if (!Frame.IsValidLength(bodyLength)) return FrameStatus.BadLength;
        if (_end - _start < Frame.HeaderLength + bodyLength) return FrameStatus.NeedMore;
        _start += Frame.HeaderLength + bodyLength;
        return FrameStatus.Frame;
    }
}

/// <summary>Writes a frame described by <paramref name="state"/> into the queue's own buffer.</summary>
public delegate void SpanWriter<T>(Span<byte> dest, in T state);

/// <summary>What <see cref="SendQueue.Add(ReadOnlySpan{byte}, bool)"/> did with the bytes.</summary>
public enum SendAdd
{
    /// <summary>Queued; a writer already runs (or writes are held back).</summary>
    Queued,
    /// <summary>Queued, and the caller must start the writer (<see cref="SendQueue.DrainAsync"/>).</summary>
    StartWriter,
    /// <summary>Not queued: the bytes would take the queue past its limit (the other side is not reading).</summary>
    Overflow,
    /// <summary>Not queued: the queue is closed.</summary>
    Closed,
}

/// <summary>
/// The ordered send queue of one connection: frames are appended under a lock and one
/// writer at a time sends everything queued in one write, swapping between two buffers.
/// The bytes waiting beside the one being written are bounded by <see cref="Limit"/>, so a
/// peer that stops reading cannot make the queue grow without end.
/// </summary>
public sealed class SendQueue
{
    readonly object _lock = new();
    byte[] _queued;
    byte[] _writing;
    int _length;
    bool _sending;
    bool _closed;

    public SendQueue(int limit, int initialCapacity = 8 * 1024)
    {
        if (limit < Frame.MaxFrame) throw new ArgumentOutOfRangeException(nameof(limit), "the limit must hold the largest frame");
        Limit = limit;
        _queued = new byte[initialCapacity];
        _writing = new byte[initialCapacity];
    }

    /// <summary>The most bytes that may wait beside the write in progress.</summary>
    public int Limit { get; }

    /// <summary>Bytes queued and not yet taken by the writer.</summary>
    public int Queued { get { lock (_lock) return _length; } }

    /// <summary>
    /// Appends <paramref name="length"/> bytes that <paramref name="write"/> puts straight into
    /// the queue (no frame array of its own); otherwise as <see cref="Add(ReadOnlySpan{byte}, bool)"/>.
    /// </summary>
    public SendAdd Add<T>(int length, in T state, SpanWriter<T> write, bool mayStart = true)
    {
        lock (_lock)
        {
            if (_closed) return SendAdd.Closed;
            if (!Reserve(length)) return SendAdd.Overflow;
            write(_queued.AsSpan(_length, length), in state);
            _length += length;
            return Started(mayStart);
        }
    }

    /// <summary>
    /// Appends <paramref name="bytes"/>. With <paramref name="mayStart"/> false the bytes wait
    /// for <see cref="TryStartWriter"/> (writes held back while a batch is built).
    /// </summary>
    public SendAdd Add(ReadOnlySpan<byte> bytes, bool mayStart = true)
    {
        lock (_lock)
        {
            if (_closed) return SendAdd.Closed;
            if (!Reserve(bytes.Length)) return SendAdd.Overflow;
            bytes.CopyTo(_queued.AsSpan(_length));
            _length += bytes.Length;
            return Started(mayStart);
        }
    }

    /// <summary>Makes room for <paramref name="n"/> more bytes within the limit (under the lock).</summary>
    bool Reserve(int n)
    {
        if (n < 0 || _length + n > Limit) return false;
        if (_length + n > _queued.Length)
        {
            var bigger = new byte[Math.Min(Limit, Math.Max(_queued.Length * 2, _length + n))];
            System.Buffer.BlockCopy(_queued, 0, bigger, 0, _length);
            _queued = bigger;
        }
        return true;
    }

    /// <summary>Whether the caller must start the writer (under the lock).</summary>
    SendAdd Started(bool mayStart)
    {
        if (_sending || !mayStart) return SendAdd.Queued;
        _sending = true;
        return SendAdd.StartWriter;
    }

    /// <summary>Claims the writer when bytes wait and none runs; the caller then runs <see cref="DrainAsync"/>.</summary>
    public bool TryStartWriter()
    {
        lock (_lock)
        {
            if (_sending || _length == 0 || _closed) return false;
            _sending = true;
            return true;
        }
    }

    /// <summary>
    /// The writer: sends everything queued, in order, until the queue is empty, then gives the
    /// writer up. A send error empties the queue, gives the writer up and is thrown.
    /// </summary>
    public async Task DrainAsync(Socket socket)
    {
        try
        {
            while (true)
            {
                byte[] chunk;
                int length;
                lock (_lock)
                {
                    if (_length == 0 || _closed) { _sending = false; return; }
                    chunk = _queued;
                    length = _length;
                    _queued = _writing;
                    _writing = chunk;
                    _length = 0;
                }
                int offset = 0;
                while (offset < length)
                    offset += await socket.SendAsync(chunk.AsMemory(offset, length - offset), SocketFlags.None).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            lock (_lock) { _sending = false; _length = 0; }
            throw;
        }
    }

    /// <summary>Drops what waits and refuses everything from now on.</summary>
    public void Close()
    {
        lock (_lock) { _closed = true; _length = 0; }
    }
}
