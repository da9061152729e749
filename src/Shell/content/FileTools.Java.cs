namespace Shell;

public partial class FileTools
{
    /// <summary>Calls the static Java method "loadFile" of "com.vek.varnim" with the path.</summary>
    static byte[]? JavaLoadFile(string path) =>
        throw new PlatformNotSupportedException("the Java side is not available: com.vek.varnim.loadFile(" + path + ")");
}
