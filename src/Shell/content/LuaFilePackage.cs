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
    public object? luaParam;
    public byte[]? ext_1;
    public byte[]? ext_2;
}
