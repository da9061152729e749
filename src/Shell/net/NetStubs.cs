using System.Collections;
using Engine;

namespace Network;

/// <summary>Routes a received packet to a native handler by service name followed by function name.</summary>
public class NetRead
{
    public delegate void PacketHandler(NetPacket pkg);

    protected readonly Dictionary<string, PacketHandler> call;
    protected readonly Dictionary<int, PacketHandler> callCmd;

    public NetRead()
    {
        call = new Dictionary<string, PacketHandler>();
        callCmd = new Dictionary<int, PacketHandler>();
        registerRead();
    }

    protected virtual void registerRead()
    {
        call.Add("MallServiceGetDiamondList", GetDiamondList);
        call.Add("MallServiceGetWaresList", GetWaresList);
    }

    public virtual void GetDiamondList(NetPacket pkg) { }
    public virtual void GetWaresList(NetPacket pkg) { }

    public int Read(NetPacket pkg)
    {
        var codec = pkg?.xcode;
        if (codec?.SvnName is null) return 1;
        if (call.TryGetValue(codec.SvnName + codec.FuncName, out var handler)) handler(pkg!);
        return 1;
    }

    public static string ToHexString(byte[]? bytes) => bytes is null ? "" : Convert.ToHexString(bytes);
}

/// <summary>The writing side's counterpart of <see cref="NetRead"/>; it holds nothing.</summary>
public class NetWrite
{
}

/// <summary>A component with a waiting task and no work of its own.</summary>
public class UseNet : Component
{
    protected override void OnBegin() { }
    protected override void OnFrame() { }

    public IEnumerator loopsend()
    {
        yield return new WaitSeconds(2);
    }
}
