using Engine;
using Shell;
using TestKit;

namespace Http.Tests;

/// <summary>A script callback that records its calls (url, seq, value, text) and its release.</summary>
public sealed class Recorder : IScriptFunction
{
    public readonly List<(string Url, int Seq, double Value, string? Text)> Calls = new();
    public int Releases;
    public Action<Recorder>? OnCall;

    public bool IsAbsent() => Releases > 0;
    public void CallWithArgs(object? a, object? b, object? c, object? d)
    {
        Calls.Add(((string)a!, (int)b!, Convert.ToDouble(c), (string?)d));
        OnCall?.Invoke(this);
    }
    public void ReleaseRef() => Releases++;
    public bool Ended => Calls.Count > 0 && (Calls[^1].Value == 1 || Calls[^1].Value < 0);
}

[Collection("server")]
public class PoolTests : WorldTest
{
    readonly ServerFixture _srv;
    readonly LuaAsyneDownloadBehaviour _pool;

    public PoolTests(ServerFixture srv)
    {
        _srv = srv;
        srv.Server.ClearRequests();
        _pool = new SceneObject("downloads").AddComponent<LuaAsyneDownloadBehaviour>();
        Frames(1);
    }

    string Save(string name) => Data + "/pool/" + name;
    string Slow(int size = 40000) => _srv.Url("/t/slow/" + size + "?ms=30&piece=1000");

    [Fact]
    public void Eleventh_download_is_refused_at_once()
    {
        var held = new List<Recorder>();
        for (int i = 1; i <= 10; i++)
        {
            var r = new Recorder();
            held.Add(r);
            Assert.True(_pool.DownLoad_2(Slow(), 2000, 2000, Save(i + ".bin"), 64, i, r));
        }
        var extra = new Recorder();
        Assert.False(_pool.DownLoad_2(Slow(), 2000, 2000, Save("11.bin"), 64, 11, extra));
        Assert.Equal((Slow(), 11, -1.0, "Thread Pool Full!!"), Assert.Single(extra.Calls));
        Assert.Equal(1, extra.Releases);
        var whole = new Recorder();
        _pool.DownLoad(Slow(), 2000, 2000, Save("12.bin"), 12, whole);
        Assert.Equal("Thread Pool Full!!", Assert.Single(whole.Calls).Text);
        Assert.Equal(10, _pool.dic_httpDownload.Count);

        Assert.True(Pump(() => held.All(h => h.Ended)));
        Assert.All(held, h => Assert.Equal(1.0, h.Calls[^1].Value));
        Assert.All(held, h => Assert.Equal(1, h.Releases));
        Assert.Empty(_pool.dic_httpDownload);
    }

    [Fact]
    public void Held_sequence_number_is_refused_and_the_first_goes_on()
    {
        var first = new Recorder();
        _pool.DownLoad(Slow(), 2000, 2000, Save("a.bin"), 5, first);
        var second = new Recorder();
        Assert.False(_pool.DownLoad_2(_srv.Url("/gen/10.bin"), 2000, 2000, Save("b.bin"), 1, 5, second));
        Assert.Equal((_srv.Url("/gen/10.bin"), 5, -1.0, "seq already in progress!!"), Assert.Single(second.Calls));
        Assert.True(Pump(() => first.Ended));
        Assert.Equal((Slow(), 5, 1.0, ""), first.Calls[^1]);
        Assert.Equal(40000, new FileInfo(Save("a.bin")).Length);
    }

    [Fact]
    public void Progress_every_frame_then_the_final_value_once()
    {
        var r = new Recorder();
        _pool.DownLoad(Slow(20000), 2000, 2000, Save("p.bin"), 7, r);
        int frames = 0;
        Assert.True(Pump(() => { frames++; return r.Ended; }));
        Frames(5);
        Assert.Equal(frames - 1, r.Calls.Count);                  // one call per frame, none after the end
        Assert.Single(r.Calls, c => c.Value == 1);
        Assert.All(r.Calls.SkipLast(1), c => { Assert.Null(c.Text); Assert.InRange(c.Value, 0, 0.99999999); });
        Assert.Contains(r.Calls, c => c.Value > 0 && c.Value < 1);
        Assert.Equal(1, r.Releases);
    }

    [Fact]
    public void Sequence_number_is_free_only_after_the_frame_that_reported_the_end()
    {
        string url = _srv.Url("/gen/100.bin");
        var inner = new Recorder();
        bool triedInside = false, acceptedInside = true;
        var r = new Recorder
        {
            OnCall = self =>
            {
                if (self.Ended && !triedInside)
                {
                    triedInside = true;
                    acceptedInside = _pool.DownLoad_2(url, 2000, 2000, Save("again.bin"), 1, 3, inner);
                }
            },
        };
        _pool.DownLoad(url, 2000, 2000, Save("first.bin"), 3, r);
        Assert.True(Pump(() => r.Ended));
        Assert.True(triedInside);
        Assert.False(acceptedInside);
        Assert.Equal("seq already in progress!!", Assert.Single(inner.Calls).Text);
        Frames(1);
        var later = new Recorder();
        Assert.True(_pool.DownLoad_2(url, 2000, 2000, Save("again.bin"), 1, 3, later));
        Assert.True(Pump(() => later.Ended));
    }

    [Fact]
    public void Large_file_in_chunks_sees_ratios_then_size_err_once_each_chunk()
    {
        string url = _srv.Url("/gen/300000.bin");
        var values = new List<double>();
        int seq = 20;
        for (int chunk = 0; chunk < 3; chunk++)
        {
            var r = new Recorder();
            Assert.True(_pool.DownLoad_2(url, 2000, 2000, Save("chunked.bin"), 100, seq++, r));
            Assert.True(Pump(() => r.Ended));
            values.AddRange(r.Calls.Select(c => c.Value));
            Assert.Single(r.Calls, c => c.Value < 0 || c.Value == 1);
            Assert.Equal(chunk < 2 ? (-4.0, "SIZE_ERR") : (1.0, ""), (r.Calls[^1].Value, r.Calls[^1].Text));
            Frames(1);
        }
        Assert.Equal(300000, new FileInfo(Save("chunked.bin")).Length);
        Assert.Equal(new[] { "bytes=0-102399", "bytes=102400-204799", "bytes=204800-299999" },
            _srv.Server.Requests.Where(q => q.Method == "GET").Select(q => q.Range));
    }

    [Fact]
    public void Close_all_stops_one_chunk_downloads_only()
    {
        var chunk = new Recorder();
        var whole = new Recorder();
        Assert.True(_pool.DownLoad_2(Slow(), 2000, 2000, Save("c.bin"), 64, 1, chunk));
        _pool.DownLoad(Slow(30000), 2000, 2000, Save("w.bin"), 2, whole);
        Assert.True(Pump(() => chunk.Calls.Any(c => c.Value > 0)));
        _pool.Close(0);
        Assert.True(Pump(() => chunk.Ended && whole.Ended));
        Assert.Equal((-1.0, "UNKNOWN_ERR"), (chunk.Calls[^1].Value, chunk.Calls[^1].Text));
        Assert.Equal((1.0, ""), (whole.Calls[^1].Value, whole.Calls[^1].Text));
        Assert.Empty(_pool.dic_httpDownload);
    }

    [Fact]
    public void Close_by_sequence_number_stops_only_that_one()
    {
        var a = new Recorder();
        var b = new Recorder();
        _pool.DownLoad_2(Slow(), 2000, 2000, Save("a.bin"), 64, 1, a);
        _pool.DownLoad_2(Slow(8000), 2000, 2000, Save("b.bin"), 64, 2, b);
        Assert.True(Pump(() => a.Calls.Any(c => c.Value > 0)));
        _pool.Close(1);
        Assert.True(Pump(() => a.Ended && b.Ended));
        Assert.Equal(-1.0, a.Calls[^1].Value);
        Assert.Equal(1.0, b.Calls[^1].Value);
    }

    [Fact]
    public void Download_without_callback_runs_to_its_end_and_is_dropped()
    {
        _pool.DownLoad(_srv.Url("/gen/5000.bin"), 2000, 2000, Save("quiet.bin"), 9, null);
        Assert.True(Pump(() => _pool.dic_httpDownload.Count == 0));
        Assert.Equal(5000, new FileInfo(Save("quiet.bin")).Length);
        Assert.True(_pool.DownLoad_2(_srv.Url("/gen/5000.bin"), 2000, 2000, Save("q2.bin"), 0, 10, null));
        Frames(1);
        Assert.Empty(_pool.dic_httpDownload);
    }

    [Fact]
    public void Failing_callback_is_logged_with_the_url_and_the_pass_goes_on()
    {
        var bad = new Recorder { OnCall = _ => throw new InvalidOperationException("script broke") };
        var good = new Recorder();
        string badUrl = _srv.Url("/gen/1000.bin?token=hidden");
        _pool.DownLoad(badUrl, 2000, 2000, Save("bad.bin"), 1, bad);
        _pool.DownLoad(_srv.Url("/gen/2000.bin"), 2000, 2000, Save("good.bin"), 2, good);
        using var log = new LogCapture();
        Assert.True(Pump(() => bad.Ended && good.Ended));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith(_srv.Url("/gen/1000.bin?token=***") + "System.InvalidOperationException: script broke", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Texts, t => t.Contains("hidden"));
        Assert.Empty(_pool.dic_httpDownload);
        Assert.Equal(1, bad.Releases);
    }

    [Fact]
    public void Refused_start_reports_minus_two_in_the_next_frame()
    {
        var r = new Recorder();
        Assert.True(_pool.DownLoad_2(_srv.Url("/gen/100.bin"), 2000, 2000, "/etc/passwd", 1, 4, r));
        Frames(1);
        var call = Assert.Single(r.Calls);
        Assert.Equal(-2.0, call.Value);
        Assert.Contains("outside the persistent data directory", call.Text);
        Assert.Empty(_pool.dic_httpDownload);
    }

    [Fact]
    public void Destroying_the_pool_stops_its_workers_and_releases_the_callbacks()
    {
        var r = new Recorder();
        string url = _srv.Url("/t/slow/200000?ms=20&piece=1000");
        _pool.DownLoad(url, 2000, 2000, Save("killed.bin"), 1, r);
        var unit = _pool.dic_httpDownload[1];
        Assert.True(Pump(() => r.Calls.Any(c => c.Value > 0)));
        int calls = r.Calls.Count;
        EngineObject.DestroyNow(_pool.Owner);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (unit._download.Progress_expose >= 0 && sw.ElapsedMilliseconds < 3000) Thread.Sleep(5);
        Assert.Equal(-1f, unit._download.Progress_expose);
        Assert.True(unit._download.thread!.Join(2000));
        Assert.Equal(1, r.Releases);
        Frames(3);
        Assert.Equal(calls, r.Calls.Count);
        Assert.True(new FileInfo(Save("killed.bin")).Length < 200000);
    }
}
