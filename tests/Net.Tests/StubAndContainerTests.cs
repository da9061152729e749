/*
 * Checks parts of the network code that need no server: name routing in NetRead, the wait in
 * UseNet, the DoubleLink list, the reuse of event packets in NetworkManager, and the time stamp.
 * Each test builds its own objects; only the UseNet test touches shared state, the static
 * Engine.World, and resets it before and after.
 */
using Network;

namespace Net.Tests;

public class StubAndContainerTests
{
    /// <summary>
    /// Overrides two handlers to record which one Read reached.
    /// </summary>
    sealed class CountingRead : NetRead
    {
        public readonly List<string> Reached = new();
        public override void GetDiamondList(NetPacket pkg) => Reached.Add("diamonds");
        public override void GetWaresList(NetPacket pkg) => Reached.Add("wares");
    }

    [Theory]
    [InlineData("MallService", "GetDiamondList", "diamonds")]
    [InlineData("MallService", "GetWaresList", "wares")]
    [InlineData("Mall", "ServiceGetWaresList", "wares")]   // the key is the two names joined
    [InlineData("MallService", "Other", null)]
    [InlineData(null, "GetDiamondList", null)]
    public void NetRead_routes_by_service_and_function_name(string? svn, string func, string? reached)
    {
        var r = new CountingRead();
        // Read returns 1 whether or not a handler matched, so only Reached tells the cases apart.
        Assert.Equal(1, r.Read(new NetPacket { xcode = new xcodec { SvnName = svn, FuncName = func } }));
        Assert.Equal(reached is null ? Array.Empty<string>() : new[] { reached }, r.Reached);
        // A packet with no xcode set must not throw either.
        Assert.Equal(1, r.Read(new NetPacket()));
    }

    [Theory]
    [InlineData(new byte[] { 0x0A, 0xFF }, "0AFF")]
    [InlineData(new byte[0], "")]
    [InlineData(null, "")]
    public void ToHexString_gives_upper_case_pairs(byte[]? bytes, string expected) =>
        Assert.Equal(expected, NetRead.ToHexString(bytes));

    [Fact]
    public void UseNet_waits_two_seconds_of_game_time()
    {
        Engine.World.ResetForTests();
        var u = new Engine.SceneObject("u").AddComponent<UseNet>();
        var t = u.StartTask(u.loopsend());
        // The steps add up to 1.0 and then 2.01 seconds, one on each side of the two-second wait.
        Engine.World.Step(1, 1.0);
        Assert.False(t.IsDone);
        Engine.World.Step(1, 1.01);
        Assert.True(t.IsDone);
        Engine.World.ResetForTests();
    }

    [Fact]
    public void DoubleLink_inserts_appends_and_deletes_by_index()
    {
        var l = new DoubleLink<int>();
        Assert.True(l.IsEmpty());
        l.Append(-1, 2);        // first node
        l.Insert(0, 1);         // before 2
        l.Append(1, 4);         // after 2
        l.Insert(2, 3);         // before 4
        // Index 4 equals the current size, which Insert accepts as the end of the list.
        l.Insert(4, 5);         // at the end
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Enumerable.Range(0, l.GetSize()).Select(l.Get));
        // Each index refers to the list as already shortened: 1,2,3,4,5 becomes 2,3,4,5, then
        // 2,3,4, then 2,4. Del(3) removes the last node, so Tail has to move back to 4.
        l.Del(0); l.Del(3); l.Del(1);
        Assert.Equal(new[] { 2, 4 }, Enumerable.Range(0, l.GetSize()).Select(l.Get));
        Assert.Equal(4, l.Tail!.Data);
        // Two items remain, so index 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => l.Get(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => l.Del(-1));
    }

    [Fact]
    public void Pooled_event_packets_come_back_with_no_old_fields()
    {
        var m = new NetworkManager();
        var p = m.objPool.New();
        p.cmd = "OnRecv"; p.errorCode = "x"; p.linkId = 3; p.csxcode = new csxcodec(); p.retry = 1; p.inPause = 1;
        m.AddPacket(p);
        csNetPacket? seen = null;
        m.AddHandler("OnRecv", q => seen = q);
        m.Update();
        Assert.Same(p, seen);
        // Update returned the packet to the pool after its handler ran, so New hands out the same
        // object. A handler that needs the fields later must copy them.
        var again = m.objPool.New();
        Assert.Same(p, again);
        Assert.Equal(("", "", 0, 0, 0), (again.cmd, again.errorCode, again.linkId, again.retry, again.inPause));
        Assert.Null(again.csxcode);
        m.AddDebugHandler("1", _ => { });
        // A second debug handler under the same name is refused, not swapped in.
        Assert.Throws<ArgumentException>(() => m.AddDebugHandler("1", _ => { }));
    }

    [Fact]
    public void GetTimeStamp_is_whole_utc_seconds()
    {
        long now = ChatManager.GetTimeStamp();
        long expected = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The second may change between the two clock readings, hence the margin of one.
        Assert.InRange(now, expected - 1, expected + 1);
    }
}
