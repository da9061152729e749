using Engine;

namespace TestKit;

/// <summary>
/// Base of tests that use the engine: the world, scenes, clock, queues and input start empty for
/// every test and are cleared again afterwards; log entries of the test are in <see cref="Logs"/>.
/// </summary>
public abstract class WorldTest : IDisposable
{
    protected LogCapture Logs { get; }

    protected WorldTest()
    {
        World.ResetForTests();
        Logs = new LogCapture();
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        World.ResetForTests();
        GC.SuppressFinalize(this);
    }
}
