using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Scenes.Tiled;

/// <summary>A field of a level element as a map sets it: the property name that reaches it, the field's
/// type, and the value the element has when the map leaves it alone.</summary>
public sealed record MakerField(string Name, Type Type, object Default);

/// <summary>
/// The fields a level maker sets on an element, the ones the Tiled project lists for its class:
/// every scene-set field of the element's own behaviours that a property can give (a number, a
/// flag, text, a vector, a colour or a named choice), less those the template keeps for the game,
/// plus the engine-part fields it offers. Each is named as the loader finds it: the plain field
/// name where the element's first part with that field is this one, else "Class.field".
/// References to objects and lists are the template's own wiring and are not offered.
/// </summary>
public static class MakerFields
{
    public static IReadOnlyList<MakerField> Of(ObjectTemplate template, PlacedObject placed) => Of(template, template.Build(placed));

    /// <summary>The fields of <paramref name="element"/>, an object tree that <paramref name="template"/> built.</summary>
    public static IReadOnlyList<MakerField> Of(ObjectTemplate template, Entity element)
    {
        var result = new List<MakerField>();
        var engine = typeof(Behaviour).Assembly;
        foreach (var part in element.SelfAndDescendants().SelectMany(e => e.Behaviours))
        {
            if (part.GetType().Assembly == engine) continue;
            foreach (var (name, field) in SceneFields.Of(part.GetType()))
            {
                if (!Settable(field.FieldType) || template.NotForMaps.Contains(name)) continue;
                string? property = LevelLoader.Target(element, name) == part ? name
                    : LevelLoader.Target(element, $"{part.GetType().Name}.{name}") == part ? $"{part.GetType().Name}.{name}"
                    : null; // a second part of one class with the same field: no property reaches it
                if (property != null) result.Add(new MakerField(property, field.FieldType, field.GetValue(part)!));
            }
        }
        foreach (var property in template.EngineFields)
        {
            var part = LevelLoader.Target(element, property)
                ?? throw new InvalidOperationException($"The '{template.Type}' template offers '{property}', which no part of it has.");
            var name = LevelLoader.FieldOf(property);
            result.Add(new MakerField(property, SceneFields.TypeOf(part, name), SceneFields.Get(part, name)!));
        }
        return result;
    }

    /// <summary>The field types a property's text can give (<see cref="SceneFields.Parse"/>).</summary>
    public static bool Settable(Type type) =>
        type == typeof(string) || type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(bool)
        || type.IsEnum || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Color);
}
