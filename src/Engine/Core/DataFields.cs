using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Sets the fields and properties of an object from the members of a JSON object, as a
/// scene's or a template's saved values set a component's editor fields: numbers, booleans,
/// texts, and arrays of numbers for vectors ([x, y], [x, y, z]) and colours ([r, g, b, a]).
/// A member the object does not have, or a value of the wrong kind, is an error naming it.
/// </summary>
public static class DataFields
{
    const BindingFlags Flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

    public static void Apply(object target, string json)
    {
        using var doc = JsonDocument.Parse(json);
        Apply(target, doc.RootElement);
    }

    public static void Apply(object target, JsonElement values, params string[] skip)
    {
        if (values.ValueKind != JsonValueKind.Object) throw new ArgumentException("saved values must be a JSON object");
        var type = target.GetType();
        foreach (var m in values.EnumerateObject())
        {
            if (Array.IndexOf(skip, m.Name) >= 0) continue;
            if (type.GetField(m.Name, Flags) is { IsInitOnly: false } f) { f.SetValue(target, Convert(m.Value, f.FieldType, m.Name)); continue; }
            if (type.GetProperty(m.Name, Flags) is { CanWrite: true } p && p.GetIndexParameters().Length == 0) { p.SetValue(target, Convert(m.Value, p.PropertyType, m.Name)); continue; }
            throw new ArgumentException(type.Name + " has no settable member " + m.Name);
        }
    }

    public static float ToFloat(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => e.GetSingle(),
        JsonValueKind.True => 1,
        JsonValueKind.False => 0,
        _ => throw new ArgumentException("a number is needed, not " + e.ValueKind),
    };

    static object? Convert(JsonElement e, Type t, string name)
    {
        try
        {
            if (t == typeof(string)) return e.ValueKind == JsonValueKind.Null ? null : e.GetString();
            if (t == typeof(bool)) return e.GetBoolean();
            if (t == typeof(int)) return e.GetInt32();
            if (t == typeof(float)) return e.GetSingle();
            if (t == typeof(double)) return e.GetDouble();
            if (t == typeof(long)) return e.GetInt64();
            if (t.IsEnum) return e.ValueKind == JsonValueKind.String ? Enum.Parse(t, e.GetString()!, true) : Enum.ToObject(t, e.GetInt32());
            if (t == typeof(Vector2)) { var a = Floats(e, 2); return new Vector2(a[0], a[1]); }
            if (t == typeof(Vector3)) { var a = Floats(e, 3); return new Vector3(a[0], a[1], a[2]); }
            if (t == typeof(Rgba)) { var a = Floats(e, 3); return new Rgba(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1); }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException)
        {
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"saved value of {name} does not fit {t.Name}: {e}"), ex);
        }
        throw new ArgumentException("saved value of " + name + " has a type that cannot be set from data: " + t.Name);
    }

    static float[] Floats(JsonElement e, int min)
    {
        var a = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (a.Length < min) throw new ArgumentException("needs " + min + " numbers");
        return a;
    }
}
