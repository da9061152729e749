using Engine;
using LuaBinding;

namespace Shell;

/// <summary>Copies a packaged text asset into a file and reports the outcome to a script function.</summary>
public class AsyncFileTransfer
{
    /// <summary>
    /// Copies the asset <paramref name="sourceFile"/> to <paramref name="savePath"/>; the callback gets
    /// (sourceFile, seq, code). The callback handle is given back once the copy has answered, on every path.
    /// </summary>
    public static void ApkTransferFile(string sourceFile, string savePath, int seq, LuaFunctionRef? callBack)
    {
        try { Transfer(sourceFile, savePath, seq, callBack); }
        finally { callBack?.ReleaseRef(); }
    }

    static void Transfer(string sourceFile, string savePath, int seq, LuaFunctionRef? callBack)
    {
        Log.Error("sourceFile:" + sourceFile + "|savePath:" + savePath + "|seq:" + seq.ToString(System.Globalization.CultureInfo.InvariantCulture));
        byte[]? bytes = null;
        try
        {
            var raw = App.ReadAssetBytes(sourceFile);
            if (raw is not null)
            {
                var asset = new TextData(sourceFile, raw);
                bytes = asset.Bytes;
                EngineObject.DestroyNow(asset);
            }
        }
        catch (Exception ex) { Log.Error("Read Data_A ERROR" + ex.Message); }

        if (bytes is null || bytes.Length == 0)
        {
            Log.Error("existA" + "False");
            Report(callBack, sourceFile, seq, -1);
            return;
        }

        bool folders;
        try { folders = FileTools.CreateFilePath(savePath); }
        catch (Exception ex)
        {
            Log.Error("CreateFilePath B false " + ex.Message);
            Report(callBack, sourceFile, seq, -2);
            return;
        }
        if (!folders)
        {
            Log.Error("CreateFilePath B false");
            Report(callBack, sourceFile, seq, -2);
            return;
        }

        try { File.WriteAllBytes(savePath, bytes); }
        catch (Exception ex)
        {
            Log.Error("File.WriteAllBytes error" + ex.Message);
            Report(callBack, sourceFile, seq, -3);
            return;
        }
        Report(callBack, sourceFile, seq, 1);
    }

    static void Report(LuaFunctionRef? callBack, string sourceFile, int seq, int code)
    {
        if (!callBack.IsAbsent()) callBack!.CallWithArgs(sourceFile, seq, code);
    }

    public void Close() { }
}
