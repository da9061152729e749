using Engine;

namespace Shell.Android;

/// <summary>
/// The store review helper: "requestReviewFlow" asks the store for its review sheet, which the
/// desktop shows as a small prompt in the window (one at a time; the answer is kept).
/// </summary>
[JavaClass("com.kerd.lumbo.ReviewUtil")]
public sealed class ReviewUtil : JavaStandIn
{
    int _requests;
    string? _lastAnswer;
    public int ReviewRequests { get { var s = Statics<ReviewUtil>(); lock (s.Sync) return s._requests; } }
    /// <summary>"rated", "later" or "timeout" for the last prompt that closed; null before.</summary>
    public string? LastAnswer { get { var s = Statics<ReviewUtil>(); lock (s.Sync) return s._lastAnswer; } }

    [JavaMethod("requestReviewFlow")]
    void RequestReviewFlow()
    {
        var s = Statics<ReviewUtil>();
        lock (s.Sync) s._requests++;
        MainThread.Post(() => ReviewPrompt.Show(answer => { lock (s.Sync) s._lastAnswer = answer; }));
    }
}

/// <summary>The store's review sheet on the desktop: a box with two buttons, closed by either or after a while.</summary>
public sealed class ReviewPrompt : Component
{
    public const string ObjectName = "#ReviewPrompt#";
    public const double ShownSeconds = 15;
    Action<string>? _answer;
    double _shown;

    internal static void Show(Action<string> answer)
    {
        if (SceneObject.Find(ObjectName) is not null) return;
        Persistent.Create<ReviewPrompt>(ObjectName)._answer = answer;
    }

    protected override void OnFrame()
    {
        _shown += GameTime.UnscaledDeltaTime;
        if (_shown >= ShownSeconds) Close("timeout");
    }

    protected override void OnImmediateGui()
    {
        float x = App.ScreenWidth / 2f - 180, y = App.ScreenHeight / 2f - 70;
        ImmediateGui.Label(new RectF(x, y, 360, 140), "", new GuiStyle(16, Rgba.White, true));
        ImmediateGui.Label(new RectF(x + 20, y + 18, 320, 30), "喜欢棋牌大厅吗？给我们评个分吧", new GuiStyle(20, Rgba.White, false));
        if (ImmediateGui.Button(new RectF(x + 20, y + 80, 150, 40), "★★★★★ 去评分")) Close("rated");
        else if (ImmediateGui.Button(new RectF(x + 190, y + 80, 150, 40), "以后再说")) Close("later");
    }

    void Close(string answer)
    {
        if (_answer is null) return;
        _answer(answer);
        _answer = null;
        EngineObject.Destroy(Owner);
    }
}
