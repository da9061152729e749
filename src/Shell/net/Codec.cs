#pragma warning disable CS8981 // the record names are the ones the scripts use
using System.Runtime.InteropServices;
using Protocol;

namespace Network;

/// <summary>The request/response record as the scripts see it.</summary>
public class xcodec
{
    public const int MAX_BODY = 20480;
    public const int MAX_COOKIES_LEN = 10485760;

    public long expireTime;
    public int BodyLength;
    public byte[]? Bytes;
    public int Version;
    public uint Seq;
    public string? SvnName;
    public string? FuncName;
    public string? Token;
    public byte[]? PayLoad;
    public Google.Protobuf.IMessage? message;
    public int ExtendLength;
    public byte[]? ExtendBytes;
    public int resVersion;
    public uint resSeq;
    public int resCode;
    public int resCmd;
    public int resTokenLength;
    public string? resTokens;
    public int resPayLoadLength;
    public int resPayLoadBegin;
    public byte[]? resPayLoad;
    public int resExtendLength;
    public int resExtendBytesBegin;
    public byte[]? resExtendBytes;
    public Extend? extend;
    public int linkId;
    public int luaSeqId;
    public int CookiesLength = -1;
    public int CookiesBegin;
    public byte[]? Cookies;
}

/// <summary>
/// The socket library's request/response record and the server protocol's body codec
/// (layout in docs/protocol.md). Requests are encoded by the client and decoded by the
/// demo server; responses the other way round.
/// </summary>
public class csxcodec
{
    public const int MAX_BODY = 20480;
    public const int MAX_COOKIES_LEN = 10485760;

    public long expireTime;
    public int BodyLength;
    public byte[]? Bytes;
    public int Version;
    public uint Seq;
    public string? SvnName;
    public string? FuncName;
    public string? Token;
    public byte[]? PayLoad;
    public Google.Protobuf.IMessage? message;
    public int ExtendLength;
    public byte[]? ExtendBytes;
    public int resVersion;
    public uint resSeq;
    public int resCode;
    public int resCmd;
    public int resTokenLength;
    public string? resTokens;
    public int resPayLoadLength;
    public int resPayLoadBegin;
    public byte[]? resPayLoad;
    public int resExtendLength;
    public int resExtendBytesBegin;
    public byte[]? resExtendBytes;
    public csExtend? csextend;
    public int linkId;
    public int luaSeqId;
    public int CookiesLength = -1;
    public int CookiesBegin;
    public byte[]? Cookies;

    /// <summary>
    /// Encodes the request into <see cref="Bytes"/> as a whole frame (4-byte big-endian
    /// length, then the body; layout in docs/protocol.md) and sets <see cref="BodyLength"/>.
    /// Returns 0, or a negative <see cref="CodecResult"/> when the request cannot be framed
    /// (nothing is changed then).
    /// </summary>
    public int Encode()
    {
        int length = Describe(out var body);
        if (length < 0) return length;
        byte[]? frame = Bytes;
        body.Encode(ref frame);
        Bytes = frame;
        BodyLength = length;
        CookiesBegin = body.CookiesBegin;
        CookiesLength = body.CookiesLength;
        return CodecResult.Ok;
    }

    /// <summary>
    /// The request as the wire layout sees it, with its extension encoded: the body length,
    /// or a negative <see cref="CodecResult"/> when it cannot be framed (nothing is changed then).
    /// The connection writes the frame from it straight into its send queue.
    /// </summary>
    internal int Describe(out RequestBody body)
    {
        body = default;
        byte[]? ext = ExtendBytes;
        if (csextend is not null)
        {
            int er = csextend.Encode();
            if (er != CodecResult.Ok) return er;
            ext = csextend.Bytes;
            if (ext is not null && ext.Length != csextend.ExtendBodyLength) ext = ext.AsSpan(0, csextend.ExtendBodyLength).ToArray();
        }
        body = new RequestBody
        {
            Version = Version, Seq = Seq, SvnName = SvnName, FuncName = FuncName, Token = Token,
            PayLoad = PayLoad, Cookies = Cookies, Extension = ext,
        };
        int length = body.Measure();
        if (length < 0) return length;
        ExtendLength = ext?.Length ?? 0;
        if (ext is not null) ExtendBytes = ext;
        return length;
    }

    /// <summary>
    /// Decodes a received response body of <paramref name="length"/> bytes that follows the
    /// 4-byte header in <paramref name="vs"/> into the <c>res</c> fields, the cookies and
    /// the extension's <c>res</c> fields. Positions are frame positions. Every count is
    /// bounded by the body; nothing is changed when the result is not 0.
    /// </summary>
    public int RspDecode(byte[] vs, int length)
    {
        if (vs is null) return CodecResult.BadLength;
        int rc = ResponseBody.Decode(vs, length, out var r, out var e, out bool hasExtend);
        if (rc != CodecResult.Ok) return rc;
        SetResponse(in r, in e, hasExtend);
        BodyLength = length;
        return CodecResult.Ok;
    }

    /// <summary>Takes the answer fields of another record (the request it answers keeps its own).</summary>
    internal void TakeResponseOf(csxcodec d)
    {
        resVersion = d.resVersion; resSeq = d.resSeq; resCode = d.resCode; resCmd = d.resCmd;
        resTokens = d.resTokens; resTokenLength = d.resTokenLength;
        resPayLoad = d.resPayLoad; resPayLoadLength = d.resPayLoadLength; resPayLoadBegin = d.resPayLoadBegin;
        resExtendBytes = d.resExtendBytes; resExtendLength = d.resExtendLength; resExtendBytesBegin = d.resExtendBytesBegin;
        Cookies = d.Cookies; CookiesLength = d.CookiesLength; CookiesBegin = d.CookiesBegin;
        if (d.csextend is { } x)
        {
            if (csextend is null) csextend = x;
            else
            {
                csextend.resSrvId = x.resSrvId; csextend.resTableId = x.resTableId;
                csextend.resExtend1 = x.resExtend1; csextend.resExtend2 = x.resExtend2;
                csextend.resSrvName = x.resSrvName; csextend.resPayLoad = x.resPayLoad;
            }
        }
    }

    /// <summary>Takes a decoded answer into the <c>res</c> fields, the cookies and the extension's <c>res</c> fields.</summary>
    internal void SetResponse(in ResponseBody r, in ExtendBody e, bool hasExtend)
    {
        resVersion = r.Version; resSeq = r.Seq; resCode = r.Code; resCmd = r.Cmd;
        resTokens = r.Token; resTokenLength = r.TokenLength;
        resPayLoad = r.PayLoad; resPayLoadLength = r.PayLoadLength; resPayLoadBegin = r.PayLoadBegin;
        Cookies = r.Cookies; CookiesLength = r.CookiesLength; CookiesBegin = r.CookiesBegin;
        int extLength = r.Extension.Length;
        resExtendBytes = extLength == 0 ? null
            : MemoryMarshal.TryGetArray(r.Extension, out var seg) && seg.Offset == 0 && seg.Count == seg.Array!.Length ? seg.Array : r.Extension.ToArray();
        resExtendLength = extLength; resExtendBytesBegin = r.ExtensionBegin;
        if (hasExtend) (csextend ??= new csExtend()).SetResponse(in e);
    }
}

/// <summary>The routing extension of a request or response as the scripts see it.</summary>
public class Extend
{
    public int SrvId;
    public long TableId;
    public long Extend1;
    public long Extend2;
    public string? SrvName;
    public byte[]? PayLoad;
    public int ExtendBodyLength;
    public byte[]? Bytes;
    public int resSrvId;
    public long resTableId;
    public long resExtend1;
    public long resExtend2;
    public string? resSrvName;
    public byte[]? resPayLoad;
#pragma warning disable CS0169, CS0414
    private int resSrvNameLength;
    private int resSvrNameBegin;
    private int resPayLoadLength;
    private int resPayLoadBegin;
#pragma warning restore CS0169, CS0414
}

/// <summary>
/// The socket library's routing extension and its codec: server id, table id, two free
/// 64-bit values, a service name and a payload, big-endian like the body around it.
/// </summary>
public class csExtend
{
    public int SrvId;
    public long TableId;
    public long Extend1;
    public long Extend2;
    public string? SrvName;
    public byte[]? PayLoad;
    public int ExtendBodyLength;
    public byte[]? Bytes;
    public int resSrvId;
    public long resTableId;
    public long resExtend1;
    public long resExtend2;
    public string? resSrvName;
    public byte[]? resPayLoad;
    private int resSrvNameLength;
    private int resSvrNameBegin;
    private int resPayLoadLength;
    private int resPayLoadBegin;

    /// <summary>Encodes the request fields into <see cref="Bytes"/> and sets <see cref="ExtendBodyLength"/>.</summary>
    public int Encode()
    {
        var body = new ExtendBody { SrvId = SrvId, TableId = TableId, Extend1 = Extend1, Extend2 = Extend2, SrvName = SrvName, PayLoad = PayLoad };
        int rc = body.Encode(out var bytes);
        if (rc != CodecResult.Ok) return rc;
        Bytes = bytes;
        ExtendBodyLength = bytes.Length;
        return CodecResult.Ok;
    }

    /// <summary>Decodes <paramref name="length"/> bytes of <paramref name="vs"/> into the <c>res</c> fields.</summary>
    public int RspDecode(byte[] vs, int length)
    {
        if (vs is null || length < 0 || length > vs.Length) return CodecResult.BadLength;
        int rc = ExtendBody.Decode(vs.AsSpan(0, length), out var e);
        if (rc != CodecResult.Ok) return rc;
        SetResponse(e);
        return CodecResult.Ok;
    }

    internal void SetResponse(in ExtendBody e)
    {
        resSrvId = e.SrvId; resTableId = e.TableId; resExtend1 = e.Extend1; resExtend2 = e.Extend2;
        resSrvName = e.SrvName; resSrvNameLength = e.NameLength; resSvrNameBegin = e.NameBegin;
        resPayLoad = e.PayLoad; resPayLoadLength = e.PayLoadLength; resPayLoadBegin = e.PayLoadBegin;
    }
}
