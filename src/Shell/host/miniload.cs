#pragma warning disable CS8981 // lower-case class names are the names the scripts use
using System.Collections;
using System.Globalization;
using Engine;
using LuaBinding;

namespace Shell;

/// <summary>
/// Boot controller of the scene "miniload": installs the packaged scripts when needed, starts
/// the script host, reports the boot scene to the scripts and creates the application-event relay.
/// </summary>
public class miniload : Component
{
    public folder fod;

    /// <summary>True once this start has installed the packaged scripts.</summary>
    public static bool new_installation;

    /// <summary>
    /// When set (the window shows the install's progress), the install runs on a worker thread while
    /// the frames go on; otherwise it blocks the frame, as a headless run wants for repeatable steps.
    /// </summary>
    [ScriptHidden] public static bool InstallInBackground { get; set; }

    static float s_progress = -1;

    /// <summary>The running install's unpacked fraction (0 to 1), or -1 while no install runs.</summary>
    [ScriptHidden] public static float InstallProgress => Volatile.Read(ref s_progress);

    protected override void OnWake()
    {
        fod = new folder();
        LuaInstance.Instance.Destroy();
        appData.timeStampCli = appData.UnixSeconds(DateTime.UtcNow);
        new_installation = false;
        StartTask(delayLoad());
        FirebaseUtil.Instance.Init();
    }

    IEnumerator delayLoad()
    {
        yield return new WaitSeconds(0.2);
        yield return WaitEndOfFrame.Instance;

        bool install;
        try { install = CheckPackage(); }
        catch (Exception ex) { LogBootError(ex); yield break; }

        if (install)
        {
            Volatile.Write(ref s_progress, 0);
            fod.InstallProgress = f => Volatile.Write(ref s_progress, f);
            int rc = 0;
            Exception? failed = null;
            if (InstallInBackground)
            {
                var job = Task.Run(() => CopyScripts(fod));
                while (!job.IsCompleted) yield return null;
                // The installer's log entries reach the handlers before the boot goes on.
                Log.DeliverPending();
                if (job.IsCompletedSuccessfully) rc = job.Result;
                else failed = job.Exception!.InnerException ?? job.Exception;
            }
            else
            {
                try { rc = CopyScripts(fod); }
                catch (Exception ex) { failed = ex; }
            }
            fod.InstallProgress = null;
            Volatile.Write(ref s_progress, -1);
            // An install that fails outside its own guarded steps ends the boot as any error of the boot does.
            if (failed is not null) { LogBootError(failed); yield break; }
            if (rc >= 0) new_installation = true;
            else Log.Error("CopyLuaFiles ERROR" + rc.ToString(CultureInfo.InvariantCulture));
        }

        try
        {
            var host = LuaInstance.Instance;
            host.Init();
            host.CallMiniLoad();
            ApplicationEvent.Instance.init();
        }
        catch (Exception ex) { LogBootError(ex); }
    }

    /// <summary>The install step of the boot (tests make it fail).</summary>
    internal static Func<folder, int> CopyScripts = static f => f.CopyLuaFiles();

    /// <summary>Reads the packaged stamp and scripts and runs the update check; true when they must be installed.</summary>
    bool CheckPackage()
    {
        var stamp = LoadTextAsset("VersionStamp");
        var scripts = LoadTextAsset("myLua");
        int rc = fod.InitAndCheckUpdate(stamp, scripts, Array.Empty<byte>());
        if (rc < 0) Log.Warning("InitAndCheckUpdate ERROR" + rc.ToString(CultureInfo.InvariantCulture));
        // Nothing installed, a newer package, or an installed stamp that cannot be read: install.
        return rc == 1 || rc == (int)folder.ERROR_CODE.NO_CURR_VER_FILE || rc == (int)folder.ERROR_CODE.CURR_VER_FILE_FORMAT_ERROR;
    }

    static byte[] LoadTextAsset(string name)
    {
        var asset = App.ReadAssetBytes(name) ?? throw new FileNotFoundException("packaged text asset not found: " + name, name);
        var text = new TextData(name, asset);
        var bytes = text.Bytes;
        EngineObject.DestroyNow(text);
        return bytes;
    }

    static void LogBootError(Exception ex) =>
        Log.Error(" try catch delayLoad Error {0},{1}", ex is ScriptCallError se ? se.Message : ex.Message, ex.StackTrace);
}
