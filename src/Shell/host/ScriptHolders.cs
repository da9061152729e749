#pragma warning disable CS8981 // lower-case class names are the names the scripts use
namespace Shell;

/// <summary>Facts about the running environment for the scripts.</summary>
public class csharpParam
{
    public static int getRunningEnvironment() => 1;
}

/// <summary>A holder through which the scripts pass bytes.</summary>
public class luaBytesTransfer
{
    public byte[]? data;
}

public static class hallConfig
{
    public static int hallVer = 1;
}
