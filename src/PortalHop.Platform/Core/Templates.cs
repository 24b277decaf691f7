using System.Collections;
using System.Reflection;

namespace PortalHop.Platform.Core;

/// <summary>
/// Clones objects with their behaviours. Field values are copied; references to objects and
/// behaviours inside the cloned tree are pointed at their copies, lists and arrays are copied so
/// clones never share them, and event-list entries follow their targets.
/// </summary>
public static class Templates
{
    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static Entity Clone(Entity source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, null, map);
        foreach (var (from, to) in map)
            if (from is Behaviour && to is Behaviour b) Remap(b, map);
        // A second loop, so that by the first reset every copied behaviour already has its fields
        // remapped.
        foreach (var (from, to) in map)
            if (from is Behaviour && to is Behaviour b) b.ResetAfterClone();
        return copy;
    }

    static Entity CopyTree(Entity source, Entity? parent, Dictionary<object, object> map)
    {
        var e = new Entity(source.Name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
            Depth = source.Depth,
        };
        e.LocalPosition = source.LocalPosition;
        e.LocalRotation = source.LocalRotation;
        e.LocalScale = source.LocalScale;
        if (!source.ActiveSelf) e.SetActive(false);
        map[source] = e;
        // The root copy gets no parent, even if its source has one. Below it, keepWorld is false
        // so the local values just copied stay as they are.
        if (parent != null) e.SetParent(parent, keepWorld: false);
        foreach (var b in source.Behaviours)
        {
            var bc = b.CloneRaw();
            map[b] = bc;
            e.Add(bc);
        }
        foreach (var c in source.Children) CopyTree(c, e, map);
        return e;
    }

    static void Remap(Behaviour b, Dictionary<object, object> map)
    {
        foreach (var f in RemappedFields(b.GetType()))
        {
            var value = f.GetValue(b);
            if (value == null) continue;
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(b, mapped);
        }
    }

    /// <summary>
    /// The fields of a behaviour class that a clone may need pointed elsewhere, found once a class:
    /// those that can hold an object, a behaviour, a list, an array or an event list. A value type
    /// holds none of them (and reading it would box it), and a read-only field keeps its value unless
    /// it is a list, an array or an event list whose contents are copied.
    /// </summary>
    static FieldInfo[] RemappedFields(Type type)
    {
        lock (remappedGate)
        {
            if (remapped.TryGetValue(type, out var known)) return known;
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var f in t.GetFields(Fields))
                {
                    if (f.FieldType.IsValueType) continue;
                    if (f.IsInitOnly && !f.FieldType.IsArray && !IsList(f.FieldType) && !IsEventList(f.FieldType)) continue;
                    fields.Add(f);
                }
            }
            return remapped[type] = [.. fields];
        }
    }

    static readonly Dictionary<Type, FieldInfo[]> remapped = [];
    static readonly Lock remappedGate = new();

    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);
    static bool IsEventList(Type t) => typeof(IEventList).IsAssignableFrom(t);

    /// <summary>
    /// Containers are mapped recursively: a list holding a child of the tree and an outside entity
    /// becomes a new list with the child's copy and the same outside entity. Container copies are
    /// not entered in the map, so two fields sharing one list end up with a list each.
    /// </summary>
    static object MapValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case Entity or Behaviour:
                return map.TryGetValue(value, out var m) ? m : value;
            case Array array when !array.GetType().GetElementType()!.IsPrimitive:
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } item) copy.SetValue(MapValue(item, map), i);
                return copy;
            }
            // Primitive elements hold no references, so a shallow copy is enough.
            case Array array:
                return array.Clone();
            case IList list when IsList(list.GetType()):
            {
                var copy = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(item == null ? null : MapValue(item, map));
                return copy;
            }
            case IEventList events:
                return events.CloneFor(o => map.TryGetValue(o, out var x) ? x : o);
            default:
                return value;
        }
    }
}
