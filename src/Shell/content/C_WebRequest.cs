using System.Collections;
using Engine;

namespace Shell;

/// <summary>
/// Runs HTTP GET requests as frame-driven tasks on the main thread and hands each finished
/// request to its callback, once, after success and failure alike. The request is disposed of
/// when the callback returns. Lives on the object "C_WebRequest", which a scene load destroys
/// together with its running requests.
/// </summary>
public class C_WebRequest : Component
{
    public static C_WebRequest? instance;

    readonly HashSet<WebRequest> _running = new();

    public static C_WebRequest Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed)
            {
                var go = new SceneObject("C_WebRequest");
                instance = go.AddComponent<C_WebRequest>();
            }
            return instance;
        }
    }

    public void DownloadFile(string url, string? downloadFilePathAndName, Action<WebRequest, object[]?> actionResult, object[]? objs) =>
        StartTask(Run(this, null, url, 0, actionResult, objs, requireCallback: true));

    public void DownloadFileWithTimeout(string url, string? downloadFilePathAndName, Action<WebRequest, object[]?> actionResult, int timeout, object[]? objs) =>
        StartTask(Run(this, null, url, timeout, actionResult, objs, requireCallback: true));

    public void DownloadFileWithGMT(string? GMT, string url, string? downloadFilePathAndName, Action<WebRequest, object[]?>? actionResult, object[]? objs) =>
        StartTask(Run(this, GMT ?? "", url, 0, actionResult, objs, requireCallback: false));

    public void DownloadFileWithGMTAndTimeout(string? GMT, string url, string? downloadFilePathAndName, Action<WebRequest, object[]?> actionResult, int timeout, object[]? objs) =>
        StartTask(Run(this, GMT ?? "", url, timeout, actionResult, objs, requireCallback: true));

    static IEnumerator Run(C_WebRequest owner, string? gmt, string url, int timeout, Action<WebRequest, object[]?>? actionResult, object[]? objs, bool requireCallback)
    {
        var request = new WebRequest(url);
        owner._running.Add(request);
        try
        {
            if (gmt is not null) request.SetRequestHeader("If-Modified-Since", gmt);
            if (timeout > 0) request.Timeout = timeout;
            yield return request.Send();
            if (actionResult is null)
            {
                if (requireCallback) throw new ArgumentNullException(nameof(actionResult));
            }
            else actionResult(request, objs);
        }
        finally
        {
            owner._running.Remove(request);
            request.Dispose();
        }
    }

    /// <summary>A scene load ends the running requests with their tasks: their transfers are aborted and released.</summary>
    protected override void OnDestroyed()
    {
        foreach (var r in _running) r.Dispose();
        _running.Clear();
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
