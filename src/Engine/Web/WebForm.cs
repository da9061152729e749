using System.Net.Http.Headers;

namespace Engine;

/// <summary>
/// A multipart form the scripts build and a request posts: text fields and files, in the order
/// they were added. A request copies the parts when it is sent, so the form may be reused.
/// </summary>
public sealed class WebForm
{
    sealed record Part(string Name, string? Value, byte[]? Data, string? FileName, string? MimeType);

    readonly List<Part> _parts = new();

    public int Count => _parts.Count;

    /// <summary>Adds a text field.</summary>
    public void AddField(string fieldName, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        _parts.Add(new Part(fieldName, value ?? "", null, null, null));
    }

    /// <summary>Adds a file part; the file name defaults to the field's name, the type to "application/octet-stream".</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        _parts.Add(new Part(fieldName, null, (byte[])contents.Clone(), string.IsNullOrEmpty(fileName) ? fieldName : fileName,
            string.IsNullOrEmpty(mimeType) ? "application/octet-stream" : mimeType));
    }

    /// <summary>The form as a request body.</summary>
    internal HttpContent ToContent()
    {
        var content = new MultipartFormDataContent();
        foreach (var p in _parts)
        {
            if (p.Data is null) { content.Add(new StringContent(p.Value ?? "", System.Text.Encoding.UTF8), p.Name); continue; }
            var file = new ByteArrayContent(p.Data);
            file.Headers.ContentType = MediaTypeHeaderValue.TryParse(p.MimeType, out var t) ? t : new MediaTypeHeaderValue("application/octet-stream");
            content.Add(file, p.Name, p.FileName!);
        }
        return content;
    }
}
