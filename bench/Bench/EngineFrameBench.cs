/*
 * Times frames of the world without a window, once with nothing in it and once with a thousand
 * objects. Each benchmark resets the global world, fills it if needed, hands it to the shared
 * timing loop and resets it again. The loop steps whatever world it finds, so the scene must be
 * complete before the call.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Bench;

/// <summary>Shared timing loop for the headless frame benchmarks.</summary>
static class FrameTiming
{
    public static void Measure(string label, int warmup, int frames)
    {
        World.SetDeterministic(true);
        World.Step(warmup, 1.0 / 60);
        // The baselines are read after the warm-up, so first-run costs stay out of the result. The
        // byte count covers this thread only, while the collection count is for the whole process.
        long gc0 = GC.CollectionCount(0);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        World.Step(frames, 1.0 / 60);
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        double us = sw.Elapsed.TotalMilliseconds * 1000 / frames;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: {1:0.00} us per frame over {2} frames, {3:0} bytes allocated per frame, {4} gen0 collections",
            label, us, frames, (double)alloc / frames, GC.CollectionCount(0) - gc0));
    }
}

/// <summary>The cost of a frame with nothing in the world.</summary>
public sealed class EmptyFrameBench : IBenchmark
{
    public string Name => "empty-frame";
    public string Description => "one empty frame, headless";

    public void Run(string[] args)
    {
        World.ResetForTests();
        FrameTiming.Measure("empty frame", 1000, 100_000);
        World.ResetForTests();
    }
}

/// <summary>The cost of a frame with 1,000 objects, each with components that update every frame and step.</summary>
public sealed class ObjectsFrameBench : IBenchmark
{
    public string Name => "objects-1000";
    public string Description => "a frame with 1,000 objects with components, headless";

    sealed class Spinner : Component
    {
        float _angle;
        protected override void OnFrame()
        {
            // Adds up seconds as radians, one radian per second of game time, so the rotation
            // really changes in each frame that has a non-zero delta.
            _angle += (float)GameTime.DeltaTime;
            Owner.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, _angle);
        }
    }

    sealed class Counter : Component
    {
        public int Frames, Steps;
        protected override void OnFrame() => Frames++;
        /// <summary>
        /// Shares its counter with OnFrame, so Frames grows by two for each frame that runs both.
        /// </summary>
        protected override void OnLateFrame() => Frames++;
        protected override void OnFixedStep() => Steps++;
    }

    public void Run(string[] args)
    {
        World.ResetForTests();
        var root = new SceneObject("root");
        for (int i = 0; i < 1000; i++)
        {
            // Every tenth object hangs under the root, which gives 100 children and 900 objects
            // without a parent. The root itself has no added components, hence 3,000 in the label.
            var o = new SceneObject("o" + i.ToString(CultureInfo.InvariantCulture), i % 10 == 0 ? root : null);
            o.AddComponent<Spinner>();
            o.AddComponent<Counter>();
            o.AddComponent<BoxShape>();
        }
        FrameTiming.Measure("1,000 objects (3,000 components)", 200, 5_000);
        World.ResetForTests();
    }
}
