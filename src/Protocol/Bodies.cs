namespace Protocol;

/// <summary>
/// The routing extension: server id (i32), table id, extend 1, extend 2 (i64 each), a
/// service name (str) and a payload (blob). Requests and answers share the layout.
/// </summary>
public struct ExtendBody
{
    /// <summary>Bytes of the four numbers at the start.</summary>
    public const int FixedSize = 4 + 8 + 8 + 8;

    public int SrvId;
    public long TableId;
    public long Extend1;
    public long Extend2;
    public string? SrvName;
    public byte[]? PayLoad;

    // Where the name and the payload lie in the decoded bytes (filled by Decode).
    public int NameBegin, NameLength, PayLoadBegin, PayLoadLength;

    /// <summary>The encoded size, or a negative <see cref="CodecResult"/>.</summary>
    public readonly int Measure()
    {
        if (!WireWriter.FitsStr(SrvName)) return CodecResult.StringTooLong;
        long size = FixedSize + WireWriter.StrSize(SrvName) + WireWriter.BlobSize(PayLoad);
        return size > Frame.MaxBody ? CodecResult.BadLength : (int)size;
    }

    /// <summary>Writes the fields at the start of <paramref name="dest"/>, which holds at least <see cref="Measure"/> bytes.</summary>
    public readonly int WriteTo(Span<byte> dest)
    {
        var w = new WireWriter(dest, 0);
        w.Int32(SrvId); w.Int64(TableId); w.Int64(Extend1); w.Int64(Extend2);
        w.Str(SrvName);
        w.Blob(PayLoad);
        return w.Pos;
    }

    /// <summary>Encodes into a new array of exactly the encoded size.</summary>
    public readonly int Encode(out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        int size = Measure();
        if (size < 0) return size;
        bytes = new byte[size];
        WriteTo(bytes);
        return CodecResult.Ok;
    }

    /// <summary>Reads the whole of <paramref name="bytes"/> as an extension; nothing may be left over.</summary>
    public static int Decode(ReadOnlySpan<byte> bytes, out ExtendBody e)
    {
        e = default;
        if (bytes.Length > Frame.MaxBody) return CodecResult.BadLength;
        var r = new WireReader(bytes, 0, bytes.Length);
        int srv = r.Int32(); long table = r.Int64(); long e1 = r.Int64(); long e2 = r.Int64();
        string name = r.Str(out int nameBegin, out int nameLen);
        var payload = r.Blob(out int payBegin, out int payLen);
        if (r.Failed || r.Remaining != 0) return CodecResult.Malformed;
        e = new ExtendBody
        {
            SrvId = srv, TableId = table, Extend1 = e1, Extend2 = e2, SrvName = name, PayLoad = payload,
            NameBegin = nameBegin, NameLength = nameLen, PayLoadBegin = payBegin, PayLoadLength = payLen,
        };
        return CodecResult.Ok;
    }
}

/// <summary>
/// A request body (client to server): version (i32), sequence (u32), service, function and
/// token (str), payload (blob), cookies (optblob, -1 absent), extension (blob, 0 bytes: none).
/// </summary>
public struct RequestBody
{
    public int Version;
    public uint Seq;
    public string? SvnName;
    public string? FuncName;
    /// <summary>The login token; absent and empty both encode as an empty string.</summary>
    public string? Token;
    public byte[]? PayLoad;
    public byte[]? Cookies;
    /// <summary>The encoded extension, or empty for none.</summary>
    public ReadOnlyMemory<byte> Extension;

    // Filled by Encode and Decode: frame positions and lengths.
    public int CookiesBegin, CookiesLength, ExtensionBegin;

    /// <summary>The body size, or a negative <see cref="CodecResult"/> when it cannot be framed.</summary>
    public readonly int Measure()
    {
        if (Cookies is not null && Cookies.Length > CookieLimit) return CodecResult.BadLength;
        if (!WireWriter.FitsStr(SvnName) || !WireWriter.FitsStr(FuncName) || !WireWriter.FitsStr(Token)) return CodecResult.StringTooLong;
        long size = 4 + 4 + WireWriter.StrSize(SvnName) + WireWriter.StrSize(FuncName) + WireWriter.StrSize(Token)
                    + WireWriter.BlobSize(PayLoad) + WireWriter.BlobSize(Cookies) + WireWriter.BlobSize(Extension.Length);
        return size > Frame.MaxBody ? CodecResult.BadLength : (int)size;
    }

    /// <summary>The largest cookie block a body may carry.</summary>
    public const int CookieLimit = 10485760;

    /// <summary>
    /// Encodes the whole frame (header and body) into <paramref name="frame"/>, reusing the
    /// array when it is big enough. Returns the body length, or a negative <see cref="CodecResult"/>
    /// (then nothing is written).
    /// </summary>
    public int Encode(ref byte[]? frame)
    {
        int body = Measure();
        if (body < 0) return body;
        var buf = frame is not null && frame.Length >= body + Frame.HeaderLength ? frame : new byte[body + Frame.HeaderLength];
        CookiesBegin = WriteFrame(buf, body);
        CookiesLength = Cookies?.Length ?? -1;
        ExtensionBegin = CookiesBegin + (Cookies?.Length ?? 0) + 4;
        frame = buf;
        return body;
    }

    /// <summary>
    /// Writes the header and the body of <paramref name="bodyLength"/> bytes (from <see cref="Measure"/>)
    /// at the start of <paramref name="dest"/>; returns where the cookie bytes begin.
    /// </summary>
    public readonly int WriteFrame(Span<byte> dest, int bodyLength)
    {
        var w = new WireWriter(dest, 0);
        w.Int32(bodyLength);
        w.Int32(Version);
        w.UInt32(Seq);
        w.Str(SvnName);
        w.Str(FuncName);
        w.Str(Token);
        w.Blob(PayLoad);
        int cookiesBegin = w.Pos + 4;
        w.OptBlob(Cookies);
        w.Blob(Extension.Span);
        return cookiesBegin;
    }

    /// <summary>
    /// Decodes a body of <paramref name="length"/> bytes that follows the header in
    /// <paramref name="frame"/> (the server side). A non-empty extension must decode too.
    /// </summary>
    public static int Decode(ReadOnlySpan<byte> frame, int length, out RequestBody req)
    {
        req = default;
        if (!Bodies.Fits(frame, length)) return CodecResult.BadLength;
        var r = new WireReader(frame, Frame.HeaderLength, Frame.HeaderLength + length);
        int version = r.Int32();
        uint seq = r.UInt32();
        string svn = r.Str();
        string func = r.Str();
        string token = r.Str();
        var payload = r.Blob(out _, out _);
        var cookies = r.Blob(out int cookieBegin, out int cookieLen, allowAbsent: true);
        r.SkipBlob(out int extBegin, out int extLen);
        if (r.Failed || r.Remaining != 0) return CodecResult.Malformed;
        if (extLen > 0 && ExtendBody.Decode(frame.Slice(extBegin, extLen), out _) != CodecResult.Ok) return CodecResult.BadExtend;
        req = new RequestBody
        {
            Version = version, Seq = seq, SvnName = svn, FuncName = func, Token = token.Length == 0 ? null : token,
            PayLoad = payload, Cookies = cookies, CookiesBegin = cookieBegin, CookiesLength = cookieLen,
            Extension = extLen > 0 ? frame.Slice(extBegin, extLen).ToArray() : ReadOnlyMemory<byte>.Empty, ExtensionBegin = extBegin,
        };
        return CodecResult.Ok;
    }
}

/// <summary>
/// An answer or server-message body (server to client): version (i32), sequence (u32, 0 for
/// a server message), code (i32), command (i32), token (str), payload (blob), cookies
/// (optblob), extension (blob).
/// </summary>
public struct ResponseBody
{
    public int Version;
    public uint Seq;
    public int Code;
    public int Cmd;
    public string? Token;
    public byte[]? PayLoad;
    public byte[]? Cookies;
    /// <summary>The encoded extension, or empty for none.</summary>
    public ReadOnlyMemory<byte> Extension;

    // Filled by Decode: the body length, frame positions and lengths.
    public int BodyLength, TokenLength, PayLoadBegin, PayLoadLength, CookiesBegin, CookiesLength, ExtensionBegin;

    /// <summary>The body size, or a negative <see cref="CodecResult"/> when it cannot be framed.</summary>
    public readonly int Measure()
    {
        if (Cookies is not null && Cookies.Length > RequestBody.CookieLimit) return CodecResult.BadLength;
        if (!WireWriter.FitsStr(Token)) return CodecResult.StringTooLong;
        long size = 4 + 4 + 4 + 4 + WireWriter.StrSize(Token) + WireWriter.BlobSize(PayLoad)
                    + WireWriter.BlobSize(Cookies) + WireWriter.BlobSize(Extension.Length);
        return size > Frame.MaxBody ? CodecResult.BadLength : (int)size;
    }

    /// <summary>Encodes the whole frame into <paramref name="frame"/> (reused when big enough); the body length or a negative code.</summary>
    public readonly int Encode(ref byte[]? frame)
    {
        int body = Measure();
        if (body < 0) return body;
        var buf = frame is not null && frame.Length >= body + Frame.HeaderLength ? frame : new byte[body + Frame.HeaderLength];
        var w = new WireWriter(buf, 0);
        w.Int32(body);
        w.Int32(Version);
        w.UInt32(Seq);
        w.Int32(Code);
        w.Int32(Cmd);
        w.Str(Token);
        w.Blob(PayLoad);
        w.OptBlob(Cookies);
        w.Blob(Extension.Span);
        frame = buf;
        return body;
    }

    /// <summary>
    /// Decodes a received body of <paramref name="length"/> bytes that follows the header in
    /// <paramref name="frame"/>, with the extension when it is not empty. Positions are frame
    /// positions; every count is bounded by the body.
    /// </summary>
    public static int Decode(ReadOnlySpan<byte> frame, int length, out ResponseBody rsp, out ExtendBody ext, out bool hasExtend)
    {
        rsp = default; ext = default; hasExtend = false;
        if (!Bodies.Fits(frame, length)) return CodecResult.BadLength;
        var r = new WireReader(frame, Frame.HeaderLength, Frame.HeaderLength + length);
        int version = r.Int32();
        uint seq = r.UInt32();
        int code = r.Int32();
        int cmd = r.Int32();
        string token = r.Str(out _, out int tokenLen);
        var payload = r.Blob(out int payBegin, out int payLen);
        var cookies = r.Blob(out int cookieBegin, out int cookieLen, allowAbsent: true);
        r.SkipBlob(out int extBegin, out int extLen);
        if (r.Failed || r.Remaining != 0) return CodecResult.Malformed;
        if (extLen > 0)
        {
            if (ExtendBody.Decode(frame.Slice(extBegin, extLen), out ext) != CodecResult.Ok) return CodecResult.BadExtend;
            hasExtend = true;
        }
        rsp = new ResponseBody
        {
            BodyLength = length, Version = version, Seq = seq, Code = code, Cmd = cmd, Token = token, TokenLength = tokenLen,
            PayLoad = payload, PayLoadBegin = payBegin, PayLoadLength = payLen,
            Cookies = cookies, CookiesBegin = cookieBegin, CookiesLength = cookieLen,
            Extension = extLen > 0 ? frame.Slice(extBegin, extLen).ToArray() : ReadOnlyMemory<byte>.Empty, ExtensionBegin = extBegin,
        };
        return CodecResult.Ok;
    }
}

static class Bodies
{
    /// <summary>Whether a body of <paramref name="length"/> bytes is within the limit and lies whole in <paramref name="frame"/> behind the header.</summary>
    internal static bool Fits(ReadOnlySpan<byte> frame, int length) =>
        length >= 0 && length <= Frame.MaxBody && length <= frame.Length - Frame.HeaderLength;
}
