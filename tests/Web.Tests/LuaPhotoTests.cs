/*
 * Drives LuaPhoto from scripts and checks what comes back to the script functions, the images and
 * the demo server's disk. A script calls SelectPicture or Upload, the test steps the world until
 * the answer is delivered, and Calls() then lists what the recording functions received, as
 * "tag:argument". Picture answers come through the fake activity on Bridge or from a direct call
 * of OnPhoto; uploads go over real HTTP to the demo server or to a small TCP listener made by the
 * test. Functions made with held() are also tracked in a weak table, so a heldCount() of 0 shows
 * that LuaPhoto no longer holds them. The last tests leave the scripts out and post straight to
 * the server.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Ui;
using Shell;
using Shell.Android;

// The engine world and the script VM belong to the test's own thread, so these tests wait for
// their HTTP calls on it instead of awaiting them (a continuation could resume elsewhere).
#pragma warning disable xUnit1031

namespace Web.Tests;

/// <summary>LuaPhoto from the scripts: selection through the activity, answers, MD5 and the real upload.</summary>
public sealed class LuaPhotoTests : ScriptFixture
{
    public LuaPhotoTests()
    {
        // The keys of the weak table do not keep their functions alive, so an entry vanishes at a
        // collection once nothing else refers to the function. heldCount() forces full collections
        // first and then counts the survivors. The names are globals because later Run and Eval
        // calls use them.
        Run("""
            photo = LuaPhoto.Instance
            canvas = UI.UiBuild.Canvas("C", 0)
            img = UI.UiBuild.Image(canvas, "Avatar", 0, 0, 100, 100, Color.New(1, 1, 1, 1))
            img2 = UI.UiBuild.Image(canvas, "Avatar2", 0, 0, 100, 100, Color.New(1, 1, 1, 1))
            weak = setmetatable({}, { __mode = "k" })
            function held(tag) local f = rec(tag) weak[f] = tag return f end
            function heldCount() collectgarbage() collectgarbage() local n = 0 for _ in pairs(weak) do n = n + 1 end return n end
            """);
    }

    /// <summary>
    /// Looks below the canvas "C" that the constructor made, so the name is that of a direct child.
    /// </summary>
    UiImage Image(string name) => SceneObject.Find("C/" + name)!.GetComponent<UiImage>()!;

    [Fact]
    public void Instance_is_one_persistent_object_named_LuaPhoto()
    {
        // Eval hands results back as text, hence the string "true".
        Assert.Equal("true", Eval("LuaPhoto.Instance == photo"));
        var o = SceneObject.Find("LuaPhoto");
        Assert.NotNull(o);
        Assert.Same(LuaPhoto.Instance, o!.GetComponent<LuaPhoto>());
    }

    [Fact]
    public void A_picked_picture_reaches_the_image_and_the_function_on_a_later_frame_and_both_are_released()
    {
        var png = Png(6, 4);
        Bridge.Activity.Picture = png;
        Run("""photo:SelectPicture(img, false, held("photo"))""");
        Assert.Empty(Calls()); // not in the frame of the call
        // The order matters: the activity has to finish first so that its picture is ready, and
        // the frames stepped afterwards deliver it on the test's thread.
        Assert.True(Bridge.WaitIdle(TimeSpan.FromSeconds(5)));
        World.Step(2);
        Assert.Equal("photo:" + Convert.ToBase64String(png), Assert.Single(Calls()));
        var sprite = Image("Avatar").Sprite!;
        Assert.Equal((6, 4), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        // The function was made with held(), so a leftover reference in LuaPhoto would make this
        // 1.
        Assert.Equal("0", Eval("heldCount()"));
        // One answer per selection: a second message finds nothing stored.
        LuaPhoto.Instance.OnPhoto(Convert.ToBase64String(Png(2, 2)));
        Assert.Single(Calls());
    }

    [Fact]
    public void Cropping_sends_the_centred_square()
    {
        // Only columns 3 and 4 of the 8x2 picture are green. The centred square has side 2 and
        // starts at (8 - 2) / 2 = 3, so a correct crop is wholly green and one shifted by a column
        // would contain red.
        Bridge.Activity.Picture = Png(8, 2, (x, y) => x is >= 3 and <= 4 ? Rgba.FromBytes(0, 200, 0) : Rgba.FromBytes(200, 0, 0));
        Run("""photo:SelectPicture(img, true, function(b64) got = b64 end)""");
        Assert.True(Bridge.WaitIdle(TimeSpan.FromSeconds(5)));
        World.Step(2);
        var t = Texture.Decode(Convert.FromBase64String(Eval("got")))!;
        Assert.Equal((2, 2), (t.Width, t.Height));
        // Channels are fractions of 1; adding 0.5 before the cast rounds to the nearest byte, so
        // 200/255 comes back as 200 and not 199.
        Assert.Equal(200, (int)(t.GetPixel(0, 0).G * 255 + 0.5f));
        Assert.Equal((2, 2), (Image("Avatar").Sprite!.Texture.Width, Image("Avatar").Sprite!.Texture.Height));
    }

    [Theory]
    [InlineData(true, false)]   // the player cancels
    [InlineData(false, true)]   // a file that does not decode
    public void Cancel_or_a_broken_file_answers_nothing(bool cancel, bool broken)
    {
        // A valid picture is set even for the cancel case, so the silence can come only from the
        // choice and not from a missing picture.
        if (cancel) { Bridge.Activity.Choice = PictureChoice.Cancel; Bridge.Activity.Picture = Png(2, 2); }
        if (broken) Bridge.Activity.Picture = System.Text.Encoding.ASCII.GetBytes("this is not a picture at all");
        Run("""photo:SelectPicture(img, false, rec("photo"))""");
        Assert.True(Bridge.WaitIdle(TimeSpan.FromSeconds(5)));
        // Frames still run after the bridge is idle, to give a wrong answer the chance to show up
        // before the checks for nothing.
        World.Step(3);
        Assert.Empty(Calls());
        Assert.Null(Image("Avatar").Sprite);
        if (broken) Assert.True(Logs.Contains("not a picture that can be decoded"));
    }

    [Fact]
    public void Two_selections_before_the_answer_give_it_to_the_second_only()
    {
        Run("""
            photo:SelectPicture(img, false, held("first"))
            photo:SelectPicture(img2, false, rec("second"))
            """);
        // Answers by hand, without waiting for the activity, while both selections have been made
        // and the second has replaced the first.
        LuaPhoto.Instance.OnPhoto(Convert.ToBase64String(Png(3, 3)));
        Assert.Equal("second:" + Convert.ToBase64String(Png(3, 3)), Assert.Single(Calls()));
        Assert.Null(Image("Avatar").Sprite);
        Assert.NotNull(Image("Avatar2").Sprite);
        // Only "first" was made with held(), so this count is about the replaced function alone.
        Assert.Equal("0", Eval("heldCount()")); // the replaced function was given back
    }

    [Fact]
    public void Off_android_the_selection_is_stored_and_completed_by_OnPhoto_from_the_scripts()
    {
        // On this platform SelectPicture sends no request to the activity; the selection just
        // waits until something calls OnPhoto. The image may be nil, and the text reaches the
        // function unchanged.
        App.Platform = RuntimePlatform.Desktop;
        Run("""photo:SelectPicture(nil, false, rec("p"))""");
        Assert.Empty(Bridge.Activity.PictureRequests);
        Run("""photo:OnPhoto("aGk=")""");
        Assert.Equal("p:aGk=", Assert.Single(Calls()));
    }

    [Fact]
    public void OnPhoto_without_an_image_still_calls_and_text_that_is_not_base64_is_an_error_that_keeps_the_selection()
    {
        Run("""photo:SelectPicture(img, false, rec("p"))""");
        // The pcall turns the raised error into ok = false, so the script goes on. The selection
        // must survive this, because the next OnPhoto call answers the same one.
        Run("""ok, err = pcall(function() photo:OnPhoto("%%% not base64") end)""");
        Assert.Equal("false", Eval("ok"));
        Assert.Empty(Calls());
        // Bytes that are Base64 but no picture: a blank 100x100 texture is shown.
        LuaPhoto.Instance.OnPhoto(Convert.ToBase64String(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
        Assert.Equal((100, 100), (Image("Avatar").Sprite!.Texture.Width, Image("Avatar").Sprite!.Texture.Height));
        Run("""photo:SelectPicture(nil, false, rec("q"))""");
        LuaPhoto.Instance.OnPhoto("aGk=");
        // The selection "p" was completed in between, so the newest entry is the one compared.
        Assert.Equal("q:aGk=", Calls()[^1]);
    }

    [Fact]
    public void A_new_selection_made_inside_the_function_is_kept()
    {
        // The stored selection has to be cleared before its function is called. Clearing it
        // afterwards would wipe out the one made inside the function, and the second OnPhoto would
        // find nothing.
        Run("""photo:SelectPicture(nil, false, function(s) calls[#calls+1] = "one" photo:SelectPicture(nil, false, rec("two")) end)""");
        LuaPhoto.Instance.OnPhoto("aGk=");
        LuaPhoto.Instance.OnPhoto("aGk=");
        Assert.Equal(new[] { "one", "two:aGk=" }, Calls());
    }

    [Fact]
    public void SetTitles_writes_the_dialog_texts_and_AddCallback_DoCallback_call_the_last_function()
    {
        // There is one callback slot: adding "b" replaces "a", so DoCallback reaches "b" alone.
        Run("""
            photo:SetTitles("拍照", "相册", "取消")
            photo:AddCallback(rec("a"))
            photo:AddCallback(rec("b"))
            photo:DoCallback("hello")
            """);
        var d = Bridge.Statics<PictureSelectDialog>();
        Assert.Equal(("拍照", "相册", "取消"), (d.CameraText, d.AlbumText, d.CancelText));
        Assert.Equal("b:hello", Assert.Single(Calls()));
    }

    /// <summary>
    /// The Chinese character takes three bytes in UTF-8, so its row fails if another encoding is
    /// hashed. A nil input gives nil back instead of an error.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("牌", "7d9e9bf8ee58d32e733d7ddcb0b0c99d")]
    public void GetMd5Hash_gives_lower_case_hex_of_the_utf8_bytes(string input, string expected)
    {
        Assert.Equal(expected, LuaPhoto.Instance.GetMd5Hash(input));
        Assert.Equal("nil", Eval("photo:GetMd5Hash(nil)"));
    }

    [Fact]
    public void Upload_posts_the_picked_picture_to_the_demo_server_which_stores_and_serves_the_same_bytes()
    {
        var png = Png(5, 5);
        Bridge.Activity.Picture = png;
        // Keeps the Base64 text in the global "picked", which the upload script below decodes
        // again.
        Run("photo:SelectPicture(img, false, function(b64) picked = b64 end)");
        Assert.True(Bridge.WaitIdle(TimeSpan.FromSeconds(5)));
        World.Step(2);
        // unb64 returns two values; the extra parentheses keep just the first, as the second would
        // otherwise shift the file name and type along by one argument. In this raw string, double
        // braces insert C# values.
        Run($$"""
            local form = Engine.Networking.WebForm.New()
            form:AddField("user", "alice")
            form:AddBinaryData("avatar", (require("mime.core").unb64(picked)), "avatar.png", "image/png")
            photo:Upload("{{Url("/avatar/upload")}}", form, held("done"), held("error"))
            """);
        StepUntil(() => Calls().Length > 0, "the upload's answer");
        var answer = Assert.Single(Calls());
        Assert.StartsWith("done:", answer);
        var json = System.Text.Json.JsonDocument.Parse(answer["done:".Length..]).RootElement;
        // The server names the file after the "user" field, not after the "avatar.png" sent with
        // the data.
        Assert.Equal(png, File.ReadAllBytes(Path.Combine(Root, "avatars", "alice.png")));
        using var http = new HttpClient();
        Assert.Equal(png, http.GetByteArrayAsync(json.GetProperty("url").GetString()).Result);
        // Gives the upload some more frames to wind up after its answer before the held functions
        // are counted.
        StepFor(0.1);
        Assert.Equal("0", Eval("heldCount()"));
    }

    /// <summary>
    /// Both answers come from the demo server, and the script's error function gets the status line
    /// as its text. The form has a user but no file, which is what makes the second row a 400.
    /// </summary>
    [Theory]
    [InlineData("/avatar/nosuch", "HTTP/1.1 404 Not Found")]
    [InlineData("/avatar/upload", "HTTP/1.1 400 Bad Request")] // a form without the picture
    public void Upload_errors_reach_the_error_function(string path, string text)
    {
        Run($$"""
            local form = Engine.Networking.WebForm.New()
            form:AddField("user", "bob")
            photo:Upload("{{Url(path)}}", form, held("done"), held("error"))
            """);
        StepUntil(() => Calls().Length > 0, "the upload's answer");
        Assert.Equal("error:" + text, Assert.Single(Calls()));
        Assert.Equal("0", Eval("heldCount()"));
    }

    [Fact]
    public void An_upload_to_a_server_that_never_answers_times_out()
    {
        // Port 0 lets the system pick a free port. The listener never accepts, but the system
        // still completes the connection, so the request hangs instead of being refused.
        var stalled = new TcpListener(IPAddress.Loopback, 0);
        stalled.Start();
        int old = LuaPhoto.UploadTimeoutSeconds;
        // This setting is static and shared by all tests, so the finally block must put the old
        // value back.
        LuaPhoto.UploadTimeoutSeconds = 1;
        try
        {
            int port = ((IPEndPoint)stalled.LocalEndpoint).Port;
            Run($$"""
                local form = Engine.Networking.WebForm.New()
                form:AddField("user", "carol")
                photo:Upload("http://127.0.0.1:{{port}}/avatar/upload", form, held("done"), held("error"))
                """);
            // The limit of 10 leaves ample room above the time-out of 1 second being tested.
            StepUntil(() => Calls().Length > 0, "the time-out", 10);
            Assert.Equal("error:Request timeout", Assert.Single(Calls()));
            Assert.Equal("0", Eval("heldCount()"));
        }
        finally { LuaPhoto.UploadTimeoutSeconds = old; stalled.Stop(); }
    }

    [Fact]
    public void A_large_upload_on_a_slow_link_is_not_cut_off_while_its_bytes_are_moving()
    {
        // A server that takes the body at about 1.3 MB a second, then answers.
        var slow = new TcpListener(IPAddress.Loopback, 0);
        slow.Server.ReceiveBufferSize = 64 << 10; // fixed, so the system does not take megabytes on the server's behalf
        slow.Start();
        int old = LuaPhoto.UploadTimeoutSeconds;
        // Set well below the length of the whole upload, so the test passes only if the time-out
        // does not run while bytes are still moving.
        LuaPhoto.UploadTimeoutSeconds = 2;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The server needs its own thread, because the test's thread is busy stepping the world.
        // It handles a single connection.
        var serve = Task.Run(() =>
        {
            using var c = slow.AcceptTcpClient();
            var st = c.GetStream();
            var buf = new byte[64 << 10];
            var head = new List<byte>();
            // Reads one byte at a time up to the blank line that ends the headers, so that no byte
            // of the body is swallowed and the count below stays exact.
            while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
            {
                int b = st.ReadByte();
                if (b < 0) return;
                head.Add((byte)b);
            }
            var text = System.Text.Encoding.ASCII.GetString(head.ToArray());
            var line = text.Split("\r\n").First(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            // 15 is the length of "Content-Length:", so the slice leaves the number.
            long left = long.Parse(line[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            while (left > 0)
            {
                int n = st.Read(buf, 0, (int)Math.Min(buf.Length, left));
                if (n == 0) return;
                left -= n;
                // Each read takes at most 64 KiB and is followed by 50 ms of sleep. A body of 6
                // MiB needs at least 96 reads, so the answer comes after 4.8 seconds or more, well
                // past the time-out of 2.
                Thread.Sleep(50);
            }
            // Content-Length: 8 must match the length of "received"; change both together.
            st.Write("HTTP/1.1 200 OK\r\nContent-Length: 8\r\nConnection: close\r\n\r\nreceived"u8);
        });
        try
        {
            int port = ((IPEndPoint)slow.LocalEndpoint).Port;
            SetBig(6 << 20);
            Run($$"""
                local form = Engine.Networking.WebForm.New()
                form:AddField("user", "ida")
                form:AddBinaryData("avatar", big, "a.png", "image/png")
                photo:Upload("http://127.0.0.1:{{port}}/avatar/upload", form, held("done"), held("error"))
                """);
            StepUntil(() => Calls().Length > 0, "the answer", 60);
            Assert.Equal("done:received", Assert.Single(Calls()));
            Assert.True(clock.Elapsed.TotalSeconds > 3, "the upload took longer than the time-out: " + clock.Elapsed.TotalSeconds);
            Assert.Equal("0", Eval("heldCount()"));
        }
        finally { LuaPhoto.UploadTimeoutSeconds = old; slow.Stop(); serve.Wait(5000); }
    }

    /// <summary>
    /// Puts the bytes into the script global "big". They travel as Base64 inside the script's
    /// source, about 8.4 million characters for 6 MiB. The fixed seed gives the same data in each
    /// run.
    /// </summary>
    void SetBig(int bytes)
    {
        var data = new byte[bytes];
        new Random(5).NextBytes(data);
        Run("big = (require('mime.core').unb64('" + Convert.ToBase64String(data) + "'))");
    }

    /// <summary>
    /// Path separators and leading dots do not reach the stored name, and an empty user becomes
    /// "player".
    /// </summary>
    [Theory]
    [InlineData("../../escape", "escape.png")]
    [InlineData("/etc/passwd", "etcpasswd.png")]
    [InlineData("", "player.png")]
    public void The_demo_server_keeps_every_avatar_inside_its_folder(string user, string stored)
    {
        using var http = new HttpClient();
        using var form = new MultipartFormDataContent { { new StringContent(user), "user" }, { new ByteArrayContent(Png(2, 2)), "avatar", "a.png" } };
        var answer = http.PostAsync(Url("/avatar/upload"), form).Result;
        Assert.True(answer.IsSuccessStatusCode);
        // Compares the whole folder listing, so a second file or a different name fails too.
        Assert.Equal(new[] { stored }, Directory.GetFiles(Path.Combine(Root, "avatars")).Select(Path.GetFileName));
        using var text = new MultipartFormDataContent { { new StringContent("x"), "user" }, { new ByteArrayContent("not a picture"u8.ToArray()), "avatar", "a.png" } };
        // Bytes that are not a picture are refused with 415, even though the file name ends in
        // .png.
        Assert.Equal(415, (int)http.PostAsync(Url("/avatar/upload"), text).Result.StatusCode);
    }

    [Theory]
    [InlineData("truncated-8-bytes.jpg")]    // once hung the server's decoder for ever
    [InlineData("declares-16000x16000.jpg")] // once took gigabytes to decode
    public void The_demo_server_refuses_a_damaged_or_huge_avatar(string fixture)
    {
        // The short time-out makes a server stuck in decoding fail the test rather than block the
        // run.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", fixture));
        using var form = new MultipartFormDataContent { { new StringContent("x"), "user" }, { new ByteArrayContent(bytes), "avatar", "a.jpg" } };
        Assert.Equal(415, (int)http.PostAsync(Url("/avatar/upload"), form).Result.StatusCode);
        // A folder that does not exist and one that is empty both count as nothing stored.
        Assert.False(Directory.Exists(Path.Combine(Root, "avatars")) && Directory.EnumerateFiles(Path.Combine(Root, "avatars")).Any());
    }

    [Fact]
    public void An_upload_on_an_inactive_object_answers_the_error_and_gives_the_functions_back()
    {
        // The object must be inactive before Upload is called. LuaPhoto then answers through the
        // error function itself, and the server's request list confirms that nothing was sent.
        LuaPhoto.Instance.Owner.SetActive(false);
        Run($$"""
            local form = Engine.Networking.WebForm.New()
            form:AddField("user", "gus")
            photo:Upload("{{Url("/avatar/upload")}}", form, held("done"), held("error"))
            """);
        StepFor(0.2);
        Assert.Equal("error:LuaPhoto is inactive: the upload was not started", Assert.Single(Calls()));
        Assert.Equal("0", Eval("heldCount()"));
        Assert.DoesNotContain(Server.Requests, r => r.PathAndQuery == "/avatar/upload");
    }

    [Fact]
    public void An_upload_function_that_raises_still_gives_back_both_functions_and_the_request()
    {
        // The function is a local, so once this script ends only LuaPhoto can keep it alive. The
        // control entry shows that the collection works: if it stayed, the final count could not
        // be 0.
        Run($$"""
            local form = Engine.Networking.WebForm.New()
            form:AddField("user", "hal")
            form:AddBinaryData("avatar", (require("mime.core").unb64("{{Convert.ToBase64String(Png(2, 2))}}")), "a.png", "image/png")
            weak[function() end] = "x" -- a control: collected like any other
            local f = function(body) calls[#calls + 1] = "done" error("boom in done") end
            weak[f] = "done"
            photo:Upload("{{Url("/avatar/upload")}}", form, f, held("error"))
            """);
        StepUntil(() => Calls().Length > 0, "the answer");
        // The extra frames would expose a late call of the error function; an error raised inside
        // "done" goes to the log and does not count as a failed upload.
        StepFor(0.2);
        Assert.Equal(new[] { "done" }, Calls());
        Assert.True(Logs.Contains("boom in done"));
        Assert.Equal("0", Eval("heldCount()"));
    }

    [Fact]
    public void An_OnPhoto_function_that_raises_is_an_error_to_the_caller_and_the_selection_is_over()
    {
        Run("""
            local f = function(b64) calls[#calls + 1] = "photo" error("boom in photo") end
            weak[f] = "photo"
            photo:SelectPicture(img, false, f)
            """);
        // Unlike an upload's function, this one runs inside the OnPhoto call, so its error passes
        // through to the caller and pcall sees it.
        Run($$"""ok, err = pcall(function() photo:OnPhoto("{{Convert.ToBase64String(Png(2, 2))}}") end)""");
        Assert.Equal("false", Eval("ok"));
        Assert.Contains("boom in photo", Eval("err"));
        Assert.NotNull(Image("Avatar").Sprite); // the picture was shown before the function ran
        LuaPhoto.Instance.OnPhoto("aGk=");      // one answer per selection
        Assert.Equal(new[] { "photo" }, Calls());
        Assert.Equal("0", Eval("heldCount()"));
    }

    [Fact]
    public void The_avatar_answer_names_the_server_itself_whatever_the_Host_header_says()
    {
        using var http = new HttpClient();
        using var form = new MultipartFormDataContent { { new StringContent("dora"), "user" }, { new ByteArrayContent(Png(2, 2)), "avatar", "a.png" } };
        using var req = new HttpRequestMessage(HttpMethod.Post, Url("/avatar/upload")) { Content = form };
        // Overrides the Host header that HttpClient would take from the address, while the request
        // still goes to the demo server.
        req.Headers.Host = "evil.example";
        var answer = http.Send(req);
        Assert.True(answer.IsSuccessStatusCode);
        var url = System.Text.Json.JsonDocument.Parse(answer.Content.ReadAsStringAsync().Result).RootElement.GetProperty("url").GetString()!;
        // Only the start is compared, which leaves the value of v open.
        Assert.StartsWith(Server.BaseUrl + "/avatars/dora.png?v=", url);
    }

    [Fact]
    public void Only_pictures_that_decode_are_stored_and_a_refused_one_keeps_the_old_avatar()
    {
        using var http = new HttpClient();
        var good = Png(3, 3);
        using (var form = new MultipartFormDataContent { { new StringContent("erin"), "user" }, { new ByteArrayContent(good), "avatar", "a.png" } })
            Assert.True(http.PostAsync(Url("/avatar/upload"), form).Result.IsSuccessStatusCode);
        // PNG's first bytes, then rubbish: not a picture.
        var fake = good.Take(16).Concat(Enumerable.Repeat((byte)0x55, 200)).ToArray();
        // The fake keeps 16 real bytes, including the PNG signature of 8, and adds 200 of filler.
        // A check of the signature alone would let it through, so a 415 shows that the server
        // looks further.
        using (var form = new MultipartFormDataContent { { new StringContent("erin"), "user" }, { new ByteArrayContent(fake), "avatar", "a.png" } })
            Assert.Equal(415, (int)http.PostAsync(Url("/avatar/upload"), form).Result.StatusCode);
        // The user is the same in both posts, so writing the file before checking it would have
        // destroyed the first avatar.
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(Root, "avatars", "erin.png")));
        Assert.Single(Directory.GetFiles(Path.Combine(Root, "avatars")));
    }

    [Fact]
    public void Concurrent_uploads_for_one_user_all_succeed_and_leave_one_of_them()
    {
        // Sizes run from 1x1 to 8x8, so each picture has its own bytes and a file mixed from two
        // uploads would match none of them.
        var pictures = Enumerable.Range(1, 8).Select(i => Png(i, i)).ToList();
        using var http = new HttpClient();
        var codes = pictures.AsParallel().WithDegreeOfParallelism(8).Select(p =>
        {
            using var form = new MultipartFormDataContent { { new StringContent("finn"), "user" }, { new ByteArrayContent(p), "avatar", "a.png" } };
            return (int)http.PostAsync(Url("/avatar/upload"), form).Result.StatusCode;
        }).ToList();
        Assert.All(codes, c => Assert.Equal(200, c));
        var files = Directory.GetFiles(Path.Combine(Root, "avatars"));
        // One file in the folder also means that no partial or temporary file stays behind.
        Assert.Equal("finn.png", Path.GetFileName(Assert.Single(files)));
        // Which upload is written last is not fixed, so any of the eight may be the one kept.
        Assert.Contains(pictures, p => p.SequenceEqual(File.ReadAllBytes(files[0])));
    }

    [Fact]
    public void A_large_declared_avatar_is_refused_before_it_is_sent()
    {
        using var tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, Server.Port);
        var s = tcp.GetStream();
        // A server that waited for the missing body would send nothing, and the read would then
        // throw after 5 seconds.
        s.ReadTimeout = 5000;
        // Written over a bare socket so that the headers can declare 60,000,000 bytes while just 5
        // bytes of body follow. The 413 therefore has to be decided from the headers.
        s.Write(System.Text.Encoding.ASCII.GetBytes("POST /avatar/upload HTTP/1.1\r\nHost: x\r\nContent-Type: multipart/form-data; boundary=b\r\nContent-Length: 60000000\r\n\r\n--b\r\n"));
        var buf = new byte[256];
        int n = s.Read(buf);
        Assert.StartsWith("HTTP/1.1 413", System.Text.Encoding.ASCII.GetString(buf, 0, n));
    }
}
