using Engine;

namespace Shell;

/// <summary>The result record of one script download, handed to the scripts' answer globals.</summary>
public class LuaFilePackage
{
    public int seq;
    public string? filePath;
    public byte[]? fileData;
    /// <summary>The finished request of a plain download; usable only during the answer's call.</summary>
    public WebRequest? uwr;
    public int err_code;
    public string? err_net = "";
    public string? err_file = "";
    /// <summary>
    /// The script's object given with the download. The scripts read it from the record's
    /// userdata, which keeps it while the record lives (the download's own hold ends with its answer).
    /// </summary>
    public object? luaParam;
    public byte[]? ext_1;
    public byte[]? ext_2;

    /// <summary>The record's script-visible name of <see cref="luaParam"/>.</summary>
    internal const string ParamKey = "luaParam";
}
