#pragma warning disable CS8981 // lower-case class names are the names the scripts use
namespace Shell;

/// <summary>Process-wide clock stamps in whole seconds since 1970-01-01 00:00 UTC; 0 until set.</summary>
public static class appData
{
    public static long timeStampSvr;
    public static long timeStampCli;
    public static bool DEBUG_DEVICE_RES;
    public static bool DEBUG_DEVICE_LUA;

    /// <summary>Seconds since 1970-01-01 00:00 UTC, rounded to the nearest second (halves to the even one).</summary>
    public static long UnixSeconds(DateTime utc) =>
        (long)Math.Round((utc.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);
}
