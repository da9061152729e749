/*
 * Maps Java class and interface names to the C# classes that answer for them, described by
 * attributes. On first use the registry reflects over a fixed list of types and builds a table of
 * their methods, constructors and fields, with each parameter and result reduced to a JavaKind.
 * Lookups by name then go through Find, which also matches names under the application identifier
 * to their "{app}." templates. The tables are filled during static initialization and the registry
 * only reads them afterwards, so lookups take no lock.
 */
using System.Reflection;

namespace Shell.Android;

/// <summary>Marks a desktop stand-in of a Java class, under its exact Java name ("{app}." stands for the application identifier).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class JavaClassAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>A Java method of a stand-in; static methods run on the class's shared object.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class JavaMethodAttribute(string name) : Attribute
{
    public string Name { get; } = name;
    /// <summary>
    /// Describes the Java side only: the C# method itself must still be an instance method, because
    /// Build scans with BindingFlags.Instance and would pass over a C# static one.
    /// </summary>
    public bool Static { get; init; }
}

/// <summary>A Java constructor of a stand-in: runs right after the object is made. Without one the class has a no-argument constructor.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class JavaConstructorAttribute : Attribute;

/// <summary>A static Java field of a stand-in, kept on the class's shared object.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class JavaFieldAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>The Java interface a proxy parameter must implement ("{app}." as in class names).</summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class JavaTypeAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Kinds of values that cross the bridge.</summary>
public enum JavaKind { Void, String, Boolean, Int, Long, Float, Double, Bytes, Object, Proxy }

/// <summary>
/// ClrType is kept beside Kind because different C# classes share the kinds Object and Proxy.
/// InterfaceTemplate is null when the parameter has no JavaType attribute, and it may still hold
/// the "{app}." prefix.
/// </summary>
internal sealed record JavaParam(JavaKind Kind, Type ClrType, string? InterfaceTemplate);

internal sealed class JavaMember
{
    public required string Name { get; init; }
    public required bool IsStatic { get; init; }
    public required MethodInfo Method { get; init; }
    public required JavaParam[] Params { get; init; }
    public required JavaKind Result { get; init; }
}

internal sealed class JavaFieldEntry
{
    public required string Name { get; init; }
    public required PropertyInfo Property { get; init; }
    public required JavaKind Kind { get; init; }
}

/// <summary>
/// Methods maps a Java name to a list because overloads share the name and differ in parameters or
/// result. Names compare ordinally, so case matters, as in Java.
/// </summary>
internal sealed class JavaClassInfo
{
    public required string Template { get; init; }
    public required Type Type { get; init; }
    public Dictionary<string, List<JavaMember>> Methods { get; } = new(StringComparer.Ordinal);
    public List<JavaMember> Constructors { get; } = new();
    public Dictionary<string, JavaFieldEntry> Fields { get; } = new(StringComparer.Ordinal);
}

/// <summary>A Java interface that the Java side calls on proxies: method names and their string-argument counts.</summary>
internal sealed record JavaInterfaceInfo(string Template, IReadOnlyDictionary<string, int> Methods);

/// <summary>
/// The registry of the Java classes and interfaces that exist on this desktop. Names given from
/// outside are only ever looked up here; no type is ever resolved from outside text.
/// </summary>
internal static class JavaRegistry
{
    public const string AppPrefix = "{app}.";

    /// <summary>
    /// A type is reachable from Java names only if it is listed here. Each entry needs its own
    /// JavaClass attribute with a unique name; otherwise Build throws inside the static initializer
    /// and the registry cannot be used at all.
    /// </summary>
    static readonly Type[] KnownClasses =
    {
        typeof(EnginePlayer), typeof(MainActivity), typeof(PackageManager), typeof(LaunchIntent),
        typeof(PictureSelectDialog),
        typeof(TranssionHandler), typeof(OppoHandler), typeof(VivoHandler), typeof(HuaweiHandler),
        typeof(NativeCommonJava), typeof(ReviewUtil), typeof(Varnim), typeof(FacebookUtilJava),
        typeof(TranssionAdBridge),
    };

    static readonly JavaInterfaceInfo[] KnownInterfaces =
    {
        ChannelListener("com.kerd.vantrel.oxu.TranssionEventListener"),
        ChannelListener("com.kerd.vantrel.nearme.gamecenter.OppoEventListener"),
        ChannelListener("com.kerd.vantrel.vivo.VivoEventListener"),
        ChannelListener(AppPrefix + "HuaweiEventListener"),
    };

    /// <summary>
    /// The number is the count of string arguments, so a proxy answers through the default
    /// JavaProxy.Invoke only if it has a public method of that name taking exactly one string.
    /// </summary>
    static JavaInterfaceInfo ChannelListener(string name) => new(name, new Dictionary<string, int>
    {
        ["onLoginResult"] = 1, ["onPayResult"] = 1, ["onCommonResult"] = 1,
    });

    /// <summary>
    /// Must stay below KnownClasses, as Interfaces must below KnownInterfaces: static fields are
    /// initialized in textual order, and Build would otherwise loop over a null array.
    /// </summary>
    static readonly Dictionary<string, JavaClassInfo> Classes = Build();
    static readonly Dictionary<string, JavaInterfaceInfo> Interfaces = KnownInterfaces.ToDictionary(i => i.Template, StringComparer.Ordinal);

    /// <summary>
    /// These are raw templates; pass them through Resolve to get names that hold the real
    /// identifier.
    /// </summary>
    public static IEnumerable<string> ClassTemplates => Classes.Keys;

    /// <summary>Resolves a Java class name; "{app}." names match the current identifier only.</summary>
    public static JavaClassInfo? FindClass(string? name, string appId) => Find(Classes, name, appId);

    public static JavaInterfaceInfo? FindInterface(string? name, string appId) => Find(Interfaces, name, appId);

    /// <summary>
    /// Substring starts one short of the prefix length to keep the dot: with appId "com.a.b",
    /// "{app}.X" becomes "com.a.b" + ".X". Names without the prefix come back unchanged.
    /// </summary>
    public static string Resolve(string template, string appId) =>
        template.StartsWith(AppPrefix, StringComparison.Ordinal) ? appId + template.Substring(AppPrefix.Length - 1) : template;

    static T? Find<T>(Dictionary<string, T> table, string? name, string appId) where T : class
    {
        if (string.IsNullOrEmpty(name)) return null;
        // A literal "{app}." name is kept out of this direct lookup, so a template key cannot be
        // reached by its own spelling.
        if (!name.StartsWith(AppPrefix, StringComparison.Ordinal) && table.TryGetValue(name, out var fixedName)) return fixedName;
        // Turns the identifier back into the prefix: with appId "com.a.b", "com.a.b.X" is looked
        // up as "{app}.X". The length test demands at least one character after the dot and keeps
        // the index in range; the dot test stops "com.a.bc.X" from matching.
        if (!string.IsNullOrEmpty(appId) && name.Length > appId.Length + 1 && name.StartsWith(appId, StringComparison.Ordinal) && name[appId.Length] == '.'
            && table.TryGetValue(AppPrefix + name.Substring(appId.Length + 1), out var appName))
            return appName;
        return null;
    }

    /// <summary>
    /// Compares for the exact type, so a subclass of a registered class raises as well.
    /// </summary>
    public static JavaClassInfo ForType(Type t) =>
        Classes.Values.FirstOrDefault(c => c.Type == t) ?? throw new InvalidOperationException(t.Name + " is not a registered Java class.");

    static Dictionary<string, JavaClassInfo> Build()
    {
        var table = new Dictionary<string, JavaClassInfo>(StringComparer.Ordinal);
        foreach (var t in KnownClasses)
        {
            var attr = t.GetCustomAttribute<JavaClassAttribute>() ?? throw new InvalidOperationException(t.Name + " has no Java class name.");
            var info = new JavaClassInfo { Template = attr.Name, Type = t };
            // Non-public methods are included, so the attribute and not C# visibility decides what
            // Java names can reach.
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var ma = m.GetCustomAttribute<JavaMethodAttribute>();
                bool ctor = m.GetCustomAttribute<JavaConstructorAttribute>() is not null;
                if (ma is null && !ctor) continue;
                // If a method carries both attributes, the constructor one wins and the Java
                // method name is ignored. A constructor's result is recorded as Void whatever the
                // C# method returns.
                var member = new JavaMember
                {
                    Name = ctor ? "<init>" : ma!.Name,
                    IsStatic = !ctor && ma!.Static,
                    Method = m,
                    Params = m.GetParameters().Select(ParamOf).ToArray(),
                    Result = ctor ? JavaKind.Void : KindOf(m.ReturnType, m.Name),
                };
                if (ctor) info.Constructors.Add(member);
                else
                {
                    if (!info.Methods.TryGetValue(member.Name, out var list)) info.Methods[member.Name] = list = new();
                    list.Add(member);
                }
            }
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var fa = p.GetCustomAttribute<JavaFieldAttribute>();
                if (fa is null) continue;
                // A second property with the same Java field name replaces the first silently,
                // whereas a repeated class name makes the Add below throw.
                info.Fields[fa.Name] = new JavaFieldEntry { Name = fa.Name, Property = p, Kind = KindOf(p.PropertyType, p.Name) };
            }
            table.Add(attr.Name, info);
        }
        return table;
    }

    static JavaParam ParamOf(ParameterInfo p)
    {
        var kind = KindOf(p.ParameterType, p.Name ?? "?");
        if (kind == JavaKind.Void) throw new InvalidOperationException("void parameter");
        return new JavaParam(kind, p.ParameterType, p.GetCustomAttribute<JavaTypeAttribute>()?.Name);
    }

    /// <summary>
    /// Matching is exact for the simple types, so short, int? or object raise here. As Build calls
    /// this, an unsupported signature shows up when the registry is first used and not at the call.
    /// The text in what only names the culprit in the message.
    /// </summary>
    internal static JavaKind KindOf(Type t, string what)
    {
        if (t == typeof(void)) return JavaKind.Void;
        if (t == typeof(string)) return JavaKind.String;
        if (t == typeof(bool)) return JavaKind.Boolean;
        if (t == typeof(int)) return JavaKind.Int;
        if (t == typeof(long)) return JavaKind.Long;
        if (t == typeof(float)) return JavaKind.Float;
        if (t == typeof(double)) return JavaKind.Double;
        if (t == typeof(byte[])) return JavaKind.Bytes;
        if (typeof(JavaStandIn).IsAssignableFrom(t)) return JavaKind.Object;
        if (typeof(JavaProxy).IsAssignableFrom(t)) return JavaKind.Proxy;
        throw new InvalidOperationException(what + ": " + t.Name + " is not a Java kind");
    }

    /// <summary>The Java spelling of a kind, for messages.</summary>
    internal static string KindName(JavaKind k) => k switch
    {
        JavaKind.Void => "void",
        JavaKind.String => "String",
        JavaKind.Boolean => "boolean",
        JavaKind.Int => "int",
        JavaKind.Long => "long",
        JavaKind.Float => "float",
        JavaKind.Double => "double",
        JavaKind.Bytes => "byte[]",
        JavaKind.Object => "Object",
        _ => "interface",
    };
}
