using System.Reflection;

namespace Shell.Android;

/// <summary>
/// The bridge into the application's Java side. Classes are named by their Java names; values
/// crossing it are Java strings (C# string or null), booleans, ints, longs, floats, doubles,
/// byte arrays, Java objects (<see cref="JavaObject"/>) and interface proxies (<see cref="JavaProxy"/>).
/// A method is found by its name, its argument kinds and its result kind, as Java signatures are;
/// a call that matches no method fails with <see cref="JavaFault.NoSuchMethod"/>.
/// Calls run on the caller's thread; the bridge may be used from any thread.
/// </summary>
public interface IJavaBridge : IDisposable
{
    /// <summary>The installed application's identifier (its Java package name).</summary>
    string ApplicationIdentifier { get; }

    /// <summary>
    /// Creates an object of the named class with constructor arguments. Null when the Java side
    /// gives no object; a missing class, a missing constructor or a Java exception raise.
    /// </summary>
    JavaObject? NewObject(string className, params object?[] args);

    void Call(JavaObject target, string method, params object?[] args);
    string? CallString(JavaObject target, string method, params object?[] args);
    bool CallBool(JavaObject target, string method, params object?[] args);
    byte[]? CallBytes(JavaObject target, string method, params object?[] args);
    JavaObject? CallObject(JavaObject target, string method, params object?[] args);

    void CallStatic(string className, string method, params object?[] args);
    string? CallStaticString(string className, string method, params object?[] args);
    bool CallStaticBool(string className, string method, params object?[] args);
    byte[]? CallStaticBytes(string className, string method, params object?[] args);
    JavaObject? CallStaticObject(string className, string method, params object?[] args);

    JavaObject? GetStaticObject(string className, string field);
    string? GetStaticString(string className, string field);
    bool GetStaticBool(string className, string field);
    /// <summary>Writes a static field; the value must be of the field's kind.</summary>
    void SetStatic(string className, string field, object? value);

    /// <summary>Releases the bridge's reference to the object; later calls through it fail.</summary>
    void Release(JavaObject obj);
}

/// <summary>The process's Java bridge and the names the shell reads from it.</summary>
public static class JavaBridge
{
    /// <summary>The engine's Java player class; its static field "currentActivity" holds the activity.</summary>
    public const string PlayerClass = "engine.android.EnginePlayer";
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The application's picture-selector dialog class (static button texts).</summary>
    public const string PictureDialogClass = "com.kerd.picture.PictureSelectDialog";

    /// <summary>The Transsion ad library's bridge class (made with no arguments).</summary>
    public const string TranssionAdClass = "com.kerd.vantrel.oxu.ad.TranssionAdBridge";

    static readonly object Gate = new();
    static IJavaBridge? _current;

    /// <summary>The bridge in use; the desktop bridge is made on first use.</summary>
    public static IJavaBridge Current
    {
        get { lock (Gate) return _current ??= new DesktopJavaBridge(); }
        set { lock (Gate) _current = value; }
    }

    /// <summary>Disposes of the current bridge; the next use makes a fresh one.</summary>
    public static void Reset()
    {
        IJavaBridge? old;
        lock (Gate) { old = _current; _current = null; }
        old?.Dispose();
    }

    /// <summary>The current activity, read from the player class's static field.</summary>
    public static JavaObject? CurrentActivity(this IJavaBridge bridge) => bridge.GetStaticObject(PlayerClass, CurrentActivityField);

    /// <summary>
    /// Makes a new object of the class (no constructor arguments), runs the call on it and
    /// releases the reference again; a Java null from "new" raises like a failed call.
    /// </summary>
    public static T WithNew<T>(this IJavaBridge bridge, string className, Func<JavaObject, T> call)
    {
        using var obj = bridge.NewObject(className) ?? throw new JavaException(JavaFault.NullReference, className, "no object of " + className);
        return call(obj);
    }

    /// <inheritdoc cref="WithNew{T}(IJavaBridge, string, Func{JavaObject, T})"/>
    public static void WithNew(this IJavaBridge bridge, string className, Action<JavaObject> call) =>
        bridge.WithNew(className, o => { call(o); return 0; });
}

/// <summary>A reference to a Java object held by the bridge.</summary>
public sealed class JavaObject : IDisposable
{
    internal JavaObject(IJavaBridge bridge, string className, object instance)
    {
        Bridge = bridge;
        ClassName = className;
        Instance = instance;
    }

    public IJavaBridge Bridge { get; }
    /// <summary>The Java class name of the object.</summary>
    public string ClassName { get; }
    internal object Instance { get; }
    int _released;
    internal bool Released => Volatile.Read(ref _released) != 0;
    public bool IsReleased => Released;
    /// <summary>Marks the reference released; true only for the one caller that did so.</summary>
    internal bool MarkReleased() => Interlocked.Exchange(ref _released, 1) == 0;

    public void Call(string method, params object?[] args) => Bridge.Call(this, method, args);
    public string? CallString(string method, params object?[] args) => Bridge.CallString(this, method, args);
    public bool CallBool(string method, params object?[] args) => Bridge.CallBool(this, method, args);
    public byte[]? CallBytes(string method, params object?[] args) => Bridge.CallBytes(this, method, args);
    public JavaObject? CallObject(string method, params object?[] args) => Bridge.CallObject(this, method, args);
    /// <summary>Calls a static method of the object's class through the object.</summary>
    public void CallStatic(string method, params object?[] args) => Bridge.CallStatic(ClassName, method, args);
    public string? CallStaticString(string method, params object?[] args) => Bridge.CallStaticString(ClassName, method, args);

    public void Dispose() => Bridge.Release(this);
    public override string ToString() => ClassName + (Released ? " (released)" : "");
}

/// <summary>
/// An object of ours that implements a Java interface named by text. The Java side calls the
/// interface's methods by name with string arguments, on a thread of its choosing; the proxy
/// runs its own public method of that name. Proxy methods must not touch scripts directly:
/// they hand their work to the main-thread queue.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string interfaceName)
    {
        if (string.IsNullOrEmpty(interfaceName)) throw new ArgumentException("A proxy needs an interface name.", nameof(interfaceName));
        InterfaceName = interfaceName;
    }

    /// <summary>The Java interface the proxy implements.</summary>
    public string InterfaceName { get; }

    /// <summary>
    /// Runs the method named by the Java side. The default finds a public instance method of the
    /// proxy's own class with that name whose parameters are all strings; false when there is none.
    /// </summary>
    public virtual bool Invoke(string method, string?[] args)
    {
        foreach (var m in GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != method || m.DeclaringType == typeof(JavaProxy) || m.DeclaringType == typeof(object)) continue;
            var ps = m.GetParameters();
            if (ps.Length != args.Length || ps.Any(p => p.ParameterType != typeof(string))) continue;
            try { m.Invoke(this, args.Cast<object?>().ToArray()); }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
            return true;
        }
        return false;
    }

    public override string ToString() => "proxy of " + InterfaceName;
}

/// <summary>What went wrong in a Java call.</summary>
public enum JavaFault
{
    /// <summary>No class (or interface) of that name.</summary>
    ClassNotFound,
    /// <summary>No method (or constructor) of that name, argument kinds and result kind.</summary>
    NoSuchMethod,
    /// <summary>No static field of that name and kind.</summary>
    NoSuchField,
    /// <summary>The Java code threw.</summary>
    Thrown,
    /// <summary>An argument is not a value that can cross into Java.</summary>
    BadArgument,
    /// <summary>The object reference was released, or the target is null.</summary>
    NullReference,
}

/// <summary>A failed Java call. The message names the class and member, never argument values.</summary>
public sealed class JavaException : Exception
{
    public JavaException(JavaFault fault, string className, string message) : base(message)
    {
        Fault = fault;
        ClassName = className;
    }

    public JavaFault Fault { get; }
    public string ClassName { get; }
}

/// <summary>
/// Thrown by Java-side code (the stand-ins) to raise a Java exception; the bridge turns it into
/// a <see cref="JavaException"/> of kind <see cref="JavaFault.Thrown"/>.
/// </summary>
public sealed class JavaThrowable : Exception
{
    public JavaThrowable(string javaClass, string message) : base(message) => JavaClass = javaClass;
    public string JavaClass { get; }
    public override string ToString() => JavaClass + ": " + Message;
}
