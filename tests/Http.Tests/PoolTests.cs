/*
 * Runs the script download pool against the loopback server and checks what its Lua callbacks
 * receive, in which frame, and which entries stay in its dictionary. Each test gets a fresh pool
 * on its own scene object and passes it Recorder handles, which note the calls in Lua tables.
 * Downloads advance on worker threads while their reports arrive in engine frames, so a test
 * starts a download, pumps frames until the recorder has seen a final value, and only then
 * asserts. A final value is 1 for success or a negative number for a stop or failure.
 */
using Engine;
using LuaBinding;
using Shell;
using TestKit;

namespace Http.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because they share the
/// server's request log and the static engine world.
/// </summary>
[Collection("server")]
public class PoolTests : ScriptTest
{
    readonly ServerFixture _srv;
    readonly LuaAsyneDownloadBehaviour _pool;

    public PoolTests(ServerFixture srv)
    {
        _srv = srv;
        // The server outlives a single test, and the chunk test compares the complete list of
        // logged GET ranges, so requests from earlier tests must go.
        srv.Server.ClearRequests();
        _pool = new SceneObject("downloads").AddComponent<LuaAsyneDownloadBehaviour>();
        Frames(1);
    }

    string Save(string name) => Data + "/pool/" + name;
    /// <summary>
    /// The body has to last for several frames, because tests using it act on a download that is
    /// still running.
    /// </summary>
    string Slow(int size = 40000) => _srv.Url("/t/slow/" + size + "?ms=30&piece=1000");

    [Fact]
    public void Eleventh_download_is_refused_at_once()
    {
        var held = new List<Recorder>();
        for (int i = 1; i <= 10; i++)
        {
            var r = new Recorder(Vm);
            held.Add(r);
            // The chunk size is in units of 1024 bytes: 64 allows 65536, so the 40000-byte body
            // fits in one chunk and ends with 1 instead of SIZE_ERR.
            Assert.True(_pool.DownLoad_2(Slow(), 2000, 2000, Save(i + ".bin"), 64, i, r.Fn));
        }
        var extra = new Recorder(Vm);
        // No frame runs between this call and the assertions below, so the callback must have been
        // called, and its handle given back, before the method returns.
        Assert.False(_pool.DownLoad_2(Slow(), 2000, 2000, Save("11.bin"), 64, 11, extra.Fn));
        Assert.Equal((Slow(), 11, -1.0, "Thread Pool Full!!"), Assert.Single(extra.Calls));
        Assert.True(extra.Released);
        var whole = new Recorder(Vm);
        _pool.DownLoad(Slow(), 2000, 2000, Save("12.bin"), 12, whole.Fn);
        Assert.Equal("Thread Pool Full!!", Assert.Single(whole.Calls).Text);
        // Refused downloads take no entry: numbers 11 and 12 leave the count at the ten held ones.
        Assert.Equal(10, _pool.dic_httpDownload.Count);

        Assert.True(Pump(() => held.All(h => h.Ended)));
        Assert.All(held, h => Assert.Equal(1.0, h.Calls[^1].Value));
        Assert.All(held, h => Assert.True(h.Released));
        Assert.Empty(_pool.dic_httpDownload);
    }

    [Fact]
    public void Held_sequence_number_is_refused_and_the_first_goes_on()
    {
        var first = new Recorder(Vm);
        _pool.DownLoad(Slow(), 2000, 2000, Save("a.bin"), 5, first.Fn);
        var second = new Recorder(Vm);
        Assert.False(_pool.DownLoad_2(_srv.Url("/gen/10.bin"), 2000, 2000, Save("b.bin"), 1, 5, second.Fn));
        // The refusal carries the URL of the rejected request, not that of the download holding
        // number 5.
        Assert.Equal((_srv.Url("/gen/10.bin"), 5, -1.0, "seq already in progress!!"), Assert.Single(second.Calls));
        Assert.True(Pump(() => first.Ended));
        Assert.Equal((Slow(), 5, 1.0, ""), first.Calls[^1]);
        Assert.Equal(40000, new FileInfo(Save("a.bin")).Length);
    }

    [Fact]
    public void Progress_every_frame_then_the_final_value_once()
    {
        var r = new Recorder(Vm);
        _pool.DownLoad(Slow(20000), 2000, 2000, Save("p.bin"), 7, r.Fn);
        // Pump tests its condition once before the first frame, so 40 evaluations mean 39 frames
        // and therefore 39 recorded calls.
        int frames = 0;
        Assert.True(Pump(() => { frames++; return r.Ended; }));
        // These extra frames are not counted, so any report after the final value would break the
        // equality below.
        Frames(5);
        Assert.Equal(frames - 1, r.Calls.Count);                  // one call per frame, none after the end
        Assert.Single(r.Calls, c => c.Value == 1);
        // Values before the last must stay below 1, since a 1 is what marks the end for
        // Recorder.Ended.
        Assert.All(r.Calls.SkipLast(1), c => { Assert.Null(c.Text); Assert.InRange(c.Value, 0, 0.99999999); });
        Assert.Contains(r.Calls, c => c.Value > 0 && c.Value < 1);
        Assert.True(r.Released);
    }

    /// <summary>
    /// The pool still holds the entry while it delivers the final value, so a restart from inside
    /// that callback collides with its own number; one frame later the number is free.
    /// </summary>
    [Fact]
    public void Sequence_number_is_free_only_after_the_frame_that_reported_the_end()
    {
        // The script restarts under the same number from inside the callback of the final value.
        SetGlobal("Pool", _pool);
        SetGlobal("Url", _srv.Url("/gen/100.bin"));
        SetGlobal("Dir", Data + "/pool/");
        Lua("""
            inner = {}
            outer = {}
            function onInner(url, seq, value, text) inner[#inner + 1] = text end
            function onOuter(url, seq, value, text)
              outer[#outer + 1] = value
              if value == 1 and acceptedInside == nil then
                acceptedInside = Pool:DownLoad_2(Url, 2000, 2000, Dir .. "again.bin", 1, 3, onInner)
              end
            end
            Pool:DownLoad(Url, 2000, 2000, Dir .. "first.bin", 3, onOuter)
            """);
        // The global stays nil until the callback has tried the restart; a refusal stores false,
        // which already counts as not null here.
        Assert.True(Pump(() => Eval("acceptedInside") is not null));
        Assert.Equal(false, Eval("acceptedInside"));
        Assert.Equal("seq already in progress!!", Str("inner[1]"));
        Assert.Equal(1.0, Num("#inner"));
        Frames(1);
        Lua("""acceptedLater = Pool:DownLoad_2(Url, 2000, 2000, Dir .. "again.bin", 1, 3, onInner)""");
        Assert.Equal(true, Eval("acceptedLater"));
        // Progress calls pass a nil text, and assigning nil does not lengthen the Lua table, so a
        // second element appears only with a final text. Accepting SIZE_ERR too ends the wait
        // early and lets the next assertion show the wrong outcome.
        Assert.True(Pump(() => Num("#inner") >= 2 && Eval("inner[#inner]") is "" or "SIZE_ERR"));
        Assert.Equal("", Str("inner[#inner]"));
    }

    /// <summary>
    /// Each call fetches at most 100 * 1024 = 102400 bytes and continues where the saved file ends.
    /// The first two calls end with -4 because data remains; the third takes the last 95200 bytes
    /// and ends with 1.
    /// </summary>
    [Fact]
    public void Large_file_in_chunks_sees_ratios_then_size_err_once_each_chunk()
    {
        string url = _srv.Url("/gen/300000.bin");
        var values = new List<double>();
        int seq = 20;
        for (int chunk = 0; chunk < 3; chunk++)
        {
            var r = new Recorder(Vm);
            Assert.True(_pool.DownLoad_2(url, 2000, 2000, Save("chunked.bin"), 100, seq++, r.Fn));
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
        var chunk = new Recorder(Vm);
        var whole = new Recorder(Vm);
        Assert.True(_pool.DownLoad_2(Slow(), 2000, 2000, Save("c.bin"), 64, 1, chunk.Fn));
        _pool.DownLoad(Slow(30000), 2000, 2000, Save("w.bin"), 2, whole.Fn);
        // Waiting for a ratio above 0 makes sure that the close hits a transfer already under way.
        Assert.True(Pump(() => chunk.Calls.Any(c => c.Value > 0)));
        // Zero addresses the downloads started by DownLoad_2 as a group; the one started by
        // DownLoad runs on to 1. A nonzero argument, as in the next test, picks a single sequence
        // number.
        _pool.Close(0);
        Assert.True(Pump(() => chunk.Ended && whole.Ended));
        Assert.Equal((-1.0, "UNKNOWN_ERR"), (chunk.Calls[^1].Value, chunk.Calls[^1].Text));
        Assert.Equal((1.0, ""), (whole.Calls[^1].Value, whole.Calls[^1].Text));
        Assert.Empty(_pool.dic_httpDownload);
    }

    [Fact]
    public void Close_by_sequence_number_stops_only_that_one()
    {
        var a = new Recorder(Vm);
        var b = new Recorder(Vm);
        _pool.DownLoad_2(Slow(), 2000, 2000, Save("a.bin"), 64, 1, a.Fn);
        _pool.DownLoad_2(Slow(8000), 2000, 2000, Save("b.bin"), 64, 2, b.Fn);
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
        // Without a callback there is nothing to record, so the end shows only in the entry
        // leaving the dictionary.
        Assert.True(Pump(() => _pool.dic_httpDownload.Count == 0));
        Assert.Equal(5000, new FileInfo(Save("quiet.bin")).Length);
        // A chunk size of 0 is still accepted with true, but the entry must be gone after a single
        // frame.
        Assert.True(_pool.DownLoad_2(_srv.Url("/gen/5000.bin"), 2000, 2000, Save("q2.bin"), 0, 10, null));
        Frames(1);
        Assert.Empty(_pool.dic_httpDownload);
    }

    [Fact]
    public void Failing_callback_is_logged_with_the_url_and_the_pass_goes_on()
    {
        // The recorder stores the call before this extra statement raises its error, so Ended
        // still works for the failing callback.
        var bad = new Recorder(Vm, "error('script broke')");
        var good = new Recorder(Vm);
        string badUrl = _srv.Url("/gen/1000.bin?token=hidden");
        _pool.DownLoad(badUrl, 2000, 2000, Save("bad.bin"), 1, bad.Fn);
        _pool.DownLoad(_srv.Url("/gen/2000.bin"), 2000, 2000, Save("good.bin"), 2, good.Fn);
        // Reports are delivered during frames, so capturing from here, before the first pump,
        // still catches the callback errors.
        using var log = new LogCapture();
        Assert.True(Pump(() => bad.Ended && good.Ended));
        // The log text is the URL with its token value masked, followed directly by the exception
        // type name.
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith(_srv.Url("/gen/1000.bin?token=***") + "LuaBinding.ScriptCallError", StringComparison.Ordinal)
                                          && e.Text.Contains("script broke"));
        Assert.DoesNotContain(log.Texts, t => t.Contains("hidden"));
        Assert.Empty(_pool.dic_httpDownload);
        Assert.True(bad.Released);
        Assert.True(good.Released);
    }

    /// <summary>
    /// A refusal calls back inside DownLoad_2 itself, so the script error travels up to the
    /// caller's pcall instead of being logged as it is for errors raised during a frame.
    /// </summary>
    [Fact]
    public void Script_error_in_a_refusal_reaches_the_calling_line_and_the_handle_is_released()
    {
        SetGlobal("Pool", _pool);
        SetGlobal("Url", _srv.Url("/t/slow/20000?ms=20&piece=1000"));
        SetGlobal("Dir", Data + "/pool/");
        Lua("""
            function quiet() end
            function loud() error("refused loudly") end
            Pool:DownLoad(Url, 2000, 2000, Dir .. "x.bin", 8, quiet)
            ok, err = pcall(function() return Pool:DownLoad_2(Url, 2000, 2000, Dir .. "y.bin", 4, 8, loud) end)
            """);
        Assert.Equal(false, Eval("ok"));
        Assert.Contains("refused loudly", Str("tostring(err)"));
        var held = Vm.GetGlobalFunction("loud", false)!;
        Assert.Equal(1, held.UseCount);              // only this lookup holds it: the pool gave its handle back
        held.ReleaseRef();
        Assert.True(Pump(() => _pool.dic_httpDownload.Count == 0));
    }

    /// <summary>
    /// Unlike a full pool or a held number, a bad save path is not refused by the call: it returns
    /// true, and the failure arrives as a value through the callback one frame later.
    /// </summary>
    [Fact]
    public void Refused_start_reports_minus_two_in_the_next_frame()
    {
        var r = new Recorder(Vm);
        Assert.True(_pool.DownLoad_2(_srv.Url("/gen/100.bin"), 2000, 2000, "/etc/passwd", 1, 4, r.Fn));
        Frames(1);
        var call = Assert.Single(r.Calls);
        Assert.Equal(-2.0, call.Value);
        Assert.Contains("outside the persistent data directory", call.Text);
        Assert.Empty(_pool.dic_httpDownload);
    }

    [Fact]
    public void Destroying_the_pool_stops_its_workers_and_releases_the_callbacks()
    {
        var r = new Recorder(Vm);
        string url = _srv.Url("/t/slow/200000?ms=20&piece=1000");
        _pool.DownLoad(url, 2000, 2000, Save("killed.bin"), 1, r.Fn);
        // The unit is fetched before the destruction so that its worker can still be watched
        // afterwards.
        var unit = _pool.dic_httpDownload[1];
        Assert.True(Pump(() => r.Calls.Any(c => c.Value > 0)));
        int calls = r.Calls.Count;
        EngineObject.DestroyNow(_pool.Owner);
        // The worker stops on its own thread, so this waits in real time, for at most three
        // seconds, instead of pumping frames.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (unit._download.Progress_expose >= 0 && sw.ElapsedMilliseconds < 3000) Thread.Sleep(5);
        Assert.Equal(-1f, unit._download.Progress_expose);
        Assert.True(unit._download.thread!.Join(2000));
        Assert.True(r.Released);
        Frames(3);
        // Destruction is silent for the script: not even the -1 seen on the unit reaches the
        // callback.
        Assert.Equal(calls, r.Calls.Count);
        Assert.True(new FileInfo(Save("killed.bin")).Length < 200000);
    }
}
