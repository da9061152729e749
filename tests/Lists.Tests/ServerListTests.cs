/*
 * Runs a hall server inside the test process and speaks its binary protocol over TCP. The
 * constructor starts the server, connects one socket and logs in, so each test begins as a
 * logged-in player; xunit builds a new instance per test, so a seat taken in one is not seen in
 * another. Tests send requests through Call and read the answer's body field by field. Those reads
 * must follow the body's layout exactly, as a skipped field shifts the ones after it.
 */
using System.Net.Sockets;
using GameServer;
using Protocol;

namespace Lists.Tests;

/// <summary>The demo server's paged lists (rooms, players, hand history) over a real loopback socket.</summary>
public sealed class ServerListTests : IDisposable
{
    readonly HallServer _server;
    readonly Socket _socket;
    /// <summary>
    /// Keeps received bytes from one call to the next, because a receive can end inside a frame or
    /// bring several at once.
    /// </summary>
    readonly FrameReader _frames = new();
    /// <summary>
    /// Number of the last request sent. It is raised before use, so the login goes out as 1.
    /// </summary>
    uint _seq;

    public ServerListTests()
    {
        _server = new HallServer();
        _server.LogLine = _ => { };
        _server.Hall.RoomCount = 10_000;
        // Port 0 lets the system pick a free port, which is known only after Start and is read
        // from Port below.
        _server.Start(0);
        // With the timeout, an answer that never comes fails the test after ten seconds instead of
        // hanging it.
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10_000 };
        _socket.Connect("127.0.0.1", _server.Port);
        Assert.Equal(Code.Ok, Call("Login", new PayloadWriter().String("Lena")).Code);
    }

    public void Dispose()
    {
        _socket.Dispose();
        _server.Dispose();
    }

    /// <summary>Sends hall.func and returns its answer (server messages in between are skipped).</summary>
    (int Code, PayloadReader Body) Call(string func, PayloadWriter? payload = null)
    {
        var req = new RequestBody { Version = 1, Seq = ++_seq, SvnName = "hall", FuncName = func, Token = "list-test", PayLoad = payload?.ToArray() ?? Array.Empty<byte>() };
        byte[]? frame = null;
        int body = req.Encode(ref frame);
        // Encode returns the body's length without the header, so the header's length is added to
        // send the whole frame.
        _socket.Send(frame.AsSpan(0, body + Frame.HeaderLength));
        while (true)
        {
            // Buffered frames are used up before the next receive: the answer may already be
            // there, and a blocking receive would then wait for bytes that never come.
            while (_frames.Next(out int offset, out int length) == FrameStatus.Frame)
            {
                Assert.Equal(CodecResult.Ok, ResponseBody.Decode(_frames.Buffer.AsSpan(offset), length, out var rsp, out _, out _));
                if (rsp.Seq == _seq) return (rsp.Code, new PayloadReader(rsp.PayLoad));
            }
            int n = _socket.Receive(_frames.FreeSpace.Span);
            Assert.True(n > 0, "the server closed the link");
            _frames.Advance(n);
        }
    }

    static PayloadWriter Ints(params int[] values)
    {
        var w = new PayloadWriter();
        foreach (var v in values) w.Int(v);
        return w;
    }

    [Fact]
    public void Ten_thousand_rooms_come_page_by_page_and_every_one_can_be_joined()
    {
        var ids = new List<int>();
        var names = new List<string>();
        // Asks for 1000 rooms but steps by RoomPageLimit, since the server cuts the count to that
        // limit. The last page holds what is left: from room 9,995, for example, 10,001 - 9,995 =
        // 6.
        for (int first = 1; first <= 10_000; first += Hall.RoomPageLimit)
        {
            var (code, r) = Call("RoomPage", Ints(first, 1000));
            Assert.Equal(Code.Ok, code);
            Assert.Equal(10_000, r.Int());
            Assert.Equal(first, r.Int());
            int n = r.Int();
            Assert.Equal(Math.Min(Hall.RoomPageLimit, 10_001 - first), n);
            // The last two ints of a row are read only to reach the next row; Remaining at zero
            // then proves the layout was followed to the end.
            for (int i = 0; i < n; i++) { ids.Add(r.Int()); names.Add(r.String()); r.Int(); r.Int(); }
            Assert.Equal(0, r.Remaining);
        }
        Assert.Equal(Enumerable.Range(1, 10_000), ids);
        Assert.Equal(new[] { "Beginners", "Regulars", "High Rollers", "房间 0004" }, names.Take(4));
        Assert.Equal("房间 10000", names[^1]);

        Assert.Equal(Code.Ok, Call("JoinTable", Ints(9_999)).Code);
        var (_, page) = Call("RoomPage", Ints(9_999, 1));
        page.Int(); page.Int(); page.Int(); page.Int(); page.String();
        Assert.Equal((1, 1), (page.Int(), page.Int()));
        Assert.Equal(Code.NoSuchRoom, Call("JoinTable", Ints(10_001)).Code);
    }

    /// <summary>
    /// A row count of -1 marks a refusal, whose body is not read. Rooms count from 1, so 0 is
    /// refused, while 10,001 is accepted and gives an empty page.
    /// </summary>
    [Theory]
    [InlineData(0, 10, Code.BadRequest, -1)]
    [InlineData(1, 0, Code.BadRequest, -1)]
    [InlineData(10_001, 10, Code.Ok, 0)]
    [InlineData(9_995, 400, Code.Ok, 6)]
    public void Room_pages_out_of_range_are_empty_or_refused(int first, int count, int code, int rows)
    {
        var (c, r) = Call("RoomPage", Ints(first, count));
        Assert.Equal(code, c);
        if (rows < 0) return;
        r.Int(); r.Int();
        Assert.Equal(rows, r.Int());
    }

    [Fact]
    public void History_pages_go_back_from_the_newest_and_forward_from_any_hand()
    {
        // Direction 0 goes back from the given hand and 1 goes forward, leaving that hand out;
        // going back from 0 starts at the newest. Ids rise in both directions: back from 251 by 50
        // gives 201 to 250.
        List<int> Page(int from, int count, int dir)
        {
            var (code, r) = Call("History", Ints(from, count, dir));
            Assert.Equal(Code.Ok, code);
            Assert.Equal(Hall.ArchiveCount, r.Int());
            var ids = new List<int>();
            for (int i = r.Int(); i > 0; i--)
            {
                ids.Add(r.Int()); r.Int(); r.Int();
                Assert.StartsWith("玩家", r.String());
                Assert.Equal(Table.HandSize, r.Int() + r.Int() + r.Int() + r.Int());
            }
            Assert.Equal(0, r.Remaining);
            return ids;
        }
        Assert.Equal(Enumerable.Range(251, 50), Page(0, 50, 0));
        Assert.Equal(Enumerable.Range(201, 50), Page(251, 50, 0));
        Assert.Equal(Enumerable.Range(1, 3), Page(4, 50, 0));
        Assert.Empty(Page(1, 50, 0));
        Assert.Equal(Enumerable.Range(291, 10), Page(290, 50, 1));
        Assert.Equal(Enumerable.Range(1, Hall.HistoryPageLimit), Page(0, 500, 1));
        Assert.Equal(Code.BadRequest, Call("History", Ints(0, 10, 2)).Code);
        Assert.Equal(Code.BadRequest, Call("History", Ints(0, 0, 0)).Code);
    }

    [Fact]
    public void Players_lists_who_sits_at_a_table_then_the_regulars()
    {
        // Joining first puts this player at a table, which adds one to the regulars' count and
        // places the name ahead of theirs.
        Assert.Equal(Code.Ok, Call("JoinTable", Ints(2)).Code);
        var (code, r) = Call("Players");
        Assert.Equal(Code.Ok, code);
        Assert.Equal(Hall.RegularCount + 1, r.Int());
        r.Int();
        Assert.Equal("Lena", r.String());
        Assert.InRange(r.Int(), 0, Hall.AvatarCount - 1);
    }
}
