using Engine;

namespace Shell;

/// <summary>
/// A read of a URL or file path that finishes in a later frame: "http://" and "https://" URLs go
/// through the engine's web request, local paths and "file://" URLs are read from disk. The result
/// is read on the main thread once <see cref="IsDone"/> is true.
/// </summary>
internal sealed class WebRead : IAsyncOperation, IDisposable
{
    readonly WebRequest? _web;
    readonly Task<byte[]>? _file;

    WebRead(WebRequest web) => _web = web;
    WebRead(Task<byte[]> file) => _file = file;

    public static WebRead Start(string url)
    {
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return new WebRead(new WebRequest(url).Send());
        Task<byte[]> task;
        try
        {
            var path = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(url).LocalPath : url;
            task = File.ReadAllBytesAsync(path);
        }
        catch (Exception ex)
        {
            // A read that cannot even start ends like one that failed later.
            task = Task.FromException<byte[]>(ex);
        }
        return new WebRead(task);
    }

    public bool IsDone => _web?.IsDone ?? _file!.IsCompleted;
    public float Progress => IsDone ? 1 : 0;

    /// <summary>The error text, empty when the read succeeded or is still running.</summary>
    public string Error
    {
        get
        {
            if (_web is not null) return _web.Error ?? "";
            if (_file!.IsFaulted) return (_file.Exception!.InnerException ?? _file.Exception).Message;
            return _file.IsCanceled ? "request cancelled" : "";
        }
    }

    public byte[]? Bytes => _web is not null ? (_web.IsDone && _web.Error is null ? _web.Data : null)
        : _file!.IsCompletedSuccessfully ? _file.Result : null;

    public void Dispose() => _web?.Dispose();
}
