using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Shell;

/// <summary>Reads the server address configuration and the rule values of "game.json".</summary>
public class NetConfigFile
{
    // The records keep the lower-case names that the scripts and the configuration files use.
#pragma warning disable CS8981
    /// <summary>Server address configuration.</summary>
    public class conf
    {
        public List<string>? Ips { get; set; }
        public string? Priority { get; set; }
        public List<string>? Hostname { get; set; }
        public string? Hostpriority { get; set; }
        public List<string>? Configurelist { get; set; }
        public List<string>? cdn_resource { get; set; }
    }

    /// <summary>Rule values of "game.json".</summary>
    public class game
    {
        public int Bankrupt { get; set; }
        public int BankruptBonus { get; set; }
    }

    static readonly JsonSerializerOptions Json = new() { IncludeFields = false };

    public conf? _conf;
    public game? _game;
    public string? name;
    public string? path;

    /// <summary>Parses the address configuration and logs its addresses: 0, or -1 after a logged error.</summary>
    public int analysis(string s)
    {
        try
        {
            _conf = JsonSerializer.Deserialize<conf>(s, Json) ?? throw new JsonException("configuration is null");
            var hosts = _conf.Hostname;
            int h = hosts is { Count: > 0 } ? Random.Shared.Next() % hosts.Count : 0;
            var cdn = _conf.cdn_resource ?? throw new InvalidDataException("cdn_resource is missing");
            foreach (var item in cdn) Log.Info("-----conf itemAddress: " + item);
            var list = _conf.Configurelist ?? throw new InvalidDataException("Configurelist is missing");
            foreach (var c in list)
            {
                if (hosts is null || h >= hosts.Count) throw new InvalidDataException("Hostname has no entry for the address " + c);
                Log.Info("@@@@@-----conf ADDRESS: " + hosts[h] + c);
            }
            return 0;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            Log.Error(ex.ToString());
            return -1;
        }
    }

    /// <summary>Download callback: parses "game.json" and enters it in the file cache's configuration map.</summary>
    public void loadCB(byte[]? buff, object? obj, int resCode, string? resMsg)
    {
        string? fileName = obj as string;
        if (buff is null)
        {
            Log.Info("name :[" + fileName + "] loadload error");
            return;
        }
        if (fileName is null || !fileName.Contains("game.json", StringComparison.Ordinal)) return;
        try
        {
            _game = JsonSerializer.Deserialize<game>(Encoding.UTF8.GetString(buff), Json);
            if (_game is not null)
                Log.Info("----------game:" + _game.Bankrupt.ToString(CultureInfo.InvariantCulture) + "| bonus:" + _game.BankruptBonus.ToString(CultureInfo.InvariantCulture));
        }
        catch (JsonException ex)
        {
            Log.Error(ex.ToString());
        }
        FileCache.Instance.confFiles.Add("game.json", _game);
    }

    /// <summary>Reading configurations by name is not done here.</summary>
    public void readConfigure(string name) { }
}
