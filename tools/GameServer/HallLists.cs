using System.Globalization;
using Protocol;

namespace GameServer;

/// <summary>
/// The hall's long lists, each read a page at a time (a frame holds at most 20,480 bytes):
/// the room directory (the three named rooms, then numbered ones up to <see cref="RoomCount"/>),
/// the hall's regular players with their avatars, and the history of the hands played (an
/// archive from before the server started, then every hand that ends at a table).
/// </summary>
public sealed partial class Hall
{
    /// <summary>The most rooms one RoomPage answer holds.</summary>
    public const int RoomPageLimit = 400;
    /// <summary>The most hands one History answer holds.</summary>
    public const int HistoryPageLimit = 100;
    /// <summary>Regular players listed by Players.</summary>
    public const int RegularCount = 120;
    /// <summary>Hands in the archive at start.</summary>
    public const int ArchiveCount = 300;
    /// <summary>Avatar pictures a player may have (numbered 0 to AvatarCount - 1).</summary>
    public const int AvatarCount = 12;

    int _roomCount = 3;
    readonly object _historyLock = new();
    readonly List<HandRecord> _history = new();
    static readonly string[] BotLines = { "好牌！", "再来一局", "承让了", "这把运气不错", "gg" };

    /// <summary>Whether a bot that wins a hand says a word at its table (the program turns it on).</summary>
    public bool BotsTalk { get; set; }

    /// <summary>Rooms in the directory, at least the three named ones (the program's --rooms).</summary>
    public int RoomCount
    {
        get => _roomCount;
        set => _roomCount = Math.Max(_rooms.Count, value);
    }

    /// <summary>One finished hand: its number, where it was played, who won with how many tricks.</summary>
    public sealed record HandRecord(int Id, int RoomId, int TableId, string Winner, int[] Tricks);

    void RegisterLists()
    {
        On("hall", "RoomPage", (s, _, req) => RoomPage(s, req));
        On("hall", "Players", (s, _, req) => Players(s, req));
        On("hall", "History", (s, _, req) => History(s, req));
        var random = new Random(20261231);
        for (int i = 1; i <= ArchiveCount; i++)
        {
            var tricks = new int[Table.SeatCount];
            for (int k = 0; k < Table.HandSize; k++) tricks[random.Next(Table.SeatCount)]++;
            int top = 0;
            for (int seat = 1; seat < tricks.Length; seat++) if (tricks[seat] > tricks[top]) top = seat;
            _history.Add(new HandRecord(i, 1 + random.Next(3), 1 + random.Next(40), RegularName(1 + random.Next(RegularCount)), tricks));
        }
    }

    bool RoomExists(int id) => id >= 1 && id <= _roomCount;

    string RoomName(int id) => id <= _rooms.Count ? _rooms[id - 1].Name : "房间 " + id.ToString("0000", CultureInfo.InvariantCulture);

    static string RegularName(int id) => "玩家" + id.ToString("000", CultureInfo.InvariantCulture);

    // int first (1-based), int count -> int total, int first, int n, n x (int id, string name, int tables, int players)
    void RoomPage(Session s, Request req)
    {
        var r = req.Read();
        int first = r.Int(), count = r.Int();
        if (first < 1 || count < 1) { s.Reply(req, Code.BadRequest, null); return; }
        count = Math.Min(count, RoomPageLimit);
        int total = _roomCount;
        int last = (int)Math.Min((long)first + count - 1, total);
        var b = new PayloadWriter().Int(total).Int(first).Int(Math.Max(0, last - first + 1));
        lock (_lock)
        {
            for (int id = first; id <= last; id++)
            {
                int tables = 0, players = 0;
                foreach (var t in _tables) if (t.RoomId == id) { tables++; players += t.HumanCount; }
                b.Int(id).String(RoomName(id)).Int(tables).Int(players);
            }
        }
        s.Reply(req, Code.Ok, b.ToArray());
    }

    // - -> int n, n x (int id, string name, int avatar, int wins): the players at tables now, then the regulars
    void Players(Session s, Request req)
    {
        var b = new PayloadWriter();
        var list = new List<(int Id, string Name, int Avatar, int Wins)>();
        lock (_lock)
            foreach (var t in _tables)
                foreach (var p in t.Seats)
                    if (p is not null) list.Add((p.Id, p.Name, p.Id % AvatarCount, 0));
        for (int i = 1; i <= RegularCount; i++) list.Add((100000 + i, RegularName(i), (i * 7) % AvatarCount, (i * 37) % 200));
        b.Int(list.Count);
        foreach (var p in list) b.Int(p.Id).String(p.Name).Int(p.Avatar).Int(p.Wins);
        s.Reply(req, Code.Ok, b.ToArray());
    }

    // int from, int count, int direction (0: before from, newest first taken; 1: after from)
    //   -> int total, int n, n x (int id, int room id, int table id, string winner, 4 x int tricks), oldest first
    void History(Session s, Request req)
    {
        var r = req.Read();
        int from = r.Int(), count = r.Int(), direction = r.Int();
        if (count < 1 || direction is not (0 or 1)) { s.Reply(req, Code.BadRequest, null); return; }
        count = Math.Min(count, HistoryPageLimit);
        List<HandRecord> page;
        int total;
        lock (_historyLock)
        {
            total = _history.Count;
            IEnumerable<HandRecord> pick = direction == 0
                ? _history.Where(h => from <= 0 || h.Id < from).TakeLast(count)
                : _history.Where(h => h.Id > from).Take(count);
            page = pick.ToList();
        }
        var b = new PayloadWriter().Int(total).Int(page.Count);
        foreach (var h in page)
        {
            b.Int(h.Id).Int(h.RoomId).Int(h.TableId).String(h.Winner);
            foreach (var n in h.Tricks) b.Int(n);
        }
        s.Reply(req, Code.Ok, b.ToArray());
    }

    /// <summary>A hand ended at a table (under the hall's lock): it goes into the history; a winning bot says a word.</summary>
    void HandEnded(Table t, int winner, int[] tricks)
    {
        var p = t.Seats[winner];
        string name = p?.Name ?? "Bot " + (winner + 1).ToString(CultureInfo.InvariantCulture);
        lock (_historyLock) _history.Add(new HandRecord(_history.Count + 1, t.RoomId, t.Id, name, tricks));
        if (p is null && BotsTalk)
            t.Broadcast(global::GameServer.Push.Chat, new PayloadWriter().Int(winner).String(name)
                .String(BotLines[(t.Id + tricks[winner]) % BotLines.Length]).ToArray());
    }
}
