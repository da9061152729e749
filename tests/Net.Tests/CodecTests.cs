/*
 * Checks the network frame codec against byte layouts written out in hex, and the copying of
 * packets between csNetPacket and NetPacket. A frame is a four-byte big-endian body length
 * followed by the body; the length passed to the decoders leaves out those four bytes, while the
 * positions they report count from the start of the frame. Requests go through csxcodec.Encode and
 * RequestBody.Decode, answers through ResponseBody.Encode and csxcodec.RspDecode. NetPakTransTests
 * covers both directions of NetPakTrans, which fills records that the caller passes in.
 */
using System.Buffers.Binary;
using Network;
using Protocol;

namespace Net.Tests;

public class CodecTests
{
    /// <summary>The frame the server side writes for the answer fields of <paramref name="r"/>.</summary>
    static byte[] EncodeAnswer(csxcodec r)
    {
        byte[] ext = Array.Empty<byte>();
        // The extension is encoded first, as the answer carries it as ready bytes; without one the
        // array stays empty.
        if (r.csextend is { } x)
            Assert.Equal(CodecResult.Ok, new ExtendBody { SrvId = x.resSrvId, TableId = x.resTableId, Extend1 = x.resExtend1, Extend2 = x.resExtend2, SrvName = x.resSrvName, PayLoad = x.resPayLoad }.Encode(out ext));
        var rsp = new ResponseBody { Version = r.resVersion, Seq = r.resSeq, Code = r.resCode, Cmd = r.resCmd, Token = r.resTokens, PayLoad = r.resPayLoad, Cookies = r.Cookies, Extension = ext };
        byte[]? frame = null;
        // Encode supplies the array through the ref parameter and returns the length of the body
        // alone, so the frame is the first body + 4 bytes of that array.
        int body = rsp.Encode(ref frame);
        Assert.True(body >= 0);
        return frame.AsSpan(0, body + 4).ToArray();
    }

    [Fact]
    public void Request_frame_layout_is_big_endian_and_round_trips()
    {
        var c = new csxcodec { Version = 1, Seq = 0x01020304, SvnName = "hall", FuncName = "Play", Token = "tk", PayLoad = new byte[] { 0xAA, 0xBB } };
        Assert.Equal(CodecResult.Ok, c.Encode());
        // Strings carry a two-byte count and byte arrays a four-byte one. FFFFFFFF is the cookie
        // count -1, meaning no cookies, whereas an absent extension is written as count 0.
        var expectedBody = "00000001" + "01020304" + "0004" + "68616C6C" + "0004" + "506C6179" + "0002" + "746B"
                           + "00000002" + "AABB" + "FFFFFFFF" + "00000000";
        // Two hex digits make one byte: 76 digits are 38 bytes, and the length prefix does not
        // count itself.
        Assert.Equal(expectedBody.Length / 2, c.BodyLength);
        Assert.Equal(BinaryPrimitives.ReadInt32BigEndian(c.Bytes), c.BodyLength);
        Assert.Equal(expectedBody, Convert.ToHexString(c.Bytes!, 4, c.BodyLength));

        Assert.Equal(CodecResult.Ok, RequestBody.Decode(c.Bytes, c.BodyLength, out var d));
        Assert.Equal((1, 0x01020304u, "hall", "Play", "tk"), (d.Version, d.Seq, d.SvnName, d.FuncName, d.Token));
        Assert.Equal(new byte[] { 0xAA, 0xBB }, d.PayLoad);
        Assert.Null(d.Cookies);
        Assert.Equal(-1, d.CookiesLength);
    }

    // Answers written by hand, byte by byte: the client's decoding is checked against the
    // layout itself, not against the encoder the demo server shares with it.
    const string AnswerHex =
        "00000001" + "00000009" + "FFFFFFFD" + "00000065" // version 1, seq 9, code -3, cmd 101
        + "0001" + "74"                                 // token "t"
        + "00000003" + "010203"                         // payload
        + "00000001" + "07"                             // cookies
        + "00000027"                                    // extension, 39 bytes:
        + "00000005" + "0000010000000000" + "FFFFFFFFFFFFFFFF" + "0000000000000002" // server 5, table 2^40, extend -1, 2
        + "0004" + "726F6F6D"                           // name "room"
        + "00000001" + "04";                            // payload

    [Fact]
    public void A_hand_written_answer_decodes_field_by_field_with_frame_positions()
    {
        var body = Convert.FromHexString(AnswerHex);
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        var d = new csxcodec();
        Assert.Equal(CodecResult.Ok, d.RspDecode(frame, body.Length));
        Assert.Equal((1, 9u, -3, 101, "t", 1), (d.resVersion, d.resSeq, d.resCode, d.resCmd, d.resTokens, d.resTokenLength));
        Assert.Equal(new byte[] { 1, 2, 3 }, d.resPayLoad);
        // Positions point at the data, past its count: 4 for the length prefix, 16 for the four
        // fixed numbers, 3 for the token with its count and 4 for the payload count give 27.
        Assert.Equal((3, 4 + 16 + 3 + 4), (d.resPayLoadLength, d.resPayLoadBegin));
        Assert.Equal(new byte[] { 7 }, d.Cookies);
        Assert.Equal((1, 4 + 16 + 3 + 7 + 4), (d.CookiesLength, d.CookiesBegin));
        // The extension starts at 39, which here happens to equal its length: 30 bytes up to the
        // end of the payload, 5 of cookies and 4 of count.
        Assert.Equal((39, 4 + 16 + 3 + 7 + 5 + 4), (d.resExtendLength, d.resExtendBytesBegin));
        Assert.Equal(AnswerHex[^78..], Convert.ToHexString(d.resExtendBytes!));
        Assert.Equal((5, 1L << 40, -1L, 2L, "room"), (d.csextend!.resSrvId, d.csextend.resTableId, d.csextend.resExtend1, d.csextend.resExtend2, d.csextend.resSrvName));
        Assert.Equal(new byte[] { 4 }, d.csextend.resPayLoad);
    }

    [Fact]
    public void The_server_side_encodes_an_answer_to_the_same_bytes()
    {
        var ext = new ExtendBody { SrvId = 5, TableId = 1L << 40, Extend1 = -1, Extend2 = 2, SrvName = "room", PayLoad = new byte[] { 4 } };
        Assert.Equal(CodecResult.Ok, ext.Encode(out var extBytes));
        var rsp = new ResponseBody { Version = 1, Seq = 9, Code = -3, Cmd = 101, Token = "t", PayLoad = new byte[] { 1, 2, 3 }, Cookies = new byte[] { 7 }, Extension = extBytes };
        byte[]? frame = null;
        int body = rsp.Encode(ref frame);
        Assert.Equal(AnswerHex.Length / 2, body);
        // The body is 74 bytes, so the expected prefix is 0000004A: X4 gives the low four digits
        // and the fixed zeros the rest.
        Assert.Equal("0000" + (body).ToString("X4") + AnswerHex, Convert.ToHexString(frame!, 0, body + 4));
    }

    [Fact]
    public void A_request_extension_is_pinned_in_hex()
    {
        var c = new csxcodec { Version = 1, Seq = 2, SvnName = "s", FuncName = "f", csextend = new csExtend { SrvId = 3, TableId = 4, Extend1 = 5, Extend2 = -6, SrvName = "x", PayLoad = new byte[] { 0xEE } } };
        // Encoding the request also encodes its extension, leaving the bytes in csextend.Bytes and
        // the length, 36 here, in both ExtendBodyLength and ExtendLength.
        Assert.Equal(CodecResult.Ok, c.Encode());
        const string ext = "00000003" + "0000000000000004" + "0000000000000005" + "FFFFFFFFFFFFFFFA" + "0001" + "78" + "00000001" + "EE";
        Assert.Equal(ext, Convert.ToHexString(c.csextend.Bytes!));
        Assert.Equal((ext.Length / 2, ext.Length / 2), (c.csextend.ExtendBodyLength, c.ExtendLength));
        Assert.EndsWith("FFFFFFFF" + (ext.Length / 2).ToString("X8") + ext, Convert.ToHexString(c.Bytes!, 0, c.BodyLength + 4));
    }

    [Fact]
    public void Response_with_cookies_and_extension_round_trips_with_frame_positions()
    {
        var r = new csxcodec
        {
            resVersion = 1, resSeq = 9, resCode = -3, resCmd = 101, resTokens = "t", resPayLoad = new byte[] { 1, 2, 3 },
            Cookies = new byte[] { 7 },
            csextend = new csExtend { resSrvId = 5, resTableId = 1L << 40, resExtend1 = -1, resExtend2 = 2, resSrvName = "room", resPayLoad = new byte[] { 4 } },
        };
        var d = new csxcodec();
        var bytes = EncodeAnswer(r);
        Assert.Equal(CodecResult.Ok, d.RspDecode(bytes, bytes.Length - 4));
        Assert.Equal((1, 9u, -3, 101, "t", 1), (d.resVersion, d.resSeq, d.resCode, d.resCmd, d.resTokens, d.resTokenLength));
        Assert.Equal(new byte[] { 1, 2, 3 }, d.resPayLoad);
        Assert.Equal(3, d.resPayLoadLength);
        // Slicing the frame at the reported position shows that positions count from the start of
        // the frame, prefix included.
        Assert.Equal(new byte[] { 1, 2, 3 }, bytes.AsSpan(d.resPayLoadBegin, 3).ToArray());
        Assert.Equal(new byte[] { 7 }, d.Cookies);
        Assert.Equal(7, bytes[d.CookiesBegin]);
        Assert.Equal((5, 1L << 40, -1L, 2L, "room"), (d.csextend!.resSrvId, d.csextend.resTableId, d.csextend.resExtend1, d.csextend.resExtend2, d.csextend.resSrvName));
        Assert.Equal(new byte[] { 4 }, d.csextend.resPayLoad);
        Assert.Equal(d.resExtendLength, d.resExtendBytes!.Length);
    }

    [Fact]
    public void Request_extension_is_encoded_from_its_request_fields()
    {
        var c = new csxcodec { Version = 1, SvnName = "s", FuncName = "f", csextend = new csExtend { SrvId = 3, TableId = 4, Extend1 = 5, Extend2 = 6, SrvName = "x", PayLoad = new byte[] { 1 } } };
        Assert.Equal(CodecResult.Ok, c.Encode());
        Assert.Equal(CodecResult.Ok, RequestBody.Decode(c.Bytes, c.BodyLength, out var d));
        // Decoding takes two steps: RequestBody gives the extension back as raw bytes, and
        // ExtendBody then splits those into fields.
        Assert.Equal(CodecResult.Ok, ExtendBody.Decode(d.Extension.Span, out var e));
        Assert.Equal((3, 4L, 5L, 6L, "x"), (e.SrvId, e.TableId, e.Extend1, e.Extend2, e.SrvName));
        Assert.Equal(c.ExtendLength, d.Extension.Length);
    }

    [Fact]
    public void Bodies_over_the_limit_are_not_framed()
    {
        // The limit is on the whole body: this payload alone reaches 20480, and the other fields
        // push it over.
        Assert.Equal(CodecResult.BadLength, new csxcodec { SvnName = "s", PayLoad = new byte[20480] }.Encode());
        // the largest payload that still fits: 20,480 minus the fixed fields
        int fixedBytes = 4 + 4 + 3 + 2 + 2 + 4 + 4 + 4;
        // The 27 fixed bytes are version 4, seq 4, "s" with its count 3, two empty strings 2 each,
        // and the counts of payload, cookies and extension 4 each, which leaves 20453 for the
        // payload.
        var fits = new csxcodec { SvnName = "s", PayLoad = new byte[20480 - fixedBytes] };
        Assert.Equal(CodecResult.Ok, fits.Encode());
        Assert.Equal(20480, fits.BodyLength);
        // Each é takes two bytes in UTF-8, so 40000 of them make 80000 and pass the 65535 that a
        // two-byte count can hold. The body would be over its limit too, but the string error is
        // the one reported.
        Assert.Equal(CodecResult.StringTooLong, new csxcodec { SvnName = new string('é', 40000) }.Encode());
    }

    /// <summary>
    /// Apart from the first two, each body is well formed up to the one field its name blames:
    /// payload counts of 16 with one byte left and of -16, a cookie count of -2 where -1 would mean
    /// none, one byte after a complete 30-byte body, and a 2-byte extension that cannot hold its
    /// fixed fields.
    /// </summary>
    public static TheoryData<string, string> BadBodies => new()
    {
        { "empty", "" },
        { "cut in the fixed fields", "00000001000000" },
        { "payload count past the end", "00000001" + "00000001" + "00000000" + "00000000" + "0000" + "00000010" + "AA" },
        { "negative payload count", "00000001" + "00000001" + "00000000" + "00000000" + "0000" + "FFFFFFF0" },
        { "token count past the end", "00000001" + "00000001" + "00000000" + "00000000" + "FFFF" },
        { "cookie count -2", "00000001" + "00000001" + "00000000" + "00000000" + "0000" + "00000000" + "FFFFFFFE" + "00000000" },
        { "bytes left over", "00000001" + "00000001" + "00000000" + "00000000" + "0000" + "00000000" + "FFFFFFFF" + "00000000" + "00" },
        { "extension too short", "00000001" + "00000001" + "00000000" + "00000000" + "0000" + "00000000" + "FFFFFFFF" + "00000002" + "0000" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void Malformed_response_bodies_are_refused_and_change_nothing(string what, string bodyHex)
    {
        var body = Convert.FromHexString(bodyHex);
        var frame = new byte[4 + body.Length];
        body.CopyTo(frame, 4);
        // 77 is a marker: the bodies that reach the code field hold 0 there, so a decoder that
        // stored fields before checking the rest would overwrite it.
        var d = new csxcodec { resCode = 77 };
        Assert.True(d.RspDecode(frame, body.Length) != CodecResult.Ok, what + " was accepted");
        Assert.Equal(77, d.resCode);
        Assert.Null(d.resPayLoad);
    }

    /// <summary>
    /// The array has 20 bytes, so 100 is refused although it is under the 20480 limit; 20481 is one
    /// above that limit.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(20481)]
    [InlineData(100)] // longer than the buffer holds
    public void Decode_lengths_outside_the_buffer_or_limit_are_refused(int length)
    {
        Assert.Equal(CodecResult.BadLength, new csxcodec().RspDecode(new byte[20], length));
        Assert.Equal(CodecResult.BadLength, RequestBody.Decode(new byte[20], length, out _));
    }

    [Theory]
    [InlineData("00000100", 256)]
    [InlineData("00005000", 20480)]
    [InlineData("FFFFFFFF", -1)]
    [InlineData("80000000", int.MinValue)]
    public void DecodeHeader_reads_a_big_endian_signed_length(string header, int expected)
    {
        var p = new csNetPacket();
        Convert.FromHexString(header).CopyTo(p.bytes, 0);
        // DecodeHeader reads the first four bytes and stores a negative length as it is, so a
        // bodyLenght taken from here may still be unusable. Length adds the 4 header bytes, so -1
        // gives 3.
        p.DecodeHeader();
        Assert.Equal(expected, p.bodyLenght);
        Assert.Equal(expected + 4, p.Length);
        Assert.Equal(20484, p.bytes.Length);
    }

    [Fact]
    public void New_records_have_their_defaults()
    {
        // -1 is also the count that a frame carries for no cookies, so a new record starts as
        // having none.
        Assert.Equal(-1, new xcodec().CookiesLength);
        Assert.Equal(-1, new csxcodec().CookiesLength);
        var p = new NetPacket();
        Assert.Null(p.bytes);
        // Length includes the header even when the body is empty; unlike csNetPacket, this record
        // starts without an array.
        Assert.Equal((0, 0, 4), (p.bodyLenght, p.readLength, p.Length));
        Assert.Equal((4, 4, 20480), (NetPacket.INT32_LEN, NetPacket.headerLength, NetPacket.max_body_length));
        Assert.Equal((20480, 10485760), (xcodec.MAX_BODY, xcodec.MAX_COOKIES_LEN));
    }
}

public class NetPakTransTests
{
    /// <summary>
    /// Builds the source packet for the conversion tests. The lengths, positions and cmd get values
    /// other than their defaults, so that a test can see if a conversion carries them over.
    /// </summary>
    static csNetPacket LibraryPacket(bool withCodec)
    {
        var p = new csNetPacket
        {
            bodyLenght = 12, readLength = 16, cmd = "OnRecv", errorCode = "E", errorMsg = "M", linkId = 3, inPause = 1, retry = 2, connectStage = 4,
        };
        if (withCodec)
            p.csxcode = new csxcodec
            {
                expireTime = 99, BodyLength = 50, Bytes = new byte[] { 1 }, Version = 1, Seq = 8, SvnName = "hall", FuncName = "Play", Token = "t",
                PayLoad = new byte[] { 2 }, ExtendLength = 6, ExtendBytes = new byte[] { 3 }, resVersion = 1, resSeq = 8, resCode = 5, resCmd = 6,
                resTokenLength = 1, resTokens = "r", resPayLoadLength = 1, resPayLoadBegin = 30, resPayLoad = new byte[] { 4 }, resExtendLength = 2,
                resExtendBytesBegin = 40, resExtendBytes = new byte[] { 5 }, linkId = 3, luaSeqId = 77, CookiesLength = 1, CookiesBegin = 20, Cookies = new byte[] { 6 },
                csextend = new csExtend { SrvId = 1, TableId = 2, Extend1 = 3, Extend2 = 4, SrvName = "n", PayLoad = new byte[] { 7 }, ExtendBodyLength = 9, Bytes = new byte[] { 8 }, resSrvId = 5, resTableId = 6, resExtend1 = 7, resExtend2 = 8, resSrvName = "m", resPayLoad = new byte[] { 9 } },
            };
        return p;
    }

    [Fact]
    public void NetToLua_copies_the_event_fields_but_never_the_frame()
    {
        var lua = NetPakTrans.NetToLua(LibraryPacket(false), new NetPacket());
        Assert.Equal(("E", "M", 3, 1, 2, 4), (lua.errorCode, lua.errorMsg, lua.linkId, lua.inPause, lua.retry, lua.connectStage));
        // The target keeps its own defaults here although the source holds 12, 16 and "OnRecv".
        Assert.Equal((0, 0, ""), (lua.bodyLenght, lua.readLength, lua.cmd));
        Assert.Null(lua.bytes);
        Assert.Null(lua.xcode);
    }

    [Fact]
    public void NetToLua_converts_the_codec_into_fresh_copies()
    {
        var net = LibraryPacket(true);
        var lua = NetPakTrans.NetToLua(net, new NetPacket());
        var x = lua.xcode!;
        Assert.Equal((99L, 1, 8u, "hall", "Play", "t", 1, 8u, 5, 6, "r", 3, 77),
            (x.expireTime, x.Version, x.Seq, x.SvnName, x.FuncName, x.Token, x.resVersion, x.resSeq, x.resCode, x.resCmd, x.resTokens, x.linkId, x.luaSeqId));
        // lengths and positions are not copied: a fresh record keeps its defaults
        Assert.Equal((0, 0, 0, 0, 0, 0, 0, -1, 0), (x.BodyLength, x.ExtendLength, x.resTokenLength, x.resPayLoadLength, x.resPayLoadBegin, x.resExtendLength, x.resExtendBytesBegin, x.CookiesLength, x.CookiesBegin));
        Assert.Null(x.Bytes);
        Assert.Equal(new byte[] { 4 }, x.resPayLoad);
        // Equal content must sit in another array: writing 42 into the copy has to leave the 4 in
        // the source.
        Assert.NotSame(net.csxcode!.resPayLoad, x.resPayLoad);
        x.resPayLoad![0] = 42;
        Assert.Equal(4, net.csxcode.resPayLoad![0]);
        foreach (var (a, b) in new[] { (x.PayLoad, net.csxcode.PayLoad), (x.Cookies, net.csxcode.Cookies), (x.ExtendBytes, net.csxcode.ExtendBytes), (x.resExtendBytes, net.csxcode.resExtendBytes) })
        {
            Assert.Equal(b, a);
            Assert.NotSame(b, a);
        }
        var e = x.extend!;
        // ExtendBodyLength stays 0 though the source has 9, yet the extension's Bytes are copied,
        // unlike the codec's own Bytes.
        Assert.Equal((1, 2L, 3L, 4L, "n", 5, 6L, 7L, 8L, "m", 0), (e.SrvId, e.TableId, e.Extend1, e.Extend2, e.SrvName, e.resSrvId, e.resTableId, e.resExtend1, e.resExtend2, e.resSrvName, e.ExtendBodyLength));
        Assert.Equal(new byte[] { 8 }, e.Bytes);
        Assert.NotSame(net.csxcode.csextend!.Bytes, e.Bytes);
        Assert.Equal(new byte[] { 9 }, e.resPayLoad);
    }

    [Fact]
    public void Absent_arrays_and_codec_leave_the_target_as_it_was()
    {
        var keep = new byte[] { 1 };
        var target = new xcodec { PayLoad = keep, resPayLoad = keep };
        // Null arrays in the source are skipped, not copied as null, so a reused target still
        // shows its old payloads.
        NetPakTrans.NetCodecToLuaCodec(new csxcodec(), target);
        Assert.Same(keep, target.PayLoad);
        Assert.Same(keep, target.resPayLoad);
        Assert.Null(target.extend);

        var old = new xcodec();
        var lua = new NetPacket { xcode = old };
        // Without a codec in the source the target keeps the very object it had, so a reused
        // packet can still carry the codec of an earlier event.
        NetPakTrans.NetToLua(new csNetPacket(), lua);
        Assert.Same(old, lua.xcode);
    }

    [Fact]
    public void The_other_direction_follows_the_same_rules()
    {
        var lua = new NetPacket { errorCode = "x", linkId = 2, cmd = "OnRecv", xcode = new xcodec { SvnName = "s", luaSeqId = 5, PayLoad = new byte[] { 1 }, extend = new Extend { SrvId = 9, PayLoad = new byte[] { 2 } } } };
        var net = new csNetPacket();
        // LuaToNet fills the packet passed in and returns 0; it creates the csxcodec and csExtend
        // itself, since net starts without them.
        Assert.Equal(0, NetPakTrans.LuaToNet(lua, net));
        Assert.Equal(("x", 2, ""), (net.errorCode, net.linkId, net.cmd));
        Assert.Equal(("s", 5, -1), (net.csxcode!.SvnName, net.csxcode.luaSeqId, net.csxcode.CookiesLength));
        Assert.NotSame(lua.xcode.PayLoad, net.csxcode.PayLoad);
        Assert.Equal(9, net.csxcode.csextend!.SrvId);
        var ext = new csExtend();
        Assert.Equal(0, NetPakTrans.LuaExtendToNetExtend(new Extend { SrvName = "a", resPayLoad = new byte[] { 3 } }, ext));
        Assert.Equal("a", ext.SrvName);
        Assert.Equal(new byte[] { 3 }, ext.resPayLoad);
    }
}
