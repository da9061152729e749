namespace Network;

/// <summary>
/// The packet every network callback of the scripts receives. The frame fields
/// (<see cref="bodyLenght"/>, <see cref="bytes"/>, <see cref="readLength"/>) stay at their
/// defaults on this side: the scripts only ever see the event fields and the codec.
/// </summary>
public class NetPacket
{
    public const int INT32_LEN = 4;
    public const int headerLength = 4;
    public const int max_body_length = 20480;

    public int bodyLenght;
    public byte[]? bytes;
    public int readLength;
    public string cmd = "";
    public string errorCode = "";
    public string errorMsg = "";
    public int linkId;
    public int inPause;
    public int retry;
    public int connectStage;
    public xcodec? xcode;

    public int Length => bodyLenght + 4;
}

/// <summary>
/// The socket library's own packet: a frame buffer big enough for the largest frame, the
/// socket it came from and the event fields. Queued by socket completions, dispatched on
/// the main thread.
/// </summary>
public class csNetPacket
{
    public const int INT32_LEN = 4;
    public const int headerLength = 4;
    public const int max_body_length = 20480;

    public int bodyLenght;
    public byte[] bytes;
    public System.Net.Sockets.Socket? socket;
    public int readLength;
    public string cmd = "";
    public string errorCode = "";
    public string errorMsg = "";
    public int linkId;
    public int inPause;
    public int retry;
    public int connectStage;
    public csxcodec? csxcode;

    // A received frame as the receive path decoded it; the connection turns it into the
    // codec of the request it answers (or a new one for a server message).
    internal Protocol.ResponseBody response;
    internal Protocol.ExtendBody responseExtend;
    internal bool hasResponse, hasResponseExtend;

    /// <summary>A packet with a frame buffer big enough for the largest frame.</summary>
    public csNetPacket() : this(withFrameBuffer: true) { }

    /// <summary>An event packet that carries no frame of its own (queued events, retry entries).</summary>
    internal csNetPacket(bool withFrameBuffer)
    {
        bytes = withFrameBuffer ? new byte[headerLength + max_body_length] : Array.Empty<byte>();
    }

    public int Length => bodyLenght + 4;

    /// <summary>Forgets the frame read so far; the buffer is kept.</summary>
    public void Reset()
    {
        bodyLenght = 0;
        readLength = 0;
    }

    /// <summary>Reads the body length from the first four bytes (big-endian, signed), as the protocol library's frame header says.</summary>
    public void DecodeHeader()
    {
        bodyLenght = Protocol.Frame.ReadLength(bytes.AsSpan(0, Protocol.Frame.HeaderLength));
    }

    /// <summary>Clears every event field so that a reused packet carries nothing of its last use.</summary>
    internal void ClearEvent()
    {
        bodyLenght = 0;
        readLength = 0;
        socket = null;
        cmd = "";
        errorCode = "";
        errorMsg = "";
        linkId = 0;
        inPause = 0;
        retry = 0;
        connectStage = 0;
        csxcode = null;
        response = default;
        responseExtend = default;
        hasResponse = hasResponseExtend = false;
    }
}

/// <summary>Stages a link reports in <c>connectStage</c> when an error arises.</summary>
public static class ConnectStage
{
    public const int Connecting = 1;
    public const int ReadingHeader = 2;
    public const int ReadingBody = 3;
    public const int Decoding = 4;
    public const int Sending = 5;
}
