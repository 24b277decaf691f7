using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using PortalHop.Game.Scenes;
using PortalHop.Game.Scenes.Hud;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Tests.Scenes;

/// <summary>
/// The levels folder as a Tiled project: a class for every element with its fields, a template for
/// every element, and both in step with the elements the game builds.
/// </summary>
public class TiledProjectTests
{
    static readonly string Levels = LevelScene.LevelsFolder;
    static readonly ObjectCatalog Catalog = RaceScene.Catalog(RuntimePlatform.Desktop);

    /// <summary>A class member as the project stores it; <c>Value</c> is the JSON value's text.</summary>
    sealed record Member(string Name, string Type, string? PropertyType, string Value);

    [Fact]
    public void Every_element_has_a_class_with_each_of_its_fields_type_and_default_and_no_other()
    {
        var project = JsonNode.Parse(File.ReadAllText(Path.Combine(Levels, "PortalHop.tiled-project")))!;
        var types = project["propertyTypes"]!.AsArray().Select(t => t!).ToList();
        Assert.Equal(types.Count, types.Select(t => (int)t["id"]!).Distinct().Count());
        var classes = types.Where(t => (string)t["type"]! == "class").ToDictionary(t => (string)t["name"]!);
        var enums = types.Where(t => (string)t["type"]! == "enum").ToDictionary(t => (string)t["name"]!);

        using var world = new TestWorld();
        var map = EveryTemplate();
        var problems = new List<string>();
        foreach (var o in map.AllObjects)
        {
            var fields = MakerFields.Of(Catalog[o.Type], Placed(map, o));
            var expected = fields.ToDictionary(f => f.Name, ToMember);
            if (!classes.Remove(o.Type, out var type))
            {
                problems.Add($"no class '{o.Type}'; its members: {Json(expected.Values)}");
                continue;
            }
            Assert.Equal(["object"], type["useAs"]!.AsArray().Select(u => (string)u!));
            var actual = type["members"]!.AsArray().Select(m => ReadMember(m!)).ToDictionary(m => m.Name);
            foreach (var f in fields)
            {
                var want = expected[f.Name];
                if (!actual.Remove(f.Name, out var have)) problems.Add($"'{o.Type}' lacks the member {Json([want])}");
                else if (have.Type != want.Type || have.PropertyType != want.PropertyType || !Same(f, have.Value))
                    problems.Add($"'{o.Type}' has {Json([have])} where the game has {Json([want])}");
            }
            problems.AddRange(actual.Keys.Select(name => $"'{o.Type}' has a member '{name}' that no part of it takes"));
            // What a template sets is a field of its element, of the type the class gives it.
            foreach (var p in o.Properties)
                if (!expected.TryGetValue(p.Name, out var member) || member.Type != p.Type)
                    problems.Add($"the template of '{o.Type}' sets '{p.Name}' ({p.Type}), which its class has not");
        }

        // The map's own class: the lives a level starts with.
        Assert.True(classes.Remove("Level", out var level), "no class 'Level' for the map");
        Assert.Equal(["map"], level!["useAs"]!.AsArray().Select(u => (string)u!));
        Assert.Equal([new Member(LevelScene.LivesProperty, "int", null, LevelHud.DefaultLives.ToString(CultureInfo.InvariantCulture))],
            level["members"]!.AsArray().Select(m => ReadMember(m!)));
        problems.AddRange(classes.Keys.Select(name => $"the class '{name}' is no element of the game"));

        // Every choice a member offers is an enum of the project with the game's names, saved as text.
        var choices = map.AllObjects.SelectMany(o => MakerFields.Of(Catalog[o.Type], Placed(map, o))).Select(f => f.Type).Where(t => t.IsEnum).Distinct();
        foreach (var choice in choices)
        {
            if (!enums.Remove(choice.Name, out var e)) problems.Add($"no enum '{choice.Name}' of {string.Join(", ", Enum.GetNames(choice))}");
            else
            {
                Assert.Equal(Enum.GetNames(choice), e["values"]!.AsArray().Select(v => (string)v!));
                Assert.Equal(("string", false), ((string)e["storageType"]!, (bool)e["valuesAsFlags"]!));
            }
        }
        problems.AddRange(enums.Keys.Select(name => $"the enum '{name}' is no member's type"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_level_of_every_template_loads_through_the_template_loader_and_plays()
    {
        using var world = new TestWorld();
        world.Engine.Scenes.Register("Menu", _ => { });
        var map = EveryTemplate(except: RaceScene.StartType);
        world.Load(s => LevelScene.Build(s, map), "Level_9");
        world.Step(60);

        Assert.Equal("Level_9", world.ActiveScene);
        Assert.Contains(world.Scene.FindAll<TextLabel>(includeInactive: true), l => l.Text == "Hint");
        // One template for each element, and none for anything else.
        Assert.Equal(Catalog.Types, Directory.GetFiles(Path.Combine(Levels, "templates")).Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal));
    }

    /// <summary>A map with one object placed from each element's template, a row of tiles apart, on a floor.</summary>
    static TiledMap EveryTemplate(string? except = null)
    {
        var types = Catalog.Types.Where(t => t != except).ToList();
        int width = types.Count * 30;
        var rows = Enumerable.Range(0, 12).Select(r => string.Join(",", Enumerable.Repeat(r == 11 ? "1" : "0", width)));
        var objects = types.Select((t, i) => $"""<object id="{i + 1}" template="templates/{t}.tx" x="{i * 30 * 32 + 320}" y="{(t == "BossArena" ? 96 : 288)}"/>""");
        var xml = $"""
            <map orientation="orthogonal" width="{width}" height="12" tilewidth="32" tileheight="32">
             <layer id="1" name="Ground" width="{width}" height="12"><data encoding="csv">{string.Join(",\n", rows)}</data></layer>
             <objectgroup id="2">{string.Join("\n", objects)}</objectgroup>
            </map>
            """;
        var map = TiledMap.Parse(xml, "every-template.tmx", Levels);
        Assert.Equal(types, map.AllObjects.Select(o => o.Type));
        return map;
    }

    static PlacedObject Placed(TiledMap map, TiledObject o)
    {
        var at = new LevelLoader.Placement(map);
        return new PlacedObject(o, at.Centre(o), at.Size(o));
    }

    /// <summary>The member Tiled shows for a field: numbers, flags and text as they are, a vector as
    /// "x,y" text, a colour as #AARRGGBB, a named choice as text from the enum of its type's name.</summary>
    static Member ToMember(MakerField f) => f.Default switch
    {
        int i => new(f.Name, "int", null, i.ToString(CultureInfo.InvariantCulture)),
        float x => new(f.Name, "float", null, x.ToString("R", CultureInfo.InvariantCulture)),
        double x => new(f.Name, "float", null, x.ToString("R", CultureInfo.InvariantCulture)),
        bool b => new(f.Name, "bool", null, b ? "true" : "false"),
        string s => new(f.Name, "string", null, s),
        Enum e => new(f.Name, "string", f.Type.Name, e.ToString()),
        Vector2 v => new(f.Name, "string", null, string.Create(CultureInfo.InvariantCulture, $"{v.X},{v.Y}")),
        Vector3 v => new(f.Name, "string", null, string.Create(CultureInfo.InvariantCulture, $"{v.X},{v.Y},{v.Z}")),
        Color c => new(f.Name, "color", null, $"#{Byte(c.A)}{Byte(c.R)}{Byte(c.G)}{Byte(c.B)}"),
        _ => throw new InvalidOperationException($"'{f.Name}' is a {f.Type.Name}, which the project cannot show"),
    };

    static string Byte(float channel) => ((int)MathF.Round(channel * 255)).ToString("x2", CultureInfo.InvariantCulture);

    /// <summary>Whether the project's value, read as the game reads a property, is the element's default.</summary>
    static bool Same(MakerField f, string value)
    {
        if (f.Type == typeof(Color)) return value.Length == 9 && Equals(SceneFields.Parse($"#{value[3..]}{value[1..3]}", f.Type, f.Name), f.Default);
        try
        {
            return Equals(SceneFields.Parse(value, f.Type, f.Name), f.Default);
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    static Member ReadMember(JsonNode m) => new(
        (string)m["name"]!, (string)m["type"]!, (string?)m["propertyType"],
        m["value"]!.GetValueKind() == JsonValueKind.String ? (string)m["value"]! : m["value"]!.ToJsonString());

    /// <summary>Members as they go in the project file, for a message to paste from.</summary>
    static string Json(IEnumerable<Member> members) => new JsonArray([.. members.Select(m =>
    {
        var node = new JsonObject { ["name"] = m.Name };
        if (m.PropertyType != null) node["propertyType"] = m.PropertyType;
        node["type"] = m.Type;
        node["value"] = m.Type switch
        {
            "int" => JsonValue.Create(int.Parse(m.Value, CultureInfo.InvariantCulture)),
            "float" => JsonValue.Create(double.Parse(m.Value, CultureInfo.InvariantCulture)),
            "bool" => JsonValue.Create(m.Value == "true"),
            _ => JsonValue.Create(m.Value),
        };
        return (JsonNode)node;
    })]).ToJsonString();
}
