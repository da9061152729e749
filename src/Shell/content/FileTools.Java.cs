using Shell.Android;

namespace Shell;

public partial class FileTools
{
    /// <summary>The app's Android-side file loader class and its static method.</summary>
    internal const string LoaderClass = "com.vek.varnim";
    internal const string LoaderMethod = "loadFile";

    /// <summary>Calls the static Java method "loadFile" of "com.vek.varnim" with the path.</summary>
    static byte[]? JavaLoadFile(string path) => JavaBridge.Current.CallStaticBytes(LoaderClass, LoaderMethod, path);
}
