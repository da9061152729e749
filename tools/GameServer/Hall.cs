using System.Globalization;
using Network;
using Shell;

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

/// <summary>
/// The card hall: login, rooms, tables of four seats (empty seats are played by bots)
/// and a game of high card: five cards each, the highest rank takes the trick (the higher
/// suit on equal ranks), the winner leads the next one, most tricks wins the hand.
/// </summary>
public sealed class Hall
{
    readonly string? _token;
    readonly object _lock = new();
    readonly List<Room> _rooms = new() { new(1, "Beginners"), new(2, "Regulars"), new(3, "High Rollers") };
    readonly List<Table> _tables = new();
    int _nextPlayer, _nextTable;

    public Hall(string? acceptedToken) { _token = acceptedToken; }

    public IReadOnlyList<Room> Rooms => _rooms;

    internal void Handle(Session s, csxcodec req)
    {
        switch (req.SvnName, req.FuncName)
        {
            case ("heart", "Heart"): s.Reply(req, Code.Ok, null); return;
            case ("echo", "Echo"): s.Reply(req, Code.Ok, req.PayLoad); return;
            case ("hall", "Login"): Login(s, req); return;
        }
        if (req.SvnName != "hall") { s.Reply(req, Code.Unknown, null); return; }
        var p = s.Player;
        if (p is null) { s.Reply(req, Code.LoginRequired, null); return; }
        try
        {
            switch (req.FuncName)
            {
                case "RoomList": RoomList(s, req); break;
                case "JoinTable": JoinTable(s, p, req); break;
                case "Play": Play(s, p, req); break;
                case "Deal": Deal(s, p, req); break;
                case "Chat": Chat(s, p, req); break;
                case "Leave": Leave(s); s.Reply(req, Code.Ok, null); break;
                default: s.Reply(req, Code.Unknown, null); break;
            }
        }
        catch (ByteBufferException)
        {
            s.Reply(req, Code.BadRequest, null);
        }
    }

    static bool TokenWellFormed(string? t) =>
        !string.IsNullOrEmpty(t) && t.Length <= 64 && t.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    void Login(Session s, csxcodec req)
    {
        if (!TokenWellFormed(req.Token) || (_token is not null && req.Token != _token)) { s.Reply(req, Code.BadToken, null); return; }
        string name;
        try { name = new ByteBuffer(req.PayLoad ?? Array.Empty<byte>()).ReadString().Trim(); }
        catch (ByteBufferException) { s.Reply(req, Code.BadRequest, null); return; }
        if (name.Length == 0 || name.Length > 24) { s.Reply(req, Code.BadRequest, null); return; }
        Leave(s);
        var p = new Player { Id = Interlocked.Increment(ref _nextPlayer), Name = name, Session = s };
        s.Player = p;
        var b = new ByteBuffer();
        b.WriteInt(p.Id);
        b.WriteString(p.Name);
        s.Reply(req, Code.Ok, b.ToBytes());
    }

    void RoomList(Session s, csxcodec req)
    {
        var b = new ByteBuffer();
        lock (_lock)
        {
            b.WriteInt(_rooms.Count);
            foreach (var r in _rooms)
            {
                var tables = _tables.Where(t => t.RoomId == r.Id).ToList();
                b.WriteInt(r.Id);
                b.WriteString(r.Name);
                b.WriteInt(tables.Count);
                b.WriteInt(tables.Sum(t => t.HumanCount));
            }
        }
        s.Reply(req, Code.Ok, b.ToBytes());
    }

    void JoinTable(Session s, Player p, csxcodec req)
    {
        int roomId = new ByteBuffer(req.PayLoad ?? Array.Empty<byte>()).ReadInt();
        if (_rooms.All(r => r.Id != roomId)) { s.Reply(req, Code.NoSuchRoom, null); return; }
        Leave(s);
        while (true)
        {
            Table t;
            lock (_lock)
            {
                t = _tables.FirstOrDefault(x => x.RoomId == roomId && x.FreeSeat() >= 0) ?? AddTable(roomId);
            }
            lock (t)
            {
                int seat = t.FreeSeat();
                if (seat < 0) continue; // taken meanwhile by another player: pick again
                Seat(s, p, t, seat, req);
                return;
            }
        }
    }

    static void Seat(Session s, Player p, Table t, int seat, csxcodec req)
    {
        t.Seats[seat] = p;
        p.Table = t; p.Seat = seat;
        var b = new ByteBuffer();
        b.WriteInt(t.Id);
        b.WriteInt(seat);
        s.Reply(req, Code.Ok, b.ToBytes());
        t.BroadcastState();
        if (!t.InHand) t.StartHand(); else t.SendHand(p);
    }

    Table AddTable(int roomId)
    {
        var t = new Table(++_nextTable, roomId);
        _tables.Add(t);
        return t;
    }

    static void Play(Session s, Player p, csxcodec req)
    {
        var t = p.Table;
        if (t is null) { s.Reply(req, Code.NotSeated, null); return; }
        int card = new ByteBuffer(req.PayLoad ?? Array.Empty<byte>()).ReadInt();
        lock (t)
        {
            int rc = t.HumanPlays(p.Seat, card);
            s.Reply(req, rc, null);
            if (rc == Code.Ok) t.RunBots();
        }
    }

    static void Deal(Session s, Player p, csxcodec req)
    {
        var t = p.Table;
        if (t is null) { s.Reply(req, Code.NotSeated, null); return; }
        lock (t)
        {
            s.Reply(req, Code.Ok, null);
            if (!t.InHand) t.StartHand(); else t.SendHand(p);
        }
    }

    static void Chat(Session s, Player p, csxcodec req)
    {
        var t = p.Table;
        if (t is null) { s.Reply(req, Code.NotSeated, null); return; }
        var text = new ByteBuffer(req.PayLoad ?? Array.Empty<byte>()).ReadString();
        if (text.Length > 200) text = text.Substring(0, 200);
        s.Reply(req, Code.Ok, null);
        lock (t)
        {
            var b = new ByteBuffer();
            b.WriteInt(p.Seat);
            b.WriteString(p.Name);
            b.WriteString(text);
            t.Broadcast(global::GameServer.Push.Chat, b.ToBytes());
        }
    }

    /// <summary>Takes the session's player off its table; a table without players is removed.</summary>
    internal void Leave(Session s)
    {
        var p = s.Player;
        var t = p?.Table;
        if (p is null || t is null) return;
        bool empty;
        lock (t)
        {
            t.Seats[p.Seat] = null;
            p.Table = null;
            empty = t.HumanCount == 0;
            if (!empty) { t.BroadcastState(); t.RunBots(); }
        }
        if (empty) lock (_lock) _tables.Remove(t);
    }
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
            var b = new ByteBuffer();
            b.WriteInt(Id);
            b.WriteInt(RoomId);
            b.WriteInt(SeatCount);
            foreach (var s in Seats)
            {
                b.WriteString(s?.Name ?? "Bot");
                b.WriteByte(s is null ? 1 : 0);
            }
            b.WriteInt(p.Seat);
            p.Session.Push(global::GameServer.Push.TableState, b.ToBytes());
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
        var b = new ByteBuffer();
        b.WriteInt(_handNo);
        b.WriteInt(_hands[p.Seat].Count);
        foreach (var c in _hands[p.Seat]) b.WriteInt(c);
        p.Session?.Push(global::GameServer.Push.Deal, b.ToBytes());
        if (InHand) SendTurn(p.Session);
    }

    void SendTurn(Session? only)
    {
        var b = new ByteBuffer();
        b.WriteInt(_turn);
        var bytes = b.ToBytes();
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
        if (InHand) SendTurn(null);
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
        var b = new ByteBuffer();
        b.WriteInt(seat);
        b.WriteInt(card);
        Broadcast(global::GameServer.Push.Played, b.ToBytes());
        if (_trick.Count < SeatCount) { _turn = (seat + 1) % SeatCount; return; }

        int winner = _trick.MaxBy(t => t.Card).Seat;
        _tricks[winner]++;
        _trickNo++;
        _trick.Clear();
        var w = new ByteBuffer();
        w.WriteInt(winner);
        w.WriteInt(_trickNo);
        foreach (var n in _tricks) w.WriteInt(n);
        Broadcast(global::GameServer.Push.TrickWon, w.ToBytes());
        _leader = winner;
        _turn = winner;
        if (_trickNo < HandSize) return;

        InHand = false;
        int top = 0;
        for (int s = 1; s < SeatCount; s++) if (_tricks[s] > _tricks[top]) top = s;
        var o = new ByteBuffer();
        o.WriteInt(top);
        foreach (var n in _tricks) o.WriteInt(n);
        Broadcast(global::GameServer.Push.HandOver, o.ToBytes());
    }
}
