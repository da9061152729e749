/*
 * Conversion runs in two mirrored directions and three nested levels: a packet converts its codec,
 * and the codec converts its extension. Scalar fields are assigned unconditionally, while byte
 * arrays and nested records are carried over only when the source has them, so a null there leaves
 * the target's earlier value standing. Towards the scripts, a move flag travels down all three
 * levels to Take, which either duplicates an array or hands it over; towards the library, arrays
 * are duplicated by Copy. The methods keep no state between calls, and the int results are the
 * constant 0, so they carry no error information.
 */
namespace Network;

/// <summary>
/// Copies packets, codecs and extensions between the scripts' records and the socket
/// library's twins. Byte arrays are copied so that neither side can change the other's.
/// </summary>
public static class NetPakTrans
{
    /// <summary>
    /// Leaves the library packet unchanged, so it can be converted again or used further
    /// afterwards.
    /// </summary>
    public static NetPacket NetToLua(csNetPacket netPacket, NetPacket luaPacket) => NetToLua(netPacket, luaPacket, move: false);

    /// <summary>
    /// As <see cref="NetToLua(csNetPacket, NetPacket)"/> for a library packet whose codec is
    /// dropped afterwards: its arrays are handed over instead of copied, and the library record
    /// lets go of them, so the two sides still never share an array.
    /// </summary>
    internal static NetPacket NetToLuaHandingOver(csNetPacket netPacket, NetPacket luaPacket) => NetToLua(netPacket, luaPacket, move: true);

    /// <summary>
    /// Fills the caller's packet and returns that same instance. The command name, the socket and
    /// the frame fields are not transferred, so luaPacket keeps its own cmd.
    /// </summary>
    static NetPacket NetToLua(csNetPacket netPacket, NetPacket luaPacket, bool move)
    {
        luaPacket.connectStage = netPacket.connectStage;
        luaPacket.errorCode = netPacket.errorCode;
        luaPacket.errorMsg = netPacket.errorMsg;
        luaPacket.inPause = netPacket.inPause;
        luaPacket.linkId = netPacket.linkId;
        luaPacket.retry = netPacket.retry;
        // Without a codec, xcode is not reset: a reused luaPacket would still show the codec of
        // its previous use.
        if (netPacket.csxcode is not null)
        {
            var codec = new xcodec();
            NetCodecToLuaCodec(netPacket.csxcode, codec, move);
            luaPacket.xcode = codec;
        }
        return luaPacket;
    }

    /// <summary>
    /// Handles the event fields and the codec only; cmd, socket and the decoded response of
    /// netPacket stay as they were. The source packet is not modified.
    /// </summary>
    public static int LuaToNet(NetPacket luaPacket, csNetPacket netPacket)
    {
        netPacket.connectStage = luaPacket.connectStage;
        netPacket.errorCode = luaPacket.errorCode;
        netPacket.errorMsg = luaPacket.errorMsg;
        netPacket.inPause = luaPacket.inPause;
        netPacket.linkId = luaPacket.linkId;
        netPacket.retry = luaPacket.retry;
        if (luaPacket.xcode is not null)
        {
            // A new codec replaces the one netPacket held, so values from an earlier codec cannot
            // mix with these.
            var codec = new csxcodec();
            LuaCodecToNetCodec(luaPacket.xcode, codec);
            netPacket.csxcode = codec;
        }
        return 0;
    }

    public static int NetCodecToLuaCodec(csxcodec netCodec, xcodec luaCodec) => NetCodecToLuaCodec(netCodec, luaCodec, move: false);

    /// <summary>
    /// With move set, netCodec is changed as well: its transferred arrays become null, so
    /// converting it a second time would yield the scalars but no arrays.
    /// </summary>
    static int NetCodecToLuaCodec(csxcodec netCodec, xcodec luaCodec, bool move)
    {
        luaCodec.expireTime = netCodec.expireTime;
        luaCodec.FuncName = netCodec.FuncName;
        luaCodec.linkId = netCodec.linkId;
        luaCodec.luaSeqId = netCodec.luaSeqId;
        luaCodec.resCmd = netCodec.resCmd;
        luaCodec.resCode = netCodec.resCode;
        luaCodec.resSeq = netCodec.resSeq;
        luaCodec.resTokens = netCodec.resTokens;
        luaCodec.resVersion = netCodec.resVersion;
        luaCodec.Seq = netCodec.Seq;
        luaCodec.SvnName = netCodec.SvnName;
        luaCodec.Token = netCodec.Token;
        luaCodec.Version = netCodec.Version;
        // The message is assigned as it stands, in both modes, without passing through Take.
        if (netCodec.message is not null) luaCodec.message = netCodec.message;
        // Take needs the field by reference because a handover must null it in the source codec.
        if (netCodec.Cookies is not null) luaCodec.Cookies = Take(ref netCodec.Cookies, move);
        if (netCodec.ExtendBytes is not null) luaCodec.ExtendBytes = Take(ref netCodec.ExtendBytes, move);
        if (netCodec.PayLoad is not null) luaCodec.PayLoad = Take(ref netCodec.PayLoad, move);
        if (netCodec.resExtendBytes is not null) luaCodec.resExtendBytes = Take(ref netCodec.resExtendBytes, move);
        if (netCodec.resPayLoad is not null) luaCodec.resPayLoad = Take(ref netCodec.resPayLoad, move);
        // The flag is passed on so that the extension's arrays follow the same mode. A handover
        // empties those arrays but leaves the csExtend object itself attached to netCodec.
        if (netCodec.csextend is not null)
        {
            var e = new Extend();
            NetExtendToLuaExtend(netCodec.csextend, e, move);
            luaCodec.extend = e;
        }
        return 0;
    }

    public static int LuaCodecToNetCodec(xcodec luaCodec, csxcodec netCodec)
    {
        netCodec.expireTime = luaCodec.expireTime;
        netCodec.FuncName = luaCodec.FuncName;
        netCodec.linkId = luaCodec.linkId;
        netCodec.luaSeqId = luaCodec.luaSeqId;
        netCodec.resCmd = luaCodec.resCmd;
        netCodec.resCode = luaCodec.resCode;
        netCodec.resSeq = luaCodec.resSeq;
        netCodec.resTokens = luaCodec.resTokens;
        netCodec.resVersion = luaCodec.resVersion;
        netCodec.Seq = luaCodec.Seq;
        netCodec.SvnName = luaCodec.SvnName;
        netCodec.Token = luaCodec.Token;
        netCodec.Version = luaCodec.Version;
        if (luaCodec.message is not null) netCodec.message = luaCodec.message;
        // Scripts may go on using their codec after this call, so this direction has no handover
        // mode.
        if (luaCodec.Cookies is not null) netCodec.Cookies = Copy(luaCodec.Cookies);
        if (luaCodec.ExtendBytes is not null) netCodec.ExtendBytes = Copy(luaCodec.ExtendBytes);
        if (luaCodec.PayLoad is not null) netCodec.PayLoad = Copy(luaCodec.PayLoad);
        if (luaCodec.resExtendBytes is not null) netCodec.resExtendBytes = Copy(luaCodec.resExtendBytes);
        if (luaCodec.resPayLoad is not null) netCodec.resPayLoad = Copy(luaCodec.resPayLoad);
        if (luaCodec.extend is not null)
        {
            var e = new csExtend();
            LuaExtendToNetExtend(luaCodec.extend, e);
            netCodec.csextend = e;
        }
        return 0;
    }

    public static int NetExtendToLuaExtend(csExtend netExtend, Extend luaExtend) => NetExtendToLuaExtend(netExtend, luaExtend, move: false);

    static int NetExtendToLuaExtend(csExtend netExtend, Extend luaExtend, bool move)
    {
        luaExtend.SrvId = netExtend.SrvId;
        luaExtend.TableId = netExtend.TableId;
        luaExtend.Extend1 = netExtend.Extend1;
        luaExtend.Extend2 = netExtend.Extend2;
        luaExtend.SrvName = netExtend.SrvName;
        luaExtend.resSrvId = netExtend.resSrvId;
        luaExtend.resTableId = netExtend.resTableId;
        luaExtend.resExtend1 = netExtend.resExtend1;
        luaExtend.resExtend2 = netExtend.resExtend2;
        luaExtend.resSrvName = netExtend.resSrvName;
        // Each array is tested on its own: an extension with PayLoad but no Bytes updates PayLoad
        // and leaves the target's Bytes alone.
        if (netExtend.Bytes is not null) luaExtend.Bytes = Take(ref netExtend.Bytes, move);
        if (netExtend.PayLoad is not null) luaExtend.PayLoad = Take(ref netExtend.PayLoad, move);
        if (netExtend.resPayLoad is not null) luaExtend.resPayLoad = Take(ref netExtend.resPayLoad, move);
        return 0;
    }

    /// <summary>A copy of the array, or the array itself when it is handed over (the source lets go of it).</summary>
    static byte[] Take(ref byte[]? src, bool move)
    {
        // Callers have already ruled out null. For a 3-byte array, copying leaves two separate
        // 3-byte arrays; a handover leaves one, now held by the target, and null in the source.
        if (!move) return Copy(src!);
        var a = src!;
        // The local keeps the array reachable while the caller's field is cleared, which is what
        // stops both records from holding it.
        src = null;
        return a;
    }

    public static int LuaExtendToNetExtend(Extend luaExtend, csExtend netExtend)
    {
        netExtend.SrvId = luaExtend.SrvId;
        netExtend.TableId = luaExtend.TableId;
        netExtend.Extend1 = luaExtend.Extend1;
        netExtend.Extend2 = luaExtend.Extend2;
        netExtend.SrvName = luaExtend.SrvName;
        netExtend.resSrvId = luaExtend.resSrvId;
        netExtend.resTableId = luaExtend.resTableId;
        netExtend.resExtend1 = luaExtend.resExtend1;
        netExtend.resExtend2 = luaExtend.resExtend2;
        netExtend.resSrvName = luaExtend.resSrvName;
        if (luaExtend.Bytes is not null) netExtend.Bytes = Copy(luaExtend.Bytes);
        if (luaExtend.PayLoad is not null) netExtend.PayLoad = Copy(luaExtend.PayLoad);
        if (luaExtend.resPayLoad is not null) netExtend.resPayLoad = Copy(luaExtend.resPayLoad);
        return 0;
    }

    /// <summary>
    /// Needs a non-null source, which the callers check. An empty array is copied to another empty
    /// array, so empty and absent remain distinguishable.
    /// </summary>
    static byte[] Copy(byte[] src)
    {
        var dst = new byte[src.Length];
        Buffer.BlockCopy(src, 0, dst, 0, src.Length);
        return dst;
    }
}
