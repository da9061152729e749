using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;
using Protocol;

namespace Network;

/// <summary>State of a connect completion.</summary>
public sealed class ConnectState
{
    public int linkId;
    public Socket socket;
}

/// <summary>State of a send completion.</summary>
public sealed class SendOpState
{
    public int linkId;
    public Socket socket;
}

/// <summary>
/// Owns one TCP socket: asynchronous connect with a time-out, a receive loop that cuts
/// the byte stream into frames, and an ordered send queue. Completions run on I/O threads
/// and only queue packets with the owning connection. A link reports at most one error;
/// after a close we asked for, it reports nothing at all.
/// </summary>
public class TCPPeer
{
    const int ReadBufferSize = 64 * 1024;

    public bool isServer;
    public Socket? socket;
    readonly NetworkManager _owner;

    int _failed;
    volatile bool _closedByUs;

    /// <summary>The most bytes that may wait to be sent on one link; past it the link fails.</summary>
    public static int MaxQueuedBytes = 1024 * 1024;

    readonly SendQueue _send;
    int _held;

    public TCPPeer(NetworkManager owner)
    {
        _owner = owner;
        _send = new SendQueue(MaxQueuedBytes);
    }

    public bool HasFailed => Volatile.Read(ref _failed) != 0;

    /// <summary>
    /// Dials a dotted-quad IPv4 address (no name resolution here). <paramref name="timeout"/>
    /// milliseconds without an answer end the attempt with "OnConnectFailed"; 0 or less waits
    /// for the platform's own limit.
    /// </summary>
    public void Connect(string ip, int port, int timeout, int linkId)
    {
        isServer = false;
        try
        {
            if (!TryParseDottedQuad(ip, out var address))
                throw new FormatException("not a dotted-quad IPv4 address: " + ip);
            var endPoint = new IPEndPoint(address, port);
            var sk = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket = sk;
            _ = ConnectAsync(new ConnectState { linkId = linkId, socket = sk }, endPoint, timeout);
        }
        catch (Exception ex)
        {
            Fail("OnConnectFailed", Describe(ex), linkId, ConnectStage.Connecting);
        }
    }

    async Task ConnectAsync(ConnectState state, IPEndPoint endPoint, int timeout)
    {
        int linkId = 0;
        csNetPacket frame;
        try
        {
            linkId = state.linkId;
            using (var cts = timeout > 0 ? new CancellationTokenSource(timeout) : new CancellationTokenSource())
            {
                try
                {
                    await state.socket.ConnectAsync(endPoint, cts.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (cts.IsCancellationRequested && !_closedByUs)
                {
                    throw new TimeoutException("connect to " + endPoint + " timed out after "
                        + timeout.ToString(CultureInfo.InvariantCulture) + " ms");
                }
            }
            if (_closedByUs) return;
            frame = new csNetPacket { socket = state.socket, linkId = linkId };
            WriteMsg("OnConnected", "", "", linkId);
        }
        catch (Exception ex)
        {
            if (_closedByUs) return;
            Fail("OnConnectFailed", Describe(ex), linkId, ConnectStage.Connecting);
            return;
        }
        await ReceiveLoop(frame, state.socket, linkId).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads the stream, cuts it into frames and queues each decoded frame as its own
    /// "OnRecv" packet. A length outside 0..20,480 is never read into the frame buffer.
    /// </summary>
    async Task ReceiveLoop(csNetPacket frame, Socket sk, int linkId)
    {
        var reader = new FrameReader(ReadBufferSize);
        int stage = ConnectStage.ReadingHeader;
        try
        {
            while (true)
            {
                while (true)
                {
                    var status = reader.Next(out int offset, out int len);
                    if (status == FrameStatus.BadLength)
                    {
                        Fail("OnBadFrameLength", "frame length " + len.ToString(CultureInfo.InvariantCulture)
                            + " is outside 0.." + csNetPacket.max_body_length.ToString(CultureInfo.InvariantCulture), linkId, ConnectStage.ReadingHeader);
                        return;
                    }
                    if (status == FrameStatus.NeedMore) { stage = reader.InBody ? ConnectStage.ReadingBody : ConnectStage.ReadingHeader; break; }
                    // The frame cutter has read and checked the length: the packet takes it as it is.
                    Buffer.BlockCopy(reader.Buffer, offset, frame.bytes, 0, Frame.HeaderLength + len);
                    frame.bodyLenght = len;
                    frame.readLength = Frame.HeaderLength + len;
                    stage = ConnectStage.Decoding;
                    int rc = ResponseBody.Decode(frame.bytes, frame.bodyLenght, out var rsp, out var ext, out bool hasExt);
                    if (rc != CodecResult.Ok)
                    {
                        Fail("OnDecodeFailed", "a body of " + len.ToString(CultureInfo.InvariantCulture)
                            + " bytes cannot be decoded (code " + rc.ToString(CultureInfo.InvariantCulture) + ")", linkId, ConnectStage.Decoding);
                        return;
                    }
                    frame.Reset();
                    if (_closedByUs) return;
                    var p = _owner.objPool.New();
                    p.cmd = "OnRecv";
                    p.linkId = linkId;
                    p.socket = sk;
                    p.response = rsp;
                    p.responseExtend = ext;
                    p.hasResponse = true;
                    p.hasResponseExtend = hasExt;
                    _owner.AddPacket(p);
                    stage = ConnectStage.ReadingHeader;
                }
                int n = await sk.ReceiveAsync(reader.FreeSpace, SocketFlags.None).ConfigureAwait(false);
                if (n == 0)
                {
                    if (_closedByUs) return;
                    int partial = reader.Buffered;
                    string msg = partial == 0
                        ? "the server closed the link"
                        : "the server closed the link in the middle of a frame (" + partial.ToString(CultureInfo.InvariantCulture) + " bytes of it read)";
                    Fail("OnRemoteClose", msg, linkId, stage);
                    return;
                }
                reader.Advance(n);
            }
        }
        catch (Exception ex)
        {
            if (_closedByUs) return;
            Fail("OnRecvFailed", Describe(ex), linkId, stage);
        }
    }

    /// <summary>
    /// Queues the first <paramref name="length"/> bytes of <paramref name="vs"/>; frames leave in
    /// the order given. When more than <see cref="MaxQueuedBytes"/> would wait (the server has
    /// stopped reading), nothing is queued and the link fails with "OnSendCallBackFail".
    /// </summary>
    public void Send(Socket sk, byte[] vs, int length, int linkId)
    {
        if (length < 0 || length > vs.Length) throw new ArgumentOutOfRangeException(nameof(length));
        if (_closedByUs || HasFailed) return;
        Queued(_send.Add(vs.AsSpan(0, length), mayStart: _held == 0), sk, linkId);
    }

    /// <summary>
    /// Writes the frame of <paramref name="body"/> (<paramref name="bodyLength"/> body bytes)
    /// straight into the send queue, with the same order, bound and failure as <see cref="Send"/>.
    /// </summary>
    internal void SendFrame(in RequestBody body, int bodyLength, int linkId)
    {
        var sk = socket;
        if (sk is null || _closedByUs || HasFailed) return;
        var state = new FrameToSend(body, bodyLength);
        Queued(_send.Add(Frame.HeaderLength + bodyLength, in state, WriteFrame, mayStart: _held == 0), sk, linkId);
    }

    readonly record struct FrameToSend(RequestBody Body, int BodyLength);

    static readonly SpanWriter<FrameToSend> WriteFrame = static (Span<byte> dest, in FrameToSend f) => f.Body.WriteFrame(dest, f.BodyLength);

    void Queued(SendAdd result, Socket sk, int linkId)
    {
        switch (result)
        {
            case SendAdd.StartWriter:
                // Outside a dispatch the write runs on a pool thread, so that the frames queued
                // meanwhile leave together in one write.
                ThreadPool.UnsafeQueueUserWorkItem(static st => _ = st.Peer.SendLoop(st.State), (Peer: this, State: new SendOpState { linkId = linkId, socket = sk }), preferLocal: false);
                break;
            case SendAdd.Overflow:
                Fail("OnSendCallBackFail", "the server has not read the "
                    + _send.Queued.ToString(CultureInfo.InvariantCulture) + " bytes waiting to be sent (at most "
                    + _send.Limit.ToString(CultureInfo.InvariantCulture) + ")", linkId, ConnectStage.Sending);
                break;
        }
    }

    /// <summary>Holds writes back while the connection dispatches a frame's packets (main thread).</summary>
    internal void Hold() => _held++;

    /// <summary>Ends a hold: everything queued during it leaves in one write, started here.</summary>
    internal void Release(int linkId)
    {
        if (--_held > 0) return;
        var sk = socket;
        if (sk is null || _closedByUs || HasFailed) return;
        if (!_send.TryStartWriter()) return;
        _ = SendLoop(new SendOpState { linkId = linkId, socket = sk });
    }

    async Task SendLoop(SendOpState state)
    {
        try
        {
            await _send.DrainAsync(state.socket).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            if (_closedByUs) return;
            Fail("OnSendCallBackFail", Describe(ex), state.linkId, ConnectStage.Sending);
        }
    }

    /// <summary>Closes the socket; nothing of this link is reported afterwards.</summary>
    public void SafeClose()
    {
        _closedByUs = true;
        _send.Close();
        var sk = socket;
        if (sk is null) return;
        try { sk.Shutdown(SocketShutdown.Both); } catch (Exception) { /* not connected */ }
        try { sk.Close(); } catch (Exception) { /* already closed */ }
    }

    /// <summary>Queues an event packet with the owning connection.</summary>
    public void WriteMsg(string cmd, string errorCode, string errorMsg, int linkId) => WriteMsg(cmd, errorCode, errorMsg, linkId, 0);

    public void WriteMsg(string cmd, string errorCode, string errorMsg, int linkId, int connectStage)
    {
        try
        {
            var p = _owner.objPool.New();
            p.cmd = cmd;
            p.errorCode = errorCode;
            p.errorMsg = errorMsg;
            p.linkId = linkId;
            p.connectStage = connectStage;
            _owner.AddPacket(p);
        }
        catch (Exception ex)
        {
            Log.Error(" try catch WriteMsg Error {0}", ex.Message);
        }
    }

    /// <summary>Reports the link's first failure as "OnError" and closes the socket; later failures stay silent.</summary>
    void Fail(string errorCode, string errorMsg, int linkId, int stage)
    {
        if (_closedByUs || Interlocked.Exchange(ref _failed, 1) != 0) return;
        _send.Close();
        var sk = socket;
        if (sk is not null) { try { sk.Close(); } catch (Exception) { /* already closed */ } }
        WriteMsg("OnError", errorCode, errorMsg, linkId, stage);
    }

    static string Describe(Exception ex) => ex.StackTrace is null ? ex.Message : ex.Message + "\n" + ex.StackTrace;

    /// <summary>Accepts exactly four dot-separated decimal numbers of 0..255.</summary>
    public static bool TryParseDottedQuad(string? text, out IPAddress address)
    {
        address = IPAddress.None;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split('.');
        if (parts.Length != 4) return false;
        Span<byte> b = stackalloc byte[4];
        for (int i = 0; i < 4; i++)
        {
            var s = parts[i];
            if (s.Length is 0 or > 3) return false;
            int v = 0;
            foreach (char c in s)
            {
                if (c < '0' || c > '9') return false;
                v = v * 10 + (c - '0');
            }
            if (v > 255) return false;
            b[i] = (byte)v;
        }
        address = new IPAddress(b);
        return true;
    }
}
