using Http.Tests;
using Shell.Android;

namespace Helpers.Tests;

/// <summary>A script-host test over a fresh desktop Java side, made the current bridge for the test.</summary>
public abstract class BridgeScriptTest : ScriptTest
{
    protected readonly DesktopJavaBridge Bridge = new("com.test.hall");

    protected BridgeScriptTest() => JavaBridge.Current = Bridge;

    public override void Dispose()
    {
        base.Dispose();
        JavaBridge.Reset();
    }
}
