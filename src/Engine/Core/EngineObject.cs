namespace Engine;

/// <summary>
/// Base of everything the engine owns (scene objects and components). A destroyed object
/// compares equal to null, so holders can test liveness with <c>obj == null</c>.
/// </summary>
public abstract class EngineObject
{
    static int _nextId;
    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;

    public virtual string Name { get; set; } = "";

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aDead = a is null || a.IsDestroyed, bDead = b is null || b.IsDestroyed;
        if (aDead || bDead) return aDead && bDead;
        return ReferenceEquals(a, b);
    }
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;
    public override int GetHashCode() => InstanceId;
    public override string ToString() => IsDestroyed ? "null" : Name + " (" + GetType().Name + ")";

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => World.QueueDestroy(obj);
    /// <summary>Destroys at once.</summary>
    public static void DestroyNow(EngineObject? obj) => World.DestroyImmediate(obj);
}
