namespace Shell;

/// <summary>A plain record of a stored file.</summary>
public class FileStore
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Surname { get; set; }
    public string? Uri { get; set; }
    public int Type { get; set; }
    public string? Md5 { get; set; }
    public long Hashkey { get; set; }
    public string? FilePath { get; set; }
    public DateTime ExpireTime { get; set; }
    public string? Data { get; set; }

    public override string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "[FileStore: Id={0}, Name={1},  Surname={2}]", Id, Name, Surname);
}
