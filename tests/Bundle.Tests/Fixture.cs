using System.Numerics;
using Engine;

namespace BundleTests;

/// <summary>A fresh world and temporary app folders per test: persistent data, app data and packaged assets.</summary>
public abstract class BundleFixture : IDisposable
{
    protected readonly string Root;
    protected string Persistent => Root + "/persistent";
    protected string Assets => Root + "/assets";

    protected BundleFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "bundle-tests-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        Directory.CreateDirectory(Root + "/persistent");
        Directory.CreateDirectory(Root + "/assets");
        Directory.CreateDirectory(Root + "/app");
        World.ResetForTests();
        Bundles.UnloadAll(true);
        App.PersistentDataPath = Root + "/persistent";
        App.DataPath = Root + "/app/base.apk";
        App.AssetsPath = Root + "/assets";
    }

    public virtual void Dispose()
    {
        Bundles.UnloadAll(true);
        World.ResetForTests();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A small solid texture as PNG bytes.</summary>
    protected static byte[] Png(int w, int h, Rgba colour)
    {
        var t = new Texture(w, h);
        t.Fill(colour);
        return t.EncodePng();
    }

    /// <summary>A bundle with one text asset naming the bundle, so tests can tell files apart.</summary>
    protected static byte[] TextBundle(string bundleName, string text = "") =>
        new BundleWriter(bundleName).AddText("id.txt", text == "" ? bundleName : text).ToBytes();

    protected string WriteFile(string path, byte[] bytes)
    {
        var full = Path.IsPathRooted(path) ? path : Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full.Replace('\\', '/');
    }

    protected static string IdOf(Bundle? b) => b!.LoadAsset<TextData>("id.txt")!.Text;

    /// <summary>Runs frames until the condition holds (bounded: the loads here are small).</summary>
    protected static void StepUntil(Func<bool> done, int maxFrames = 500)
    {
        for (int i = 0; i < maxFrames && !done(); i++) { World.Step(); Thread.Sleep(1); }
        Assert.True(done(), "condition not reached within " + maxFrames + " frames");
    }

    protected static Vector2 Centre => new(0.5f, 0.5f);
}
