using System.Numerics;
using Engine;
using Engine.Ui;
using TestKit;

namespace Text.Tests;

/// <summary>A clean world with a 400x300 screen, an event system, and helpers to build UI and click.</summary>
public abstract class TextTestBase : WorldTest
{
    protected TextTestBase()
    {
        UiInput.Reset();
        App.ScreenWidth = 400; App.ScreenHeight = 300;
        EventHub.Ensure();
    }

    public override void Dispose()
    {
        UiInput.Reset();
        base.Dispose();
    }

    protected static RectLayout Canvas(string name = "Canvas")
    {
        var r = RectLayout.Create(name);
        r.Owner.AddComponent<UiCanvas>();
        r.Owner.AddComponent<UiRaycaster>();
        return r;
    }

    /// <summary>A child rectangle anchored at the parent's lower-left corner; (x, y) is its pivot's place.</summary>
    protected static RectLayout Box(SceneObject parent, string name, float x, float y, float w, float h, Vector2? pivot = null)
    {
        var r = RectLayout.Create(name, parent);
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        return r;
    }

    protected static void MoveTo(float x, float y) { UiInput.PointerPosition = new Vector2(x, y); World.Step(1); }
    protected static void Click(float x, float y)
    {
        MoveTo(x, y);
        UiInput.SetButton(PointerButton.Left, true); World.Step(1);
        UiInput.SetButton(PointerButton.Left, false); World.Step(1);
    }

    protected static Sprite WhiteSprite(int w = 64, int h = 64)
    {
        var t = new Texture(w, h); t.Fill(Rgba.White); t.Apply();
        return Sprite.Whole(t);
    }

    /// <summary>The packaged assets the program's build made (scripts, bundles with the language bundles).</summary>
    public static string PackagedAssets()
    {
        var baseDir = AppContext.BaseDirectory.Replace('\\', '/');
        int i = baseDir.IndexOf("/tests/Text.Tests/bin/", StringComparison.Ordinal);
        return Path.Combine(baseDir[..i], "src/Desktop/bin", baseDir[(i + "/tests/Text.Tests/bin/".Length)..], "assets");
    }

    /// <summary>The repository folder (the one holding scripts/ and assets-src/).</summary>
    public static string RepoDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "scripts/Basis/Lua/basis.lua"))) return d.FullName;
            throw new DirectoryNotFoundException("repository folder not found");
        }
    }
}
