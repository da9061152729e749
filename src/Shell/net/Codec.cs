#pragma warning disable CS8981 // the record names are the ones the scripts use
using System.Buffers.Binary;

namespace Network;

/// <summary>Result codes of the codec's encode and decode operations.</summary>
public static class CodecResult
{
    public const int Ok = 0;
    /// <summary>The body would exceed <c>MAX_BODY</c> or the given length is outside 0..<c>MAX_BODY</c>.</summary>
    public const int BadLength = -1;
    /// <summary>A field runs past the end of the body, or bytes are left over after the last field.</summary>
    public const int Malformed = -2;
    /// <summary>The routing extension inside the body is malformed.</summary>
    public const int BadExtend = -3;
    /// <summary>A string is longer than its 16-bit count can hold.</summary>
    public const int StringTooLong = -4;
}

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

    // ---- request: encoded by the client, decoded by the server ----------------------

    /// <summary>
    /// Encodes the request into <see cref="Bytes"/> as a whole frame (4-byte big-endian
    /// length, then the body) and sets <see cref="BodyLength"/>. Returns 0, or a negative
    /// <see cref="CodecResult"/> when the request cannot be framed (nothing is changed then).
    /// </summary>
    public int Encode()
    {
        byte[]? ext = ExtendBytes;
        if (csextend is not null)
        {
            int er = csextend.Encode();
            if (er != CodecResult.Ok) return er;
            ext = csextend.Bytes;
            if (ext is not null && ext.Length != csextend.ExtendBodyLength) ext = ext.AsSpan(0, csextend.ExtendBodyLength).ToArray();
        }
        if (Cookies is not null && Cookies.Length > MAX_COOKIES_LEN) return CodecResult.BadLength;
        if (!FitsStr(SvnName) || !FitsStr(FuncName) || !FitsStr(Token)) return CodecResult.StringTooLong;
        long size = 4 + 4 + WireWriter.StrSize(SvnName) + WireWriter.StrSize(FuncName) + WireWriter.StrSize(Token)
                    + WireWriter.BlobSize(PayLoad) + WireWriter.BlobSize(Cookies) + WireWriter.BlobSize(ext);
        if (size > MAX_BODY) return CodecResult.BadLength;
        int body = (int)size;
        var buf = Bytes is not null && Bytes.Length >= body + 4 ? Bytes : new byte[body + 4];
        var w = new WireWriter(buf, 0);
        w.Int32(body);
        w.Int32(Version);
        w.UInt32(Seq);
        w.Str(SvnName);
        w.Str(FuncName);
        w.Str(Token);
        w.Blob(PayLoad);
        CookiesBegin = w.Pos + 4;
        w.OptBlob(Cookies);
        ExtendLength = ext?.Length ?? 0;
        if (ext is not null) ExtendBytes = ext;
        w.Blob(ext);
        Bytes = buf;
        BodyLength = body;
        CookiesLength = Cookies?.Length ?? -1;
        return CodecResult.Ok;
    }

    /// <summary>
    /// Decodes a request body of <paramref name="length"/> bytes that follows the 4-byte
    /// header in <paramref name="vs"/> into the request fields (the server side).
    /// </summary>
    public int ReqDecode(byte[] vs, int length)
    {
        if (!BodyFits(vs, length)) return CodecResult.BadLength;
        var r = new WireReader(vs, 4, 4 + length);
        int version = r.Int32();
        uint seq = r.UInt32();
        string svn = r.Str();
        string func = r.Str();
        string token = r.Str();
        var payload = r.Blob(out _, out _);
        int tr = ReadTail(ref r, response: false, out var t);
        if (tr != CodecResult.Ok) return tr;
        Version = version; Seq = seq; SvnName = svn; FuncName = func;
        Token = token.Length == 0 ? null : token;
        PayLoad = payload;
        Cookies = t.Cookies; CookiesLength = t.CookiesLength; CookiesBegin = t.CookiesBegin;
        ExtendBytes = t.ExtLength > 0 ? t.Ext : null; ExtendLength = t.ExtLength;
        csextend = t.Extend;
        BodyLength = length;
        return CodecResult.Ok;
    }

    // ---- response: encoded by the server, decoded by the client ---------------------

    /// <summary>Encodes the response fields into <see cref="Bytes"/> as a whole frame (the server side).</summary>
    public int RspEncode()
    {
        byte[]? ext = resExtendBytes;
        if (csextend is not null)
        {
            int er = csextend.RspEncode();
            if (er != CodecResult.Ok) return er;
            ext = csextend.Bytes.AsSpan(0, csextend.ExtendBodyLength).ToArray();
        }
        if (Cookies is not null && Cookies.Length > MAX_COOKIES_LEN) return CodecResult.BadLength;
        if (!FitsStr(resTokens)) return CodecResult.StringTooLong;
        long size = 4 + 4 + 4 + 4 + WireWriter.StrSize(resTokens) + WireWriter.BlobSize(resPayLoad)
                    + WireWriter.BlobSize(Cookies) + WireWriter.BlobSize(ext);
        if (size > MAX_BODY) return CodecResult.BadLength;
        int body = (int)size;
        var buf = Bytes is not null && Bytes.Length >= body + 4 ? Bytes : new byte[body + 4];
        var w = new WireWriter(buf, 0);
        w.Int32(body);
        w.Int32(resVersion);
        w.UInt32(resSeq);
        w.Int32(resCode);
        w.Int32(resCmd);
        w.Str(resTokens);
        w.Blob(resPayLoad);
        w.OptBlob(Cookies);
        w.Blob(ext);
        Bytes = buf;
        BodyLength = body;
        return CodecResult.Ok;
    }

    /// <summary>
    /// Decodes a received response body of <paramref name="length"/> bytes that follows the
    /// 4-byte header in <paramref name="vs"/> into the <c>res</c> fields, the cookies and
    /// the extension's <c>res</c> fields. Positions are frame positions. Every count is
    /// bounded by the body; nothing is changed when the result is not 0.
    /// </summary>
    public int RspDecode(byte[] vs, int length)
    {
        if (!BodyFits(vs, length)) return CodecResult.BadLength;
        var r = new WireReader(vs, 4, 4 + length);
        int version = r.Int32();
        uint seq = r.UInt32();
        int code = r.Int32();
        int cmd = r.Int32();
        string token = r.Str(out _, out int tokenLen);
        var payload = r.Blob(out int payBegin, out int payLen);
        int tr = ReadTail(ref r, response: true, out var t);
        if (tr != CodecResult.Ok) return tr;
        resVersion = version; resSeq = seq; resCode = code; resCmd = cmd;
        resTokens = token; resTokenLength = tokenLen;
        resPayLoad = payload; resPayLoadLength = payLen; resPayLoadBegin = payBegin;
        Cookies = t.Cookies; CookiesLength = t.CookiesLength; CookiesBegin = t.CookiesBegin;
        resExtendBytes = t.ExtLength > 0 ? t.Ext : null; resExtendLength = t.ExtLength; resExtendBytesBegin = t.ExtBegin;
        if (t.Extend is not null) csextend = t.Extend;
        BodyLength = length;
        return CodecResult.Ok;
    }

    /// <summary>Whether a body of <paramref name="length"/> bytes is within <c>MAX_BODY</c> and lies whole in <paramref name="vs"/> behind the 4-byte header.</summary>
    static bool BodyFits(byte[]? vs, int length) => vs is not null && length >= 0 && length <= MAX_BODY && length <= vs.Length - 4;

    /// <summary>The cookies and the routing extension that close every body, with the decoded extension.</summary>
    readonly record struct BodyTail(byte[]? Cookies, int CookiesBegin, int CookiesLength, byte[]? Ext, int ExtBegin, int ExtLength, csExtend? Extend);

    /// <summary>
    /// Reads the cookies and the extension, checks that nothing is left over, and decodes a
    /// non-empty extension as a response or a request one.
    /// </summary>
    static int ReadTail(ref WireReader r, bool response, out BodyTail tail)
    {
        tail = default;
        var cookies = r.Blob(out int cookieBegin, out int cookieLen, allowAbsent: true);
        var ext = r.Blob(out int extBegin, out int extLen);
        if (r.Failed || r.Remaining != 0) return CodecResult.Malformed;
        csExtend? e = null;
        if (extLen > 0)
        {
            e = new csExtend();
            int er = response ? e.RspDecode(ext!, extLen) : e.ReqDecode(ext!, extLen);
            if (er != CodecResult.Ok) return CodecResult.BadExtend;
        }
        tail = new BodyTail(cookies, cookieBegin, cookieLen, ext, extBegin, extLen, e);
        return CodecResult.Ok;
    }

    static bool FitsStr(string? s) => s is null || s.Length <= ushort.MaxValue / 3 || System.Text.Encoding.UTF8.GetByteCount(s) <= ushort.MaxValue;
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

    const int Fixed = 4 + 8 + 8 + 8;

    /// <summary>Encodes the request fields into <see cref="Bytes"/> and sets <see cref="ExtendBodyLength"/>.</summary>
    public int Encode() => EncodeFields(SrvId, TableId, Extend1, Extend2, SrvName, PayLoad);

    /// <summary>Encodes the response fields (the server side).</summary>
    public int RspEncode() => EncodeFields(resSrvId, resTableId, resExtend1, resExtend2, resSrvName, resPayLoad);

    int EncodeFields(int srv, long table, long e1, long e2, string? name, byte[]? payload)
    {
        if (name is not null && System.Text.Encoding.UTF8.GetByteCount(name) > ushort.MaxValue) return CodecResult.StringTooLong;
        long size = Fixed + WireWriter.StrSize(name) + WireWriter.BlobSize(payload);
        if (size > csxcodec.MAX_BODY) return CodecResult.BadLength;
        var buf = new byte[size];
        var w = new WireWriter(buf, 0);
        w.Int32(srv); w.Int64(table); w.Int64(e1); w.Int64(e2);
        w.Str(name);
        w.Blob(payload);
        Bytes = buf;
        ExtendBodyLength = (int)size;
        return CodecResult.Ok;
    }

    /// <summary>Decodes <paramref name="length"/> bytes of <paramref name="vs"/> into the <c>res</c> fields.</summary>
    public int RspDecode(byte[] vs, int length)
    {
        int rr = DecodeFields(vs, length, out var f);
        if (rr != CodecResult.Ok) return rr;
        resSrvId = f.Srv; resTableId = f.Table; resExtend1 = f.E1; resExtend2 = f.E2;
        resSrvName = f.Name; resSrvNameLength = f.NameLength; resSvrNameBegin = f.NameBegin;
        resPayLoad = f.PayLoad; resPayLoadLength = f.PayLoadLength; resPayLoadBegin = f.PayLoadBegin;
        return CodecResult.Ok;
    }

    /// <summary>Decodes <paramref name="length"/> bytes of <paramref name="vs"/> into the request fields (the server side).</summary>
    public int ReqDecode(byte[] vs, int length)
    {
        int rr = DecodeFields(vs, length, out var f);
        if (rr != CodecResult.Ok) return rr;
        SrvId = f.Srv; TableId = f.Table; Extend1 = f.E1; Extend2 = f.E2; SrvName = f.Name; PayLoad = f.PayLoad;
        Bytes = vs.AsSpan(0, length).ToArray(); ExtendBodyLength = length;
        return CodecResult.Ok;
    }

    /// <summary>The decoded fields of an extension with where its name and payload lie.</summary>
    readonly record struct Fields(int Srv, long Table, long E1, long E2, string Name, int NameBegin, int NameLength,
                                  byte[]? PayLoad, int PayLoadBegin, int PayLoadLength);

    /// <summary>Reads the whole of <paramref name="length"/> bytes of <paramref name="vs"/> as extension fields; nothing may be left over.</summary>
    static int DecodeFields(byte[] vs, int length, out Fields f)
    {
        f = default;
        if (vs is null || length < 0 || length > vs.Length) return CodecResult.BadLength;
        var r = new WireReader(vs, 0, length);
        int srv = r.Int32(); long table = r.Int64(); long e1 = r.Int64(); long e2 = r.Int64();
        string name = r.Str(out int nameBegin, out int nameLen);
        var payload = r.Blob(out int payBegin, out int payLen);
        if (r.Failed || r.Remaining != 0) return CodecResult.Malformed;
        f = new Fields(srv, table, e1, e2, name, nameBegin, nameLen, payload, payBegin, payLen);
        return CodecResult.Ok;
    }
}
