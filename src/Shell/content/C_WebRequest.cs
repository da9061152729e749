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

    // Each operation may name a file that takes the body as it arrives (bodyFile), instead of memory.

    public void DownloadFile(string url, string? downloadFilePathAndName, Action<WebRequest, object[]?> actionResult, object[]? objs, string? bodyFile = null) =>
        StartTask(Run(this, null, url, 0, actionResult, objs, requireCallback: true, bodyFile));

    public void DownloadFileWithTimeout(string url, string? downloadFilePathAndName, Action<WebRequest, object[]?> actionResult, int timeout, object[]? objs, string? bodyFile = null) =>
        StartTask(Run(this, null, url, timeout, actionResult, objs, requireCallback: true, bodyFile));

    public void DownloadFileWithGMT(string? GMT, string url, string? downloadFilePathAndName, Action<WebRequest, object[]?>? actionResult, object[]? objs, string? bodyFile = null) =>
        StartTask(Run(this, GMT ?? "", url, 0, actionResult, objs, requireCallback: false, bodyFile));

    public void DownloadFileWithGMTAndTimeout(string? GMT, string url, string? downloadFilePathAndName, Action<WebRequest, object[]?> actionResult, int timeout, object[]? objs, string? bodyFile = null) =>
        StartTask(Run(this, GMT ?? "", url, timeout, actionResult, objs, requireCallback: true, bodyFile));

    static IEnumerator Run(C_WebRequest owner, string? gmt, string url, int timeout, Action<WebRequest, object[]?>? actionResult, object[]? objs, bool requireCallback, string? bodyFile)
    {
        var request = new WebRequest(url) { BodyFile = bodyFile };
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
            // A body file that the callback did not take (or that no callback saw) is not left behind.
            if (bodyFile is not null) ContentPaths.TryDelete(bodyFile);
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
