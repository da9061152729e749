using Engine;

namespace Shell.Review;

/// <summary>The store's review sheet as the review helper reaches it; on the desktop <see cref="ReviewSheet"/>.</summary>
public interface IReviewSheet
{
    /// <summary>Asks the store for its review sheet (any thread); the store decides whether one shows.</summary>
    void RequestReview();
}

/// <summary>
/// Our stand-in of the store's review sheet: a small prompt in the window (one at a time),
/// closed by either of its buttons or after <see cref="ShownSeconds"/>; the answer is kept.
/// </summary>
public sealed class ReviewSheet : IReviewSheet
{
    readonly object _sync = new();
    int _requests;
    string? _lastAnswer;
    double _shownSeconds = 15;

    /// <summary>How long a prompt stays before it closes itself with "timeout".</summary>
    public double ShownSeconds { get { lock (_sync) return _shownSeconds; } set { lock (_sync) _shownSeconds = value; } }
    public int Requests { get { lock (_sync) return _requests; } }
    /// <summary>"rated", "later" or "timeout" for the last prompt that closed; null before.</summary>
    public string? LastAnswer { get { lock (_sync) return _lastAnswer; } }

    public void RequestReview()
    {
        lock (_sync) _requests++;
        MainThread.Post(() => ReviewPrompt.Show(ShownSeconds, answer => { lock (_sync) _lastAnswer = answer; }));
    }
}

/// <summary>The review sheet on the desktop: a box with two buttons, closed by either or after a while.</summary>
public sealed class ReviewPrompt : Component
{
    public const string ObjectName = "#ReviewPrompt#";
    Action<string>? _answer;
    double _shown, _shownSeconds;

    internal static void Show(double shownSeconds, Action<string> answer)
    {
        if (SceneObject.Find(ObjectName) is not null) return;
        var prompt = Persistent.Create<ReviewPrompt>(ObjectName);
        prompt._answer = answer;
        prompt._shownSeconds = shownSeconds;
    }

    protected override void OnFrame()
    {
        _shown += GameTime.UnscaledDeltaTime;
        if (_shown >= _shownSeconds) Close("timeout");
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
