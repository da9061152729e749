using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;
using Network;

namespace Shell;

/// <summary>How the facade calls a script global with a packet (the script host provides it).</summary>
public interface INetScriptCaller
{
    /// <summary>Calls the global function <paramref name="name"/> with the packet; a missing global is logged and dropped.</summary>
    void CallGlobal(string name, NetPacket packet);
}

/// <summary>
/// The scripts' view of the game servers: a persistent singleton on "#NetDemo#" that owns
/// the connection pool, takes the scripts' addresses, token, time-outs and requests,
/// dispatches every connection's packets each frame, runs the one-second network tick and
/// turns every socket event into a call of a script global with a fresh packet.
/// </summary>
public class NetDemo : Component
{
    static NetDemo? _instance;

    public int maxSpareTime = 10;
    public static int sleepTimeout = -1;
    public ConnectionPool? Conns;
    public int timeout = 5;
    public string m_login_token = "";
    public int HeartTime = 10;

    /// <summary>The script side of the callbacks: the script host's VM.</summary>
    [LuaBinding.ScriptHidden] public static INetScriptCaller? Scripts = LuaNetScripts.Instance;
    /// <summary>The application's pause flag, stamped into every received packet.</summary>
    [LuaBinding.ScriptHidden] public static Func<bool> PauseFlag = () => ApplicationEvent.isOnPause;

    public static NetDemo Instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
            {
                var go = new SceneObject("#NetDemo#");
                SceneObject.KeepAcrossLoads(go);
                _instance = go.AddComponent<NetDemo>();
                App.SleepTimeout = sleepTimeout;
            }
            return _instance;
        }
    }

    /// <summary>Pools replaced by <c>init</c> whose links may still be open; they are closed when the program ends.</summary>
    readonly List<ConnectionPool> _retired = new();

    /// <summary>
    /// A new pool. The old pool's links are left open as they are, but they stop queueing
    /// what they receive, and they are closed when the program ends.
    /// </summary>
    public void init()
    {
        var old = Conns;
        Conns = new ConnectionPool(this);
        if (old is null) return;
        old.Retire();
        _retired.RemoveAll(p => !p.HasOpenLinks);
        _retired.Add(old);
    }

    [LuaBinding.ScriptHidden] internal int RetiredPools => _retired.Count;

    /// <summary>The program ends: every link of every pool is closed.</summary>
    protected override void OnQuit()
    {
        foreach (var p in _retired) p.CloseAll();
        _retired.Clear();
        Conns?.CloseAll();
    }

    protected override void OnBegin() => StartTask(TimerTick());

    /// <summary>Every frame: every connection dispatches its queued packets.</summary>
    protected override void OnFrame()
    {
        var pool = Conns;
        if (pool is null) return;
        try
        {
            pool.connUpdate();
        }
        catch (Exception ex)
        {
            Log.Error(" try catch NetDemo Update Error :{0}", ex.Message);
            throw new Exception(ex.Message);
        }
    }

    /// <summary>One tick of the network timer, then a fresh task for the next one a second later.</summary>
    IEnumerator TimerTick()
    {
        try
        {
            Conns?.timerLoop();
        }
        catch (Exception ex)
        {
            Log.Error(" try catch NetDemo timerLoop Error {0}", ex.Message);
        }
        yield return new WaitSeconds(1);
        try
        {
            StartTask(TimerTick());
        }
        catch (Exception ex)
        {
            Log.Error(" try catch NotDemo timerLoop Error {0}", ex.Message);
        }
    }

    // ---- addresses -------------------------------------------------------------------

    public int LuaAddConnIp(string IPPort)
    {
        IPPort ??= "";
        if (Conns is null) { Log.Error(IPPort + "-1"); return -1; }
        var parts = IPPort.Split(':');
        if (parts.Length != 2) { Log.Error(IPPort + "-2"); return -2; }
        var ip = GetIpAddr(parts[0]);
        if (string.IsNullOrEmpty(ip)) { Log.Error(IPPort + "-3"); return -3; }
        Conns.ips.Add(ip + ":" + parts[1]);
        return 0;
    }

    /// <summary>
    /// An address literal is returned unchanged; a host name gives its first IPv4 address
    /// (connections are IPv4 only, so an IPv6 address listed first is passed over), or the
    /// empty text when it has none or cannot be resolved.
    /// </summary>
    public string GetIpAddr(string _IP)
    {
        if (string.IsNullOrEmpty(_IP)) return "";
        if (IPAddress.TryParse(_IP, out _)) return _IP;
        try
        {
            return PickIPv4(Dns.GetHostAddresses(_IP));
        }
        catch (Exception ex)
        {
            Log.Error(_IP + ex.Message + ex.StackTrace);
            return "";
        }
    }

    [LuaBinding.ScriptHidden]
    internal static string PickIPv4(IPAddress[] addresses)
    {
        foreach (var a in addresses)
            if (a.AddressFamily == AddressFamily.InterNetwork) return a.ToString();
        return "";
    }

    public void LuaResetConnIps() => Pool().ips.Clear();

    public void Connect() => Pool().LoadIpsAndConnect(false);

    // ---- requests --------------------------------------------------------------------

    /// <summary>
    /// Sends one request: the payload is the byte array that the buffer's first counted
    /// item holds. Never raises: a failure is logged and nothing is sent.
    /// </summary>
    public void luaSend(object? tag, string svnName, string funcName, ByteBuffer bbuff, int seq, Extend? extend = null)
    {
        try
        {
            var payload = bbuff.FirstCountedBytes();
            var codec = new csxcodec
            {
                Version = 1,
                SvnName = svnName,
                FuncName = funcName,
                luaSeqId = seq,
                Token = m_login_token != "" ? m_login_token : null,
                PayLoad = payload,
            };
            if (extend is not null)
            {
                var e = new csExtend();
                NetPakTrans.LuaExtendToNetExtend(extend, e);
                codec.csextend = e;
            }
            Pool().SendWithResponse(codec, timeout);
        }
        catch (Exception ex)
        {
            Log.Error(" try catch luaSend Error {0}", ex.Message);
        }
    }

    public void setLoginToken(string token) => m_login_token = token ?? "";

    public void SetTimeout(int _timeout)
    {
        if (_timeout > 0) timeout = _timeout;
    }

    public void SetHeartBeatTime(int heart) => HeartTime = heart;

    public int GetConnPools() => Pool().GetConnCount();

    public void SendHeartBeat() => Conns?.SendHeartBeat();

    public void luaReConnect(int linkId, bool update)
    {
        Log.Info("luaReConnect linkId:" + linkId.ToString(CultureInfo.InvariantCulture));
        try
        {
            Pool().reConnect(linkId, update);
        }
        catch (Exception ex)
        {
            Log.Error(" try catch luaReConnect Error {0}", ex.Message);
        }
    }

    public void ReConnect(xcodec? xc) => Pool().reConnect(xc?.linkId ?? -1, false);

    public void send(string svnName, object? lr) =>
        Log.Error("没有地方对:" + svnName + " 处理发包, 不应该这样!!!");

    ConnectionPool Pool() => Conns ?? throw new InvalidOperationException("NetDemo has no connection pool: call init first");

    // ---- socket handlers (main thread) -----------------------------------------------

    public void OnConnected(csNetPacket packet)
    {
        var pool = Pool();
        int id = packet.linkId;
        pool.onConnectCB(id);
        if (pool.IsSitting(id))
        {
            CallLua("CSCallBack_netOnConnect", packet);
            pool.SetSittingHeartBeat(HeartTime);
            Log.Info("连接没问题,index:[" + id.ToString(CultureInfo.InvariantCulture) + "]  ");
        }
        else
        {
            Log.Info("[不是error]此连接被淘汰,index:[" + id.ToString(CultureInfo.InvariantCulture) + "]  ");
        }
    }

    public void OnRecv(csNetPacket packet)
    {
        packet.inPause = PauseFlag() ? 1 : 0;
        CallLua("CSCallBack_netOnReceive", packet);
    }

    public void OnError(csNetPacket packet)
    {
        Pool().onErrorCB(packet.linkId, packet);
        CallLua("CSCallBack_netOnError", packet);
        Log.Info("linkId: [" + packet.linkId.ToString(CultureInfo.InvariantCulture) + "] errorCode:[" + packet.errorCode
            + "] errorMsg:[" + packet.errorMsg + "] connectStage:[" + packet.connectStage.ToString(CultureInfo.InvariantCulture) + "] ");
    }

    public void OnTimer(csNetPacket packet) => CallLua("CSCallBack_netOnTimeOut", packet);

    public void OnClose(csNetPacket packet) => CallLua("CSCallBack_netOnClose", packet);

    public void Ondebug(csNetPacket packet) { }

    /// <summary>
    /// Calls a script global with its own fresh packet. A script error is logged and ends
    /// only this call, so the dispatch of later packets and the tick go on.
    /// </summary>
    void CallLua(string name, csNetPacket packet)
    {
        // The library packet's codec is not used after its callback: its arrays are handed over.
        var lp = NetPakTrans.NetToLuaHandingOver(packet, new NetPacket { cmd = "" });
        var scripts = Scripts;
        if (scripts is null) return;
        try
        {
            scripts.CallGlobal(name, lp);
        }
        catch (Exception ex)
        {
            Log.Error(" try catch NetDemo callback {0} Error {1}", name, ex.Message);
        }
    }
}
