using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace PortalHop.Platform.Core;

/// <summary>
/// Marks a field whose value is placed with the scene or an object template. Scene builders and the
/// level loader set such fields by name, private ones included.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute;

/// <summary>Sets scene-set fields by name, with conversion from the text of a level file.</summary>
public static class SceneFields
{
    const BindingFlags All = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The scene-set fields of a behaviour class (its own and inherited), by name.</summary>
    public static IReadOnlyDictionary<string, FieldInfo> Of(Type type)
    {
        var result = new Dictionary<string, FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(All | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<SceneFieldAttribute>() == null) continue;
                result.TryAdd(FieldName(f), f);
            }
        }
        return result;
    }

    /// <summary>Auto-property backing fields carry the attribute through [field: SceneField]; report their property's name.</summary>
    static string FieldName(FieldInfo f)
    {
        var n = f.Name;
        if (n.StartsWith('<') && n.EndsWith(">k__BackingField", StringComparison.Ordinal)) return n[1..n.IndexOf('>')];
        return n;
    }

    public static bool Has(Behaviour target, string name) => Of(target.GetType()).ContainsKey(name);

    /// <summary>Sets a scene-set field to a value of a fitting type. Throws <see cref="ArgumentException"/>
    /// when the class has no such field or the value does not fit.</summary>
    public static void Set(Behaviour target, string name, object? value)
    {
        if (!Of(target.GetType()).TryGetValue(name, out var field))
            throw new ArgumentException($"{target.GetType().Name} has no scene-set field '{name}'.");
        field.SetValue(target, Convert(value, field.FieldType, name));
    }

    public static object? Get(Behaviour target, string name) =>
        Of(target.GetType()).TryGetValue(name, out var field)
            ? field.GetValue(target)
            : throw new ArgumentException($"{target.GetType().Name} has no scene-set field '{name}'.");

    public static Type TypeOf(Behaviour target, string name) =>
        Of(target.GetType()).TryGetValue(name, out var field)
            ? field.FieldType
            : throw new ArgumentException($"{target.GetType().Name} has no scene-set field '{name}'.");

    static object? Convert(object? value, Type type, string name)
    {
        if (value == null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null)
                throw new ArgumentException($"'{name}' cannot be empty.");
            return null;
        }
        if (type.IsInstanceOfType(value)) return value;
        if (value is string text) return Parse(text, type, name);
        try
        {
            if (type.IsEnum) return Enum.ToObject(type, value);
            return System.Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new ArgumentException($"'{name}' needs a {type.Name}, not {value.GetType().Name} '{Log.Clip(value.ToString())}'.");
        }
    }

    /// <summary>Text to a field's type: numbers in the invariant culture, "x,y" and "x,y,z" for vectors, enum names.</summary>
    public static object Parse(string text, Type type, string name)
    {
        var inv = CultureInfo.InvariantCulture;
        bool ok;
        object? result;
        if (type == typeof(string)) return text;
        if (type == typeof(int)) { ok = int.TryParse(text, NumberStyles.Integer, inv, out var v); result = v; }
        else if (type == typeof(float)) { ok = float.TryParse(text, NumberStyles.Float, inv, out var v); result = v; }
        else if (type == typeof(double)) { ok = double.TryParse(text, NumberStyles.Float, inv, out var v); result = v; }
        else if (type == typeof(bool)) { ok = bool.TryParse(text, out var v); result = v; }
        else if (type.IsEnum) { ok = Enum.TryParse(type, text, ignoreCase: false, out result) && Enum.IsDefined(type, result!); }
        else if (type == typeof(Vector2))
        {
            var parts = text.Split(',');
            ok = parts.Length == 2 & float.TryParse(parts[0], NumberStyles.Float, inv, out var x) & float.TryParse(parts.ElementAtOrDefault(1), NumberStyles.Float, inv, out var y);
            result = new Vector2(x, y);
        }
        else if (type == typeof(Vector3))
        {
            var parts = text.Split(',');
            ok = parts.Length == 3 & float.TryParse(parts[0], NumberStyles.Float, inv, out var x) & float.TryParse(parts.ElementAtOrDefault(1), NumberStyles.Float, inv, out var y) & float.TryParse(parts.ElementAtOrDefault(2), NumberStyles.Float, inv, out var z);
            result = new Vector3(x, y, z);
        }
        else if (type == typeof(Color)) { ok = Color.TryParse(text, out var c); result = c; }
        else throw new ArgumentException($"'{name}' is a {type.Name}, which cannot be given as text.");
        if (!ok) throw new ArgumentException($"'{name}' needs a {type.Name}, and '{Log.Clip(text)}' is not one.");
        return result!;
    }
}
