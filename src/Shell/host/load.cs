/*
 * Logs whether configuration bytes arrived and supplies the current Unix time, holding no state
 * between calls.
 */
#pragma warning disable CS8981 // lower-case class names are the names the scripts use
using Engine;

namespace Shell;

/// <summary>A scene component without work of its own.</summary>
public class load : Component
{
    public void otherLoginCallback(string loginType, string account, string parameter, string password) { }

    public void parseConfigFile(byte[]? bytes, object? parameter)
    {
        // An empty array still counts as received; only null logs the error.
        if (bytes is not null) Log.Info("Configure File :" + bytes);
        else Log.Error("Configure file download error!!");
    }

    /// <summary>
    /// Rounding can put the result up to half a second ahead.
    /// </summary>
    public long GetTimeStamp() => appData.UnixSeconds(DateTime.UtcNow);
}
