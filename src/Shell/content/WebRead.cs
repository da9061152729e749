using Engine;

namespace Shell;

/// <summary>
/// A read of a URL or file path that finishes in a later frame: local paths and "file://" URLs
/// are read from disk, "http://" and "https://" URLs with GET. The result is read on the main
/// thread once <see cref="IsDone"/> is true.
/// </summary>
internal sealed class WebRead : IAsyncOperation, IDisposable
{
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };
    readonly Task<byte[]> _task;

    WebRead(Task<byte[]> task) => _task = task;

    public static WebRead Start(string url)
    {
        Task<byte[]> task;
        try
        {
            if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                task = Http.GetByteArrayAsync(url);
            else
            {
                var path = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(url).LocalPath : url;
                task = File.ReadAllBytesAsync(path);
            }
        }
        catch (Exception ex)
        {
            // A read that cannot even start ends like one that failed later.
            task = Task.FromException<byte[]>(ex);
        }
        return new WebRead(task);
    }

    public bool IsDone => _task.IsCompleted;
    public float Progress => IsDone ? 1 : 0;

    /// <summary>The error text, empty when the read succeeded or is still running.</summary>
    public string Error => _task.IsFaulted ? (_task.Exception!.InnerException ?? _task.Exception).Message
        : _task.IsCanceled ? "request cancelled" : "";

    public byte[]? Bytes => _task.IsCompletedSuccessfully ? _task.Result : null;

    public void Dispose() { }
}
