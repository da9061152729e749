using System.Globalization;
using Protocol;

namespace GameServer;

/// <summary>Answer codes of the hall (the <c>resCode</c> of an answer).</summary>
public static class Code
{
    public const int Ok = 0;
    public const int LoginRequired = 1;
    public const int BadToken = 2;
    public const int BadRequest = 3;
    public const int Unknown = 4;
    public const int NoSuchRoom = 5;
    public const int NotSeated = 6;
    public const int NotYourTurn = 7;
    public const int NotInHand = 8;
    public const int NoHand = 9;
    /// <summary>The answer would not fit a frame.</summary>
    public const int AnswerTooLarge = 10;
}

/// <summary>Kinds of server messages (the <c>resCmd</c> of a message with sequence 0).</summary>
public static class Push
{
    public const int TableState = 100;
    public const int Deal = 101;
    public const int Turn = 102;
    public const int Played = 103;
    public const int TrickWon = 104;
    public const int HandOver = 105;
    public const int Chat = 106;
}

public sealed class Player
{
    public int Id;
    public string Name = "";
    public Session? Session;
    public Table? Table;
    public int Seat;
}

public sealed record Room(int Id, string Name);

/// <summary>Answers one request. <paramref name="p"/> is the session's player (never null for a handler that needs a login).</summary>
public delegate void RequestHandler(Session s, Player? p, Request req);

/// <summary>
/// The card hall: login, rooms, tables of four seats (empty seats are played by bots)
/// and a game of high card: five cards each, the highest rank takes the trick (the higher
/// suit on equal ranks), the winner leads the next one, most tricks wins the hand.
/// Requests go to the handler registered for their service and function
/// (<see cref="On"/>); every table and seat changes under one lock, so a session that
/// closes while it joins is never left seated, and nobody is seated at a removed table.
/// </summary>
public sealed partial class Hall
{
    public const int DefaultTurnSeconds = 30;

    readonly string? _token;
    readonly object _lock = new();
    readonly List<Room> _rooms = new() { new(1, "Beginners"), new(2, "Regulars"), new(3, "High Rollers") };
    readonly List<Table> _tables = new();
    readonly Dictionary<(string Service, string Function), (RequestHandler Handler, bool NeedsLogin)> _handlers = new();
    readonly HashSet<string> _loginServices = new();
    int _nextPlayer, _nextTable;

    /// <summary>Seconds a seated player may take for a turn before a bot plays for them.</summary>
    public int TurnSeconds { get; }

    public Hall(string? acceptedToken, int turnSeconds = DefaultTurnSeconds)
    {
        _token = acceptedToken;
        TurnSeconds = turnSeconds;
        On("heart", "Heart", (s, _, req) => s.Reply(req, Code.Ok, null), needsLogin: false);
        On("echo", "Echo", (s, _, req) => s.Reply(req, Code.Ok, req.PayLoad), needsLogin: false);
        On("hall", "Login", Login, needsLogin: false);
        On("hall", "RoomList", (s, _, req) => RoomList(s, req));
        On("hall", "JoinTable", (s, p, req) => JoinTable(s, p!, req));
        On("hall", "Play", (s, p, req) => Play(s, p!, req));
        On("hall", "Deal", (s, p, req) => Deal(s, p!, req));
        On("hall", "Chat", (s, p, req) => Chat(s, p!, req));
        On("hall", "Leave", (s, _, req) => { Leave(s); s.Reply(req, Code.Ok, null); });
        RegisterLists();
    }

    public IReadOnlyList<Room> Rooms => _rooms;

    /// <summary>
    /// Registers the handler of <paramref name="service"/>.<paramref name="function"/>. A
    /// handler that needs a login gets code 1 for a session without one; a payload that
    /// does not hold what the handler reads gives code 3.
    /// </summary>
    public void On(string service, string function, RequestHandler handler, bool needsLogin = true)
    {
        lock (_handlers)
        {
            _handlers[(service, function)] = (handler, needsLogin);
            if (needsLogin) _loginServices.Add(service);
        }
    }

    internal void Handle(Session s, Request req)
    {
        (RequestHandler Handler, bool NeedsLogin) entry;
        bool found, guarded;
        lock (_handlers)
        {
            found = _handlers.TryGetValue((req.Service, req.Function), out entry);
            guarded = _loginServices.Contains(req.Service);
        }
        var p = s.Player;
        if (!found) { s.Reply(req, guarded && p is null ? Code.LoginRequired : Code.Unknown, null); return; }
        if (entry.NeedsLogin && p is null) { s.Reply(req, Code.LoginRequired, null); return; }
        try
        {
            entry.Handler(s, p, req);
        }
        catch (PayloadException)
        {
            s.Reply(req, Code.BadRequest, null);
        }
    }

    static bool TokenWellFormed(string? t) =>
        !string.IsNullOrEmpty(t) && t.Length <= 64 && t.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    void Login(Session s, Player? _, Request req)
    {
        if (!TokenWellFormed(req.Token) || (_token is not null && req.Token != _token)) { s.Reply(req, Code.BadToken, null); return; }
        string name = req.Read().String().Trim();
        if (name.Length == 0 || name.Length > 24) { s.Reply(req, Code.BadRequest, null); return; }
        Leave(s);
        var p = new Player { Id = Interlocked.Increment(ref _nextPlayer), Name = name, Session = s };
        s.Player = p;
        s.Reply(req, Code.Ok, new PayloadWriter().Int(p.Id).String(p.Name).ToArray());
    }

    void RoomList(Session s, Request req)
    {
        var b = new PayloadWriter();
        lock (_lock)
        {
            b.Int(_rooms.Count);
            foreach (var r in _rooms)
            {
                var tables = _tables.Where(t => t.RoomId == r.Id).ToList();
                b.Int(r.Id).String(r.Name).Int(tables.Count).Int(tables.Sum(t => t.HumanCount));
            }
        }
        s.Reply(req, Code.Ok, b.ToArray());
    }

    void JoinTable(Session s, Player p, Request req)
    {
        int roomId = req.Read().Int();
        if (!RoomExists(roomId)) { s.Reply(req, Code.NoSuchRoom, null); return; }
        lock (_lock)
        {
            LeaveLocked(p);
            // A session closed meanwhile has been (or is being) taken off the hall: never seat it.
            if (s.IsClosed) return;
            var t = _tables.FirstOrDefault(x => x.RoomId == roomId && x.FreeSeat() >= 0) ?? AddTable(roomId);
            int seat = t.FreeSeat();
            t.Seats[seat] = p;
            p.Table = t; p.Seat = seat;
            s.Reply(req, Code.Ok, new PayloadWriter().Int(t.Id).Int(seat).ToArray());
            t.BroadcastState();
            if (!t.InHand) t.StartHand(); else t.SendHand(p);
        }
    }

    Table AddTable(int roomId)
    {
        var t = new Table(++_nextTable, roomId) { TurnMillis = TurnSeconds * 1000L, HandEnded = HandEnded };
        _tables.Add(t);
        return t;
    }

    void Play(Session s, Player p, Request req)
    {
        int card = req.Read().Int();
        lock (_lock)
        {
            var t = p.Table;
            if (t is null) { s.Reply(req, Code.NotSeated, null); return; }
            int rc = t.HumanPlays(p.Seat, card);
            s.Reply(req, rc, null);
            if (rc == Code.Ok) t.RunBots();
        }
    }

    void Deal(Session s, Player p, Request req)
    {
        lock (_lock)
        {
            var t = p.Table;
            if (t is null) { s.Reply(req, Code.NotSeated, null); return; }
            s.Reply(req, Code.Ok, null);
            if (!t.InHand) t.StartHand(); else t.SendHand(p);
        }
    }

    void Chat(Session s, Player p, Request req)
    {
        var text = req.Read().String();
        if (text.Length > 200) text = text.Substring(0, 200);
        lock (_lock)
        {
            var t = p.Table;
            if (t is null) { s.Reply(req, Code.NotSeated, null); return; }
            s.Reply(req, Code.Ok, null);
            t.Broadcast(global::GameServer.Push.Chat, new PayloadWriter().Int(p.Seat).String(p.Name).String(text).ToArray());
        }
    }

    /// <summary>Takes the session's player off its table; a table without players is removed.</summary>
    internal void Leave(Session s)
    {
        var p = s.Player;
        if (p is null) return;
        lock (_lock) LeaveLocked(p);
    }

    void LeaveLocked(Player p)
    {
        var t = p.Table;
        if (t is null) return;
        t.Seats[p.Seat] = null;
        p.Table = null;
        if (t.HumanCount == 0) { _tables.Remove(t); return; }
        t.BroadcastState();
        t.RunBots();
    }

    /// <summary>A bot plays for every seated player whose turn has lasted longer than <see cref="TurnSeconds"/>.</summary>
    internal void PlayOverdueTurns(long nowMillis)
    {
        lock (_lock)
            foreach (var t in _tables) t.PlayIfOverdue(nowMillis);
    }

    /// <summary>The tables now open (a copy).</summary>
    public IReadOnlyList<Table> Tables { get { lock (_lock) return _tables.ToArray(); } }
}

/// <summary>A table of four seats; a seat without a player is played by a bot.</summary>
public sealed class Table
{
    public const int SeatCount = 4;
    public const int HandSize = 5;

    public int Id { get; }
    public int RoomId { get; }
    public readonly Player?[] Seats = new Player?[SeatCount];
    readonly List<int>[] _hands = Enumerable.Range(0, SeatCount).Select(_ => new List<int>()).ToArray();
    readonly int[] _tricks = new int[SeatCount];
    readonly List<(int Seat, int Card)> _trick = new();
    readonly Random _random;
    int _handNo, _leader, _turn, _trickNo;

    public bool InHand { get; private set; }
    public int Turn => _turn;
    /// <summary>How long a player may take for a turn before a bot plays for them, milliseconds.</summary>
    public long TurnMillis { get; init; } = Hall.DefaultTurnSeconds * 1000L;
    /// <summary>Told of every hand that ends: the table, the winning seat, the tricks per seat.</summary>
    public Action<Table, int, int[]>? HandEnded { get; init; }
    long _turnSince;

    public Table(int id, int roomId, int seed = 0)
    {
        Id = id; RoomId = roomId;
        _random = seed == 0 ? new Random() : new Random(seed);
    }

    public int HumanCount => Seats.Count(s => s is not null);
    public int FreeSeat() => Array.FindIndex(Seats, s => s is null);
    public IReadOnlyList<int> Hand(int seat) => _hands[seat];

    public static string CardText(int card)
    {
        int rank = card / 4, suit = card % 4;
        string r = rank switch { 11 => "J", 12 => "Q", 13 => "K", 14 => "A", _ => rank.ToString(CultureInfo.InvariantCulture) };
        return r + "CDHS"[suit];
    }

    internal void BroadcastState()
    {
        foreach (var p in Seats)
        {
            if (p?.Session is null) continue;
            var b = new PayloadWriter();
            b.Int(Id);
            b.Int(RoomId);
            b.Int(SeatCount);
            foreach (var s in Seats)
            {
                b.String(s?.Name ?? "Bot");
                b.Byte(s is null ? 1 : 0);
            }
            b.Int(p.Seat);
            p.Session.Push(global::GameServer.Push.TableState, b.ToArray());
        }
    }

    internal void Broadcast(int cmd, byte[] payload)
    {
        foreach (var p in Seats) p?.Session?.Push(cmd, payload);
    }

    internal void StartHand()
    {
        var deck = new List<int>();
        for (int rank = 2; rank <= 14; rank++) for (int suit = 0; suit < 4; suit++) deck.Add(rank * 4 + suit);
        for (int i = deck.Count - 1; i > 0; i--) { int j = _random.Next(i + 1); (deck[i], deck[j]) = (deck[j], deck[i]); }
        for (int s = 0; s < SeatCount; s++)
        {
            _hands[s].Clear();
            _hands[s].AddRange(deck.Skip(s * HandSize).Take(HandSize).OrderBy(c => c));
            _tricks[s] = 0;
        }
        _trick.Clear();
        _handNo++; _trickNo = 0;
        InHand = true;
        _leader = (_handNo - 1) % SeatCount;
        _turn = _leader;
        foreach (var p in Seats) if (p is not null) SendHand(p);
        RunBots();
    }

    internal void SendHand(Player p)
    {
        var b = new PayloadWriter();
        b.Int(_handNo);
        b.Int(_hands[p.Seat].Count);
        foreach (var c in _hands[p.Seat]) b.Int(c);
        p.Session?.Push(global::GameServer.Push.Deal, b.ToArray());
        if (InHand) SendTurn(p.Session);
    }

    void SendTurn(Session? only)
    {
        var b = new PayloadWriter();
        b.Int(_turn);
        var bytes = b.ToArray();
        if (only is not null) only.Push(global::GameServer.Push.Turn, bytes);
        else Broadcast(global::GameServer.Push.Turn, bytes);
    }

    internal int HumanPlays(int seat, int card)
    {
        if (!InHand) return Code.NoHand;
        if (seat != _turn) return Code.NotYourTurn;
        if (!_hands[seat].Contains(card)) return Code.NotInHand;
        PlayCard(seat, card);
        return Code.Ok;
    }

    /// <summary>Bots play while it is a bot's turn; then the next human is told it is their turn.</summary>
    internal void RunBots()
    {
        int guard = 0;
        while (InHand && Seats[_turn] is null && guard++ < SeatCount * HandSize * 2)
            PlayCard(_turn, BotChoice(_turn));
        if (!InHand) return;
        _turnSince = Environment.TickCount64;
        SendTurn(null);
    }

    /// <summary>When a player has let the turn run out, a bot plays their card, and play goes on.</summary>
    internal bool PlayIfOverdue(long nowMillis)
    {
        if (!InHand || Seats[_turn] is null || nowMillis - _turnSince <= TurnMillis) return false;
        PlayCard(_turn, BotChoice(_turn));
        RunBots();
        return true;
    }

    int BotChoice(int seat)
    {
        var hand = _hands[seat];
        if (_trick.Count == 0) return hand[_random.Next(hand.Count)];
        int best = _trick.Max(t => t.Card);
        var winning = hand.Where(c => c > best).ToList();
        return winning.Count > 0 ? winning.Min() : hand.Min();
    }

    void PlayCard(int seat, int card)
    {
        _hands[seat].Remove(card);
        _trick.Add((seat, card));
        var b = new PayloadWriter();
        b.Int(seat);
        b.Int(card);
        Broadcast(global::GameServer.Push.Played, b.ToArray());
        if (_trick.Count < SeatCount) { _turn = (seat + 1) % SeatCount; return; }

        int winner = _trick.MaxBy(t => t.Card).Seat;
        _tricks[winner]++;
        _trickNo++;
        _trick.Clear();
        var w = new PayloadWriter();
        w.Int(winner);
        w.Int(_trickNo);
        foreach (var n in _tricks) w.Int(n);
        Broadcast(global::GameServer.Push.TrickWon, w.ToArray());
        _leader = winner;
        _turn = winner;
        if (_trickNo < HandSize) return;

        InHand = false;
        int top = 0;
        for (int s = 1; s < SeatCount; s++) if (_tricks[s] > _tricks[top]) top = s;
        var o = new PayloadWriter();
        o.Int(top);
        foreach (var n in _tricks) o.Int(n);
        Broadcast(global::GameServer.Push.HandOver, o.ToArray());
        HandEnded?.Invoke(this, top, (int[])_tricks.Clone());
    }
}
