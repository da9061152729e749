using System.Globalization;
using LuaBinding;
using Network;
using static LuaBinding.LuaApi;

namespace Shell;

/// <summary>
/// The script-visible types of the server connection: <c>ByteBuffer</c>, <c>NetDemo</c> and
/// the packet records of the <c>Network</c> module. Byte arrays that the scripts get back
/// from <c>ToBytes</c> and <c>ReadBytes</c> are byte-array objects; <c>ReadBuffer</c> gives a
/// string; every byte-string argument takes either.
/// </summary>
public static class NetScriptTypes
{
    public static void RegisterByteBuffer(LuaVm vm) =>
        Binder.Bind<ByteBuffer>(vm, null, b => b
            .Static("New", NewBuffer, 1)
            .Method("ToBytes", ToBytes, 1)
            .Method("ReadBytes", ReadBytes, 1)
            .Method("WriteBytes", L => WriteCounted(L, "WriteBytes"), 0)
            .Method("WriteBuffer", L => WriteCounted(L, "WriteBuffer"), 0));

    public static void RegisterNetDemo(LuaVm vm) => Binder.Bind<NetDemo>(vm);

    /// <summary>The records of the <c>Network</c> module (open it first).</summary>
    public static void RegisterNetworkModule(LuaVm vm)
    {
        Binder.Bind<NetPacket>(vm);
        Binder.Bind<xcodec>(vm);
        Binder.Bind<Extend>(vm);
    }

    static int NewBuffer(IntPtr L)
    {
        int n = lua_gettop(L);
        ByteBuffer buffer;
        if (n == 0) buffer = new ByteBuffer();
        else if (n == 1)
        {
            int t = lua_type(L, 1);
            byte[]? bytes = t switch
            {
                LUA_TNIL => null,
                LUA_TSTRING => LuaApi.ToBytes(L, 1),
                LUA_TUSERDATA when LuaVm.FromState(L)!.ToObject(L, 1) is byte[] b => b,
                _ => throw new LuaScriptException("invalid arguments to ctor method: ByteBuffer.New"),
            };
            buffer = new ByteBuffer(bytes);
        }
        else throw new LuaScriptException("invalid arguments to ctor method: ByteBuffer.New");
        LuaVm.FromState(L)!.PushObject(L, buffer);
        return 1;
    }

    /// <summary>WriteBytes and WriteBuffer: a script string is written from the VM's own bytes, without a copy.</summary>
    static unsafe int WriteCounted(IntPtr L, string name)
    {
        int n = lua_gettop(L) - 1;
        if (n != 1) return Binder.CountError(L, typeof(ByteBuffer), true, name, n, 1, 1);
        var self = Conv.ToSelf<ByteBuffer>(L, 1);
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            nuint len;
            byte* p = lua_tolstring(L, 2, &len);
            self.WriteCounted(new ReadOnlySpan<byte>(p, checked((int)len)));
            return 0;
        }
        var bytes = Conv.ToByteArray(L, 2);
        if (name == "WriteBytes") self.WriteBytes(bytes); else self.WriteBuffer(bytes);
        return 0;
    }

    static int ToBytes(IntPtr L) => PushBytes(L, "ToBytes", b => b.ToBytes());
    static int ReadBytes(IntPtr L) => PushBytes(L, "ReadBytes", b => b.ReadBytes());

    static int PushBytes(IntPtr L, string name, Func<ByteBuffer, byte[]> op)
    {
        int n = lua_gettop(L) - 1;
        if (n != 0) throw new LuaScriptException("'" + name + "' takes 0 arguments, got " + n.ToString(CultureInfo.InvariantCulture));
        var self = Conv.ToSelf<ByteBuffer>(L, 1);
        LuaVm.FromState(L)!.PushArray(L, op(self));
        return 1;
    }
}

/// <summary>Calls the script globals of the network callbacks on the script host's VM.</summary>
public sealed class LuaNetScripts : INetScriptCaller
{
    public static readonly LuaNetScripts Instance = new();

    /// <summary>
    /// The by-name call: look the global up (a missing one is logged and its event dropped),
    /// push the packet, call protected, finish; the handle is released whatever happens.
    /// </summary>
    public void CallGlobal(string name, NetPacket packet)
    {
        var vm = LuaInstance.Current?.luaState;
        if (vm.IsAbsent()) return;
        var fn = vm!.GetGlobalFunction(name, true);
        if (fn.IsAbsent()) return;
        try
        {
            fn!.CallWithArgs(packet);
        }
        finally
        {
            Keep(name, fn!);
        }
    }

    // One handle per callback name is kept between calls, so that the lookup finds it in the
    // VM's name cache instead of making a new handle for every packet.
    readonly Dictionary<string, LuaFunctionRef> _held = new();

    /// <summary>Ends this call's use of <paramref name="fn"/>; the newest handle of a name stays held.</summary>
    void Keep(string name, LuaFunctionRef fn)
    {
        if (_held.TryGetValue(name, out var held) && ReferenceEquals(held, fn)) { fn.ReleaseRef(); return; }
        _held[name] = fn;
        held?.ReleaseRef();
    }
}
