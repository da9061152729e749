using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace WebServer;

/// <summary>
/// The demo store's ledger: every transaction of every device, unfinished until the client
/// confirms it, and each device's balance of chips (a consumable counts once, when it is first
/// confirmed). It lives in a journal file, one JSON line per change ("purchase", "confirm",
/// "drop", "credit"), so that a restarted server knows every transaction; the journal is
/// rewritten compact at each start. A damaged line is skipped and the damaged file kept aside.
/// Each device keeps at most <see cref="PlatformEndpoints.MaxTransactionsPerDevice"/> transactions:
/// the oldest confirmed consumable goes first (its chips stay in the balance).
/// </summary>
sealed class Ledger
{
    public sealed class Tx
    {
        public required long Seq;
        public required string Id, Device, StoreId, Payload;
        public bool Confirmed;
    }

    public enum Outcome { Created, Again, Owned, Full }

    readonly object _lock = new();
    readonly Dictionary<string, Tx> _byId = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Tx>> _byDevice = new(StringComparer.Ordinal);
    readonly Dictionary<string, long> _credit = new(StringComparer.Ordinal);
    readonly string _file;
    long _seq;

    public Ledger(string file)
    {
        _file = file;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        Load();
    }

    static PlatformEndpoints.Product? ProductOf(string storeId) => PlatformEndpoints.Catalogue.FirstOrDefault(x => x.StoreId == storeId);

    /// <summary>A purchase: a new transaction, or for a non-consumable the unfinished one it already has.</summary>
    public (Outcome, Tx?) Purchase(string device, PlatformEndpoints.Product product, string payload)
    {
        lock (_lock)
        {
            var list = ListOf(device);
            if (product.Type != 0 && list.FirstOrDefault(t => t.StoreId == product.StoreId) is { } held)
                return held.Confirmed ? (Outcome.Owned, held) : (Outcome.Again, held);
            if (list.Count >= PlatformEndpoints.MaxTransactionsPerDevice)
            {
                var old = list.FirstOrDefault(t => t.Confirmed && ProductOf(t.StoreId)?.Type == 0);
                if (old is null) return (Outcome.Full, null);
                Drop(old);
                Append(new JsonObject { ["op"] = "drop", ["id"] = old.Id });
            }
            long seq = ++_seq;
            var tx = new Tx
            {
                Seq = seq, Device = device, StoreId = product.StoreId, Payload = payload,
                Id = "GPA." + seq.ToString("D4", CultureInfo.InvariantCulture) + "-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant(),
            };
            Add(tx);
            Append(PurchaseLine(tx));
            return (Outcome.Created, tx);
        }
    }

    /// <summary>Confirms a transaction of the device: whether it is known, whether this confirmation counted it, and the balance.</summary>
    public (bool Known, bool Counted, long Balance) Confirm(string device, string id)
    {
        lock (_lock)
        {
            if (!_byId.TryGetValue(id, out var t) || t.Device != device) return (false, false, 0);
            bool counted = !t.Confirmed;
            if (counted)
            {
                t.Confirmed = true;
                Append(new JsonObject { ["op"] = "confirm", ["id"] = t.Id });
            }
            return (true, counted, BalanceOf(device));
        }
    }

    /// <summary>The device's balance, its confirmed and its unfinished transactions, in order.</summary>
    public (long Balance, List<Tx> Confirmed, List<Tx> Pending) Of(string device)
    {
        lock (_lock)
        {
            var list = _byDevice.TryGetValue(device, out var l) ? l : new List<Tx>();
            return (BalanceOf(device), list.Where(t => t.Confirmed).ToList(), list.Where(t => !t.Confirmed).ToList());
        }
    }

    /// <summary>What a restore gives: the owned non-consumables and subscriptions and every unfinished transaction, in order.</summary>
    public List<Tx> Restore(string device)
    {
        lock (_lock)
            return _byDevice.TryGetValue(device, out var l) ? l.Where(t => !t.Confirmed || ProductOf(t.StoreId)?.Type != 0).ToList() : new List<Tx>();
    }

    long BalanceOf(string device) =>
        _credit.GetValueOrDefault(device) + (_byDevice.TryGetValue(device, out var l) ? l.Where(t => t.Confirmed).Sum(t => ProductOf(t.StoreId)?.Chips ?? 0) : 0);

    List<Tx> ListOf(string device)
    {
        if (!_byDevice.TryGetValue(device, out var l)) _byDevice[device] = l = new List<Tx>();
        return l;
    }

    void Add(Tx t)
    {
        _byId[t.Id] = t;
        var list = ListOf(t.Device);
        int at = list.Count;
        while (at > 0 && list[at - 1].Seq > t.Seq) at--;   // a journal may hold them out of order
        list.Insert(at, t);
        if (t.Seq > _seq) _seq = t.Seq;
    }

    void Drop(Tx t)
    {
        _byId.Remove(t.Id);
        _byDevice[t.Device].Remove(t);
        if (t.Confirmed) _credit[t.Device] = _credit.GetValueOrDefault(t.Device) + (ProductOf(t.StoreId)?.Chips ?? 0);
    }

    static JsonObject PurchaseLine(Tx t) => new()
    {
        ["op"] = "purchase", ["seq"] = t.Seq, ["id"] = t.Id, ["device"] = t.Device, ["storeId"] = t.StoreId, ["payload"] = t.Payload,
    };

    void Append(JsonObject line) => File.AppendAllText(_file, line.ToJsonString() + "\n");

    void Load()
    {
        if (!File.Exists(_file)) return;
        int damaged = 0;
        foreach (var text in File.ReadLines(_file))
        {
            if (text.Length == 0) continue;
            try { Apply(JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object")); }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
            {
                damaged++;
            }
        }
        if (damaged > 0)
        {
            var aside = _file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            File.Copy(_file, aside, true);
            Console.Error.WriteLine("WebServer: " + damaged.ToString(CultureInfo.InvariantCulture) + " damaged line(s) in the store ledger skipped; the file is kept as " + aside);
        }
        // Rewrite the journal compact: credits, then every transaction and confirmation.
        var tmp = _file + ".tmp";
        using (var w = new StreamWriter(tmp))
        {
            foreach (var (device, chips) in _credit) w.WriteLine(new JsonObject { ["op"] = "credit", ["device"] = device, ["chips"] = chips }.ToJsonString());
            foreach (var t in _byDevice.Values.SelectMany(l => l).OrderBy(t => t.Seq))
            {
                w.WriteLine(PurchaseLine(t).ToJsonString());
                if (t.Confirmed) w.WriteLine(new JsonObject { ["op"] = "confirm", ["id"] = t.Id }.ToJsonString());
            }
        }
        File.Move(tmp, _file, true);
    }

    void Apply(JsonObject o)
    {
        string Text(string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : throw new JsonException("no " + key);
        switch (Text("op"))
        {
            case "purchase":
                long seq = o["seq"] is JsonValue sv && sv.TryGetValue<long>(out var n) && n > 0 ? n : throw new JsonException("no seq");
                var storeId = Text("storeId");
                if (ProductOf(storeId) is null) throw new JsonException("unknown product");
                string payload = o["payload"] is JsonValue pv && pv.TryGetValue<string>(out var p) ? p : "";
                var id = Text("id");
                if (_byId.ContainsKey(id)) throw new JsonException("a second purchase line of one transaction");
                Add(new Tx { Seq = seq, Id = id, Device = Text("device"), StoreId = storeId, Payload = payload });
                break;
            case "confirm":
                if (!_byId.TryGetValue(Text("id"), out var t)) throw new JsonException("confirms an unknown transaction");
                t.Confirmed = true;
                break;
            case "drop":
                if (_byId.TryGetValue(Text("id"), out var d)) Drop(d);
                break;
            case "credit":
                long chips = o["chips"] is JsonValue cv && cv.TryGetValue<long>(out var c) ? c : throw new JsonException("no chips");
                var dev = Text("device");
                _credit[dev] = _credit.GetValueOrDefault(dev) + chips;
                break;
            default:
                throw new JsonException("unknown op");
        }
    }
}
