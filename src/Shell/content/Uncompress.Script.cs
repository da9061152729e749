using LuaBinding;

namespace Shell;

public sealed partial class Uncompress
{
    /// <summary>Unpacks the archive into the folder; the callback, when given, receives the fraction of entries before each one.</summary>
    public bool UnZip(string FileToUpZip, string ZipedFolder, LuaFunctionRef? callback)
    {
        Action<double>? report = null;
        if (!callback.IsAbsent())
            report = fraction => callback!.CallWithArgs(fraction);
        return Extract(FileToUpZip, ZipedFolder, report, null);
    }
}
