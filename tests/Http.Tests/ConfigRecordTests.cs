/*
 * Checks how network configuration and game rules are read from JSON, and how a stored file record
 * prints. Each test feeds a new NetConfigFile through analysis or loadCB and judges it by the
 * return value, the captured log and the map FileCache.Instance.confFiles. That map is reached
 * through a singleton and refuses duplicate keys, so these tests count on it being empty when they
 * begin.
 */
using Engine;
using Shell;
using TestKit;

namespace Http.Tests;

public class ConfigRecordTests : WorldTest
{
    [Fact]
    public void Two_host_names_log_every_address_with_one_host()
    {
        var cfg = new NetConfigFile();
        using var log = new LogCapture();
        int r = cfg.analysis("""{"Ips":["1.2.3.4"],"Priority":"p","Hostname":["http://h1","http://h2"],"Hostpriority":"x","Configurelist":["/a","/b"],"cdn_resource":["c1","c2"]}""");
        Assert.Equal(0, r);
        Assert.Equal(new[] { "-----conf itemAddress: c1", "-----conf itemAddress: c2" }, log.Texts.Where(t => t.StartsWith("-----conf", StringComparison.Ordinal)));
        var addresses = log.Texts.Where(t => t.StartsWith("@@@@@-----conf ADDRESS: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, addresses.Count);
        string host = addresses[0]["@@@@@-----conf ADDRESS: ".Length..^2];
        // Either host may be chosen, but the next check demands that both addresses use the same
        // one.
        Assert.Contains(host, new[] { "http://h1", "http://h2" });
        Assert.Equal(new[] { "@@@@@-----conf ADDRESS: " + host + "/a", "@@@@@-----conf ADDRESS: " + host + "/b" }, addresses);
        Assert.Equal("p", cfg._conf!.Priority);
        Assert.Equal(new[] { "1.2.3.4" }, cfg._conf.Ips);
    }

    /// <summary>
    /// In order: host list absent, host list empty, address list absent, resource list absent, text
    /// that does not parse, and JSON null, which parses but yields no object.
    /// </summary>
    [Theory]
    [InlineData("""{"Configurelist":["/a"],"cdn_resource":[]}""")]
    [InlineData("""{"Hostname":[],"Configurelist":["/a"],"cdn_resource":[]}""")]
    [InlineData("""{"Hostname":["h"],"cdn_resource":[]}""")]
    [InlineData("""{"Hostname":["h"],"Configurelist":[]}""")]
    [InlineData("not json")]
    [InlineData("null")]
    public void Bad_configurations_answer_minus_one_with_an_error_line(string json)
    {
        var cfg = new NetConfigFile();
        using var log = new LogCapture();
        Assert.Equal(-1, cfg.analysis(json));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error);
    }

    [Fact]
    public void Configuration_without_host_and_addresses_is_fine()
    {
        // A missing host list is accepted here because the address list is empty, so no address
        // needs a host.
        Assert.Equal(0, new NetConfigFile().analysis("""{"Configurelist":[],"cdn_resource":["x"]}"""));
    }

    [Fact]
    public void Game_rules_are_logged_and_entered_once_in_the_cache_map()
    {
        var cfg = new NetConfigFile();
        using var log = new LogCapture();
        // The map key is the last part of the path: "conf/game.json" is entered as "game.json".
        cfg.loadCB(System.Text.Encoding.UTF8.GetBytes("""{"Bankrupt":3,"BankruptBonus":500}"""), "conf/game.json", 0, "");
        Assert.Contains("----------game:3| bonus:500", log.Texts);
        Assert.Same(cfg._game, FileCache.Instance.confFiles["game.json"]);
        // A different path with the same last part hits the existing key, and the exception
        // reaches the caller instead of the entry being replaced.
        Assert.Throws<ArgumentException>(() => cfg.loadCB(System.Text.Encoding.UTF8.GetBytes("{}"), "game.json", 0, ""));
    }

    [Fact]
    public void Game_rules_parse_error_is_logged_and_still_entered()
    {
        var cfg = new NetConfigFile();
        using var log = new LogCapture();
        // A lone opening brace is cut-off JSON, so parsing fails; the name is entered all the
        // same, and a reader of the map cannot take its presence as proof of valid rules.
        cfg.loadCB(new byte[] { (byte)'{' }, "game.json", 0, "");
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error);
        Assert.True(FileCache.Instance.confFiles.ContainsKey("game.json"));
    }

    [Fact]
    public void Missing_bytes_and_other_names()
    {
        var cfg = new NetConfigFile();
        using var log = new LogCapture();
        // Null data is reported by name and enters nothing in the map.
        cfg.loadCB(null, "game.json", -1, "x");
        Assert.Contains("name :[game.json] loadload error", log.Texts);
        cfg.loadCB(new byte[] { 1 }, "other.json", 0, "");
        Assert.Null(cfg._game);
        Assert.Empty(FileCache.Instance.confFiles);
    }

    [Fact]
    public void Stored_file_record_text()
    {
        // Only three of the fields appear in the text, and the two spaces before Surname are part
        // of the expected format.
        var f = new FileStore { Id = 4, Name = "n", Surname = "s", Md5 = "m", Hashkey = long.MaxValue, ExpireTime = DateTime.UnixEpoch };
        Assert.Equal("[FileStore: Id=4, Name=n,  Surname=s]", f.ToString());
    }
}
