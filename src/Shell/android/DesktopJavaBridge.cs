using System.Collections.Concurrent;
using System.Reflection;
using Engine;

namespace Shell.Android;

/// <summary>
/// The Java bridge of the desktop: the application's Java classes are the stand-ins of the
/// class registry, run in this process. It keeps a journal of every crossing and the test
/// controls of every class, and it answers asynchronously on its own Java-side thread.
/// </summary>
public sealed class DesktopJavaBridge : IJavaBridge
{
    /// <summary>
    /// Keyed by the resolved Java name, so if a change of ApplicationIdentifier changes the name a
    /// template resolves to, that class starts again with a fresh state.
    /// </summary>
    readonly ConcurrentDictionary<string, JavaClassState> _classes = new(StringComparer.Ordinal);
    /// <summary>
    /// Taken only to create a class state; lookups of existing states do not wait for it.
    /// </summary>
    readonly object _createLock = new();
    /// <summary>
    /// Null means no identifier was given, and the engine's is then read anew at each use.
    /// </summary>
    string? _appId;
    /// <summary>
    /// Raised in Wrap and lowered in Release, with interlocked operations because references may be
    /// made and dropped on different threads.
    /// </summary>
    int _live;
    /// <summary>
    /// Volatile so that other threads see the disposal without taking a lock.
    /// </summary>
    volatile bool _disposed;

    /// <summary>A bridge for the given identifier; without one it follows the engine's <see cref="App.Identifier"/>.</summary>
    public DesktopJavaBridge(string? applicationIdentifier = null)
    {
        // An empty identifier counts as none given here, whereas the property setter refuses it.
        _appId = string.IsNullOrEmpty(applicationIdentifier) ? null : applicationIdentifier;
    }

    /// <summary>The installed application's identifier; set to test another installation.</summary>
    public string ApplicationIdentifier
    {
        get => Volatile.Read(ref _appId) ?? App.Identifier;
        // Once set, the identifier no longer follows the engine's, and the setter offers no way
        // back because null and empty throw.
        set => Volatile.Write(ref _appId, string.IsNullOrEmpty(value) ? throw new ArgumentException("An application identifier cannot be empty.") : value);
    }

    public JavaJournal Journal { get; } = new();
    public JavaLooper Looper { get; } = new();
    /// <summary>Bridge references not yet released, over all classes.</summary>
    public int LiveReferences => Volatile.Read(ref _live);

    /// <summary>Waits until the Java side has given every pending answer; false on time-out.</summary>
    public bool WaitIdle(TimeSpan? timeout = null) => Looper.WaitIdle(timeout ?? TimeSpan.FromSeconds(5));

    // ---- test access -----------------------------------------------------------------

    /// <summary>The state of a class by Java name (controls, counters); null for an unknown class.</summary>
    public JavaClassState? ClassState(string className)
    {
        // Looks the class up directly instead of through Class, so an unknown name gives null,
        // nothing is journaled, and the state can still be inspected after Dispose.
        var info = JavaRegistry.FindClass(className, ApplicationIdentifier);
        return info is null ? null : State(info);
    }

    /// <summary>The shared object (statics and test controls) of a stand-in class.</summary>
    public T Statics<T>() where T : JavaStandIn => (T)State(JavaRegistry.ForType(typeof(T))).ClassObject;

    /// <summary>
    /// These are the same controls that calls consult, so a failure or answer set here acts on the
    /// next call to that class.
    /// </summary>
    public JavaControls Controls<T>() where T : JavaStandIn => State(JavaRegistry.ForType(typeof(T))).Controls;

    /// <summary>The running activity (picture selector controls, the registered handler).</summary>
    public MainActivity Activity => Statics<EnginePlayer>().CurrentActivity!;

    /// <summary>The last object of a stand-in class made with "new".</summary>
    public T? LastCreated<T>() where T : JavaStandIn => State(JavaRegistry.ForType(typeof(T))).Last as T;

    /// <summary>The class state of a stand-in type.</summary>
    public JavaClassState StateOf<T>() where T : JavaStandIn => State(JavaRegistry.ForType(typeof(T)));

    // ---- objects ---------------------------------------------------------------------

    public JavaObject? NewObject(string className, params object?[] args)
    {
        // A bare null passed to a params parameter arrives as a null array. It is taken as one
        // null argument, which is what the caller wrote.
        args ??= new object?[] { null };
        // Stays outside the try block: for an unknown class, Class writes the journal entry
        // itself, and the finally below would otherwise add a second one.
        var st = Class(className, JavaCallKind.New, "<init>", args);
        string? fault = null;
        try
        {
            var values = Convert(st, "<init>", args);
            JavaMember? ctor = null;
            if (st.Info.Constructors.Count > 0)
            {
                ctor = Match(st.Info.Constructors, values, JavaKind.Void);
                if (ctor is null) throw NoMethod(st, "<init>", values, JavaKind.Void, false);
            }
            else if (values.Length != 0) throw NoMethod(st, "<init>", values, JavaKind.Void, false);

            // Checked after the signature, so a wrong argument list is reported as a missing
            // constructor even when a failure is set.
            if (st.Controls.TryFailure("<init>", out var f)) throw Thrown(st, f.JavaClass, f.Message);
            // Leaves before an object exists: no reference is counted, and the journal shows the
            // call without a fault.
            if (st.Controls.ConstructorGivesNull) return null;
            var obj = Instantiate(st, false);
            if (ctor is not null) Invoke(st, ctor, obj, values);
            st.NoteCreated(obj);
            return Wrap(st, obj);
        }
        catch (JavaException ex) { fault = ex.Message; throw; }
        finally { Journal.Add(JavaCallKind.New, st.Name, "<init>", args, fault); }
    }

    public void Release(JavaObject obj)
    {
        // When MarkReleased returns false the counters stay as they are, so one reference cannot
        // be subtracted twice. There is no check for disposal, so references can still be released
        // after the bridge is closed.
        if (obj is null || !obj.MarkReleased()) return;
        Interlocked.Decrement(ref _live);
        if (obj.Instance is JavaStandIn s) s.Class.RefReleased();
        Journal.Add(JavaCallKind.Release, obj.ClassName, "", Array.Empty<object?>(), null);
    }

    // ---- instance calls --------------------------------------------------------------

    public void Call(JavaObject target, string method, params object?[] args) => CallOn(target, method, args, JavaKind.Void);
    public string? CallString(JavaObject target, string method, params object?[] args) => (string?)CallOn(target, method, args, JavaKind.String);
    /// <summary>
    /// The unboxing cannot meet null: Result lets only a bool through for this kind and throws for
    /// anything else.
    /// </summary>
    public bool CallBool(JavaObject target, string method, params object?[] args) => (bool)CallOn(target, method, args, JavaKind.Boolean)!;
    public byte[]? CallBytes(JavaObject target, string method, params object?[] args) => (byte[]?)CallOn(target, method, args, JavaKind.Bytes);
    public JavaObject? CallObject(JavaObject target, string method, params object?[] args) => (JavaObject?)CallOn(target, method, args, JavaKind.Object);

    // ---- static calls ----------------------------------------------------------------

    public void CallStatic(string className, string method, params object?[] args) => CallStaticOn(className, method, args, JavaKind.Void);
    public string? CallStaticString(string className, string method, params object?[] args) => (string?)CallStaticOn(className, method, args, JavaKind.String);
    public bool CallStaticBool(string className, string method, params object?[] args) => (bool)CallStaticOn(className, method, args, JavaKind.Boolean)!;
    public byte[]? CallStaticBytes(string className, string method, params object?[] args) => (byte[]?)CallStaticOn(className, method, args, JavaKind.Bytes);
    public JavaObject? CallStaticObject(string className, string method, params object?[] args) => (JavaObject?)CallStaticOn(className, method, args, JavaKind.Object);

    // ---- static fields ---------------------------------------------------------------

    public JavaObject? GetStaticObject(string className, string field) => (JavaObject?)GetField(className, field, JavaKind.Object);
    public string? GetStaticString(string className, string field) => (string?)GetField(className, field, JavaKind.String);
    public bool GetStaticBool(string className, string field) => (bool)GetField(className, field, JavaKind.Boolean)!;

    public void SetStatic(string className, string field, object? value)
    {
        // Puts the value in an array so that Convert and the journal can treat it like a call
        // argument; a null value becomes one null element.
        var args = new[] { value };
        var st = Class(className, JavaCallKind.SetStatic, field, args);
        string? fault = null;
        try
        {
            var v = Convert(st, field, args)[0];
            // Uses the same fit rules as parameters, so null suits String, byte array, object and
            // proxy fields but not a boolean or a number. With no interface template passed, a
            // proxy only needs a known interface.
            if (!st.Info.Fields.TryGetValue(field ?? "", out var entry) || !Fits(entry.Kind, entry.Property.PropertyType, null, v))
                throw new JavaException(JavaFault.NoSuchField, st.Name, "java.lang.NoSuchFieldError: no static field " + field + " of kind " + v.KindText + " in class " + st.Name);
            // A property without a setter plays the part of a final Java field.
            if (entry.Property.SetMethod is null)
                throw new JavaException(JavaFault.Thrown, st.Name, "java.lang.IllegalAccessException: static field " + field + " of class " + st.Name + " is final");
            // Reached only for an existing, writable field with a fitting value; a set failure
            // therefore cannot hide a mistake in the call.
            if (st.Controls.TryFailure(field!, out var f)) throw Thrown(st, f.JavaClass, f.Message);
            // The class object is the target, so the values of instance properties belong to this
            // bridge and not to the whole process.
            entry.Property.SetValue(st.ClassObject, v.Data);
        }
        catch (JavaException ex) { fault = ex.Message; throw; }
        finally { Journal.Add(JavaCallKind.SetStatic, st.Name, field ?? "", args, fault); }
    }

    /// <summary>
    /// Reads a static field whose declared kind must equal the requested one exactly; a field of
    /// another kind is reported as missing.
    /// </summary>
    object? GetField(string className, string field, JavaKind kind)
    {
        var st = Class(className, JavaCallKind.GetStatic, field, Array.Empty<object?>());
        string? fault = null;
        try
        {
            if (!st.Info.Fields.TryGetValue(field ?? "", out var entry) || entry.Kind != kind)
                throw new JavaException(JavaFault.NoSuchField, st.Name, "java.lang.NoSuchFieldError: no static field " + field + " of kind " + JavaRegistry.KindName(kind) + " in class " + st.Name);
            if (st.Controls.TryFailure(field!, out var f)) throw Thrown(st, f.JavaClass, f.Message);
            var value = entry.Property.GetValue(st.ClassObject);
            return value is JavaStandIn s ? Wrap(s.Class, s) : value;
        }
        catch (JavaException ex) { fault = ex.Message; throw; }
        finally { Journal.Add(JavaCallKind.GetStatic, st.Name, field ?? "", Array.Empty<object?>(), fault); }
    }

    // ---- proxies and messages (the Java side calling back) ----------------------------

    /// <summary>
    /// Calls a method of a proxy as the Java side does, on the calling thread. A method that the
    /// proxy's interface does not declare, or that the proxy does not implement, is an error of
    /// the Java side: it is logged and the call is dropped.
    /// </summary>
    public void InvokeProxy(JavaProxy proxy, string method, params string?[] args)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        args ??= new string?[] { null };
        string? fault = null, detail = "";
        try
        {
            var iface = JavaRegistry.FindInterface(proxy.InterfaceName, ApplicationIdentifier);
            // The argument count is part of the lookup: a declared method called with a different
            // number of arguments is also reported as not declared, and the proxy is not asked.
            if (iface is null || !iface.Methods.TryGetValue(method, out int arity) || arity != args.Length)
                fault = "interface " + proxy.InterfaceName + " declares no method " + method;
            else if (!proxy.Invoke(method, args))
                fault = "proxy of " + proxy.InterfaceName + " does not implement " + method;
        }
        catch (Exception ex)
        {
            // An exception from the handler stops here and does not reach the Java-side caller.
            // Its type goes into the text that is logged, while its message is kept apart in
            // detail.
            fault = "proxy call " + proxy.InterfaceName + "." + method + " failed: " + ex.GetType().Name;
            detail = ": " + ex.Message;
        }
        // The journal receives the fault together with the exception's message.
        Journal.Add(JavaCallKind.Proxy, proxy.InterfaceName, method, args.Cast<object?>().ToArray(), fault is null ? null : fault + detail);
        // The log line names the call only: a proxy's texts may carry tokens or orders.
        if (fault is not null) Log.Error("Java side: " + fault);
    }

    /// <summary>
    /// Sends a message with one text from the Java side to the named scene object. It is run on
    /// the main thread in a later frame, and dropped when no such object exists by then.
    /// </summary>
    public void SendSceneMessage(string fromClass, string objectName, string method, string? text)
    {
        // A late answer from the Java side is dropped quietly instead of throwing, because it may
        // arrive while the bridge is being closed.
        if (_disposed) return;
        // Written before the message is posted, so the entry proves that it was sent, not that an
        // object received it.
        Journal.Add(JavaCallKind.Message, objectName, method, new object?[] { text }, null);
        SceneObject.PostMessage(objectName, method, text);
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before the looper is stopped, so that new calls are already refused while it shuts
        // down.
        _disposed = true;
        Looper.Dispose();
    }

    // ---- dispatch --------------------------------------------------------------------

    object? CallOn(JavaObject target, string method, object?[] args, JavaKind result)
    {
        // Instance calls do not pass through Class, so the disposal check has to be made here.
        CheckOpen();
        args ??= new object?[] { null };
        if (target is null) throw new JavaException(JavaFault.NullReference, "", "java.lang.NullPointerException: call of " + method + " on a null object");
        var kind = JavaCallKind.Call;
        if (target.Released)
        {
            // Dispatch is not reached for a released target, so the entry is written here. The
            // null target above and the foreign one below throw without an entry.
            Journal.Add(kind, target.ClassName, method, args, "released");
            throw new JavaException(JavaFault.NullReference, target.ClassName, "call of " + method + " on a released reference to " + target.ClassName);
        }
        if (!ReferenceEquals(target.Bridge, this) || target.Instance is not JavaStandIn obj)
            throw new JavaException(JavaFault.NullReference, target.ClassName, "the reference to " + target.ClassName + " belongs to another bridge");
        // Uses the state the object was created with and does not look it up by name, so an object
        // keeps its class after the identifier changes.
        return Dispatch(obj.Class, obj, method, args, result, false, kind);
    }

    /// <summary>
    /// Static methods run on the class object, so they see the same statics that GetField and
    /// SetStatic use.
    /// </summary>
    object? CallStaticOn(string className, string method, object?[] args, JavaKind result)
    {
        args ??= new object?[] { null };
        var st = Class(className, JavaCallKind.CallStatic, method, args);
        return Dispatch(st, st.ClassObject, method, args, result, true, JavaCallKind.CallStatic);
    }

    object? Dispatch(JavaClassState st, JavaStandIn target, string method, object?[] args, JavaKind result, bool isStatic, JavaCallKind kind)
    {
        string? fault = null;
        try
        {
            method ??= "";
            var values = Convert(st, method, args);
            // Overloads are filtered by static or instance before matching, so a static method
            // called through an object is not found. The requested result kind must match as well.
            JavaMember? member = st.Info.Methods.TryGetValue(method, out var list)
                ? Match(list.Where(m => m.IsStatic == isStatic), values, result) : null;
            if (member is null)
            {
                // A test's own function is used only when no declared overload fits, but it may
                // share its name with a declared method.
                if (!isStatic && result == JavaKind.String && TryDefined(st, method, values, out var answer)) return answer;
                // Stricter than the step above: the name must not be declared at all, so a wrong
                // signature for a known method still fails as a missing method.
                if (!isStatic && result == JavaKind.String && !st.Info.Methods.ContainsKey(method) && TryAnyMethod(st, target, method, values, out answer)) return answer;
                throw NoMethod(st, method, values, result, isStatic);
            }
            // Comes before the fixed answer, so a failure wins when both are set for a method.
            if (st.Controls.TryFailure(method, out var f)) throw Thrown(st, f.JavaClass, f.Message);
            if (st.Controls.TryAnswer(method, out var fixedAnswer)) return Result(fixedAnswer, result, st, method);
            return Result(Invoke(st, member, target, values), result, st, method);
        }
        catch (JavaException ex) { fault = ex.Message; throw; }
        finally { Journal.Add(kind, st.Name, method ?? "", args, fault); }
    }

    /// <summary>
    /// Returns false when the test has set no function for this name and argument count, which lets
    /// Dispatch go on to its next choice.
    /// </summary>
    bool TryDefined(JavaClassState st, string method, Value[] values, out object? answer)
    {
        answer = null;
        Func<string?>? noArg = values.Length == 0 ? st.Controls.NoArg(method) : null;
        // A null argument is tagged as an object by Convert, so it is recognised by its missing
        // data and passed on as a null string.
        Func<string?, string?>? oneArg = values.Length == 1 && (values[0].Kind == JavaKind.String || values[0].Data is null) ? st.Controls.OneArg(method) : null;
        if (noArg is null && oneArg is null) return false;
        if (st.Controls.TryFailure(method, out var f)) throw Thrown(st, f.JavaClass, f.Message);
        // A JavaThrowable keeps the Java class it names and a JavaException passes through
        // unchanged. Other exceptions become a RuntimeException that gives only their type name.
        try { answer = noArg is not null ? noArg() : oneArg!((string?)values[0].Data); }
        catch (JavaThrowable t) { throw Thrown(st, t.JavaClass, t.Message); }
        catch (Exception ex) when (ex is not JavaException) { throw Thrown(st, "java.lang.RuntimeException", ex.GetType().Name + " in " + method); }
        return true;
    }

    /// <summary>A stand-in that answers any string method named by the caller (with no argument or one string).</summary>
    bool TryAnyMethod(JavaClassState st, JavaStandIn target, string method, Value[] values, out object? answer)
    {
        answer = null;
        // Accepts no argument, one string or one null; anything else falls through to the
        // missing-method error.
        if (target is not IAnswersAnyMethod any || values.Length > 1 || (values.Length == 1 && values[0].Kind != JavaKind.String && values[0].Data is not null)) return false;
        if (st.Controls.TryFailure(method, out var f)) throw Thrown(st, f.JavaClass, f.Message);
        try
        {
            bool ok = any.TryAnswer(method, values.Length == 1 ? (string?)values[0].Data : null, values.Length == 1, out var text);
            answer = text;
            return ok;
        }
        catch (JavaThrowable t) { throw Thrown(st, t.JavaClass, t.Message); }
    }

    /// <summary>
    /// Unpacks the values and calls the member. Reflection wraps whatever the member throws in
    /// TargetInvocationException, so the inner exception decides which JavaException the caller
    /// sees.
    /// </summary>
    object? Invoke(JavaClassState st, JavaMember member, JavaStandIn target, Value[] values)
    {
        var callArgs = new object?[values.Length];
        for (int i = 0; i < values.Length; i++) callArgs[i] = values[i].Data;
        try { return member.Method.Invoke(target, callArgs); }
        catch (TargetInvocationException tie) when (tie.InnerException is JavaThrowable t) { throw Thrown(st, t.JavaClass, t.Message); }
        catch (TargetInvocationException tie) when (tie.InnerException is JavaException je) { throw je; }
        catch (TargetInvocationException tie)
        {
            var inner = tie.InnerException ?? tie;
            throw Thrown(st, "java.lang.RuntimeException", inner.GetType().Name + " in " + member.Name);
        }
    }

    /// <summary>
    /// Checks that an answer has the kind the caller asked for, since a fixed answer can be of any
    /// type. Null is accepted for strings, byte arrays and objects; null for a boolean leaves the
    /// switch and throws.
    /// </summary>
    object? Result(object? value, JavaKind kind, JavaClassState st, string method)
    {
        switch (kind)
        {
            case JavaKind.Void: return null;
            case JavaKind.Boolean:
                if (value is bool) return value;
                break;
            case JavaKind.String:
                if (value is null or string) return value;
                break;
            case JavaKind.Bytes:
                if (value is null or byte[]) return value;
                break;
            case JavaKind.Object:
                if (value is null) return null;
                // Wrapped under the object's own class, which may differ from the class whose
                // method returned it.
                if (value is JavaStandIn s) return Wrap(s.Class, s);
                break;
        }
        throw Thrown(st, "java.lang.ClassCastException", "the answer of " + method + " is not of kind " + JavaRegistry.KindName(kind));
    }

    JavaObject Wrap(JavaClassState st, JavaStandIn obj)
    {
        Interlocked.Increment(ref _live);
        st.RefAdded();
        return new JavaObject(this, st.Name, obj);
    }

    /// <summary>Resolves a class, journaling the failed call when it does not exist.</summary>
    JavaClassState Class(string className, JavaCallKind kind, string? member, object?[] args)
    {
        CheckOpen();
        var info = JavaRegistry.FindClass(className, ApplicationIdentifier);
        if (info is null)
        {
            var msg = "java.lang.ClassNotFoundException: " + (className ?? "null");
            Journal.Add(kind, className ?? "", member ?? "", args, msg);
            throw new JavaException(JavaFault.ClassNotFound, className ?? "", msg);
        }
        return State(info);
    }

    /// <summary>
    /// Finds or creates the state of a class. The first lookup needs no lock; the second, under the
    /// lock, catches a state that another thread created in the meantime, so a class does not end
    /// up with two sets of statics.
    /// </summary>
    JavaClassState State(JavaClassInfo info)
    {
        var name = JavaRegistry.Resolve(info.Template, ApplicationIdentifier);
        if (_classes.TryGetValue(name, out var st)) return st;
        lock (_createLock)
        {
            if (_classes.TryGetValue(name, out st)) return st;
            st = new JavaClassState(name, info);
            // Set before the state enters the dictionary, because readers without the lock may use
            // the class object at once.
            st.ClassObject = Instantiate(st, true);
            _classes[name] = st;
            return st;
        }
    }

    JavaStandIn Instantiate(JavaClassState st, bool classObject)
    {
        var obj = (JavaStandIn)Activator.CreateInstance(st.Info.Type, nonPublic: true)!;
        obj.Bridge = this;
        obj.Class = st;
        obj.IsClassObject = classObject;
        return obj;
    }

    /// <summary>Makes an object of a stand-in class from the Java side itself (no constructor arguments, no journal entry).</summary>
    internal T Make<T>() where T : JavaStandIn
    {
        // The object is not wrapped, so no reference is counted until a call or field hands it to
        // the caller.
        var st = State(JavaRegistry.ForType(typeof(T)));
        var obj = (T)Instantiate(st, false);
        st.NoteCreated(obj);
        return obj;
    }

    void CheckOpen()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(DesktopJavaBridge), "The Java bridge has been disposed.");
    }

    // ---- values ----------------------------------------------------------------------

    readonly record struct Value(JavaKind Kind, object? Data, string KindText);

    /// <summary>
    /// Tags each argument with its Java kind before the members are searched, so an unsupported
    /// type fails as a bad argument and not as a missing method.
    /// </summary>
    Value[] Convert(JavaClassState st, string member, object?[] args)
    {
        var values = new Value[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // The runtime type decides, without widening: an int stays an int, and a short or a
            // decimal is refused. The position in the error text counts from 1.
            values[i] = a switch
            {
                null => new Value(JavaKind.Object, null, "null"),
                string s => new Value(JavaKind.String, s, "String"),
                bool b => new Value(JavaKind.Boolean, b, "boolean"),
                int n => new Value(JavaKind.Int, n, "int"),
                long n => new Value(JavaKind.Long, n, "long"),
                float n => new Value(JavaKind.Float, n, "float"),
                double n => new Value(JavaKind.Double, n, "double"),
                byte[] b => new Value(JavaKind.Bytes, b, "byte[]"),
                JavaObject o => ObjectValue(st, member, o),
                JavaProxy p => new Value(JavaKind.Proxy, p, p.InterfaceName),
                _ => throw new JavaException(JavaFault.BadArgument, st.Name,
                    "argument " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " of " + member + " in class " + st.Name + " is a " + a.GetType().Name + ", which is not a Java value"),
            };
        }
        return values;
    }

    Value ObjectValue(JavaClassState st, string member, JavaObject o)
    {
        if (o.Released || !ReferenceEquals(o.Bridge, this))
            throw new JavaException(JavaFault.NullReference, st.Name, "an argument of " + member + " in class " + st.Name + " is a released reference to " + o.ClassName);
        return new Value(JavaKind.Object, o.Instance, o.ClassName);
    }

    /// <summary>
    /// Returns the first candidate that fits, without ranking overloads. With one overload taking a
    /// String and another a byte array, a null argument selects whichever is listed first.
    /// </summary>
    JavaMember? Match(IEnumerable<JavaMember> candidates, Value[] values, JavaKind result)
    {
        foreach (var m in candidates)
        {
            if (m.Params.Length != values.Length || m.Result != result) continue;
            bool ok = true;
            for (int i = 0; i < values.Length && ok; i++) ok = Fits(m.Params[i].Kind, m.Params[i].ClrType, m.Params[i].InterfaceTemplate, values[i]);
            if (ok) return m;
        }
        return null;
    }

    bool Fits(JavaKind kind, Type clr, string? iface, Value v)
    {
        bool isNull = v.Data is null;
        switch (kind)
        {
            case JavaKind.String: return v.Kind == JavaKind.String || isNull;
            case JavaKind.Bytes: return v.Kind == JavaKind.Bytes || isNull;
            case JavaKind.Object: return isNull || (v.Kind == JavaKind.Object && clr.IsInstanceOfType(v.Data));
            case JavaKind.Proxy:
                if (isNull) return true;
                if (v.Data is not JavaProxy p) return false;
                // An unknown interface throws instead of returning false, which ends the search
                // and reports the missing interface rather than a missing method.
                if (JavaRegistry.FindInterface(p.InterfaceName, ApplicationIdentifier) is null)
                    throw new JavaException(JavaFault.ClassNotFound, p.InterfaceName, "java.lang.ClassNotFoundException: " + p.InterfaceName);
                // The template is resolved with the current identifier before the names are
                // compared; a parameter without a template takes a proxy of any known interface.
                return iface is null || JavaRegistry.Resolve(iface, ApplicationIdentifier) == p.InterfaceName;
            // Primitive kinds must be equal: the int 1 does not fit a long parameter, and null,
            // tagged as an object, fits none of them.
            default: return v.Kind == kind;
        }
    }

    /// <summary>
    /// Builds the error and leaves throwing to the caller. The signature lists the kinds that were
    /// passed, so an int and a null read as "(int, null)".
    /// </summary>
    static JavaException NoMethod(JavaClassState st, string method, Value[] values, JavaKind result, bool isStatic)
    {
        var sig = string.Join(", ", values.Select(v => v.KindText));
        string what = method == "<init>" ? "constructor (" + sig + ")" : (isStatic ? "static method " : "method ") + method + "(" + sig + ") returning " + JavaRegistry.KindName(result);
        return new JavaException(JavaFault.NoSuchMethod, st.Name, "java.lang.NoSuchMethodError: no " + what + " in class " + st.Name);
    }

    /// <summary>
    /// Puts the Java class name before the message, as in "java.lang.RuntimeException: text", and
    /// returns the exception for the caller to throw.
    /// </summary>
    static JavaException Thrown(JavaClassState st, string javaClass, string message) =>
        new(JavaFault.Thrown, st.Name, javaClass + ": " + message);
}
