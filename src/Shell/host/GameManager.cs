using Engine;

namespace Shell;

/// <summary>Persistent singleton that gives the writable base directory: always the persistent data directory.</summary>
public class GameManager : Component
{
    static GameManager? s_instance;
    string m_writeablePath = "";

    public static GameManager getInstance()
    {
        if (s_instance == null)
        {
            s_instance = Persistent.Create<GameManager>("GameManager");
        }
        return s_instance!;
    }

    protected override void OnWake() => s_instance = this;

    public string getWriteablePath() => App.PersistentDataPath;

    void setWriteablePath(string path) => m_writeablePath = path;

    public SceneObject getNode() => Owner;

    public void checkSetGameStartParams() { }

    /// <summary>Reads "deleteLuaAndRes" and "-writeablepath PATH" from the process's command line.</summary>
    public GameStartParam checkStartParams()
    {
        var result = new GameStartParam();
        var args = App.CommandLineArgs;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "deleteLuaAndRes") result.needRemoveOldCode = true;
            else if (args[i] == "-writeablepath" && i + 1 < args.Length) result.writeablepath = args[++i];
        }
        return result;
    }

    /// <summary>Deletes the installed script and bundle trees.</summary>
    public void deleteLuaAndRes()
    {
        var root = App.PersistentDataPath;
        if (Directory.Exists(root + "/bins")) FileTools.FolderDelete(root + "/bins");
        if (Directory.Exists(root + "/res")) FileTools.FolderDelete(root + "/res");
    }
}

/// <summary>Start parameters read from the command line.</summary>
public class GameStartParam
{
    public bool needRemoveOldCode;
    public string writeablepath = "";
}
