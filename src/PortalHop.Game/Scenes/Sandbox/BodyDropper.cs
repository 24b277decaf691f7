using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Sandbox;

/// <summary>
/// Drops dynamic bodies, boxes and balls, into the sandbox's bin: a few when the scene starts and
/// one more each time <see cref="Drop"/> is called (the interface's button). Only the newest
/// <see cref="MaxBodies"/> stay; the oldest goes to make room.
/// </summary>
public sealed class BodyDropper : Behaviour
{
    static readonly Color[] Colors = [Palette.Skins[1], Palette.Skins[2], Palette.PortalLight, Palette.Skins[0]];

    /// <summary>The bin's inner edges in x, and the height new bodies fall from.</summary>
    [SceneField] public float MinX = -98, MaxX = -84, DropHeight = 46;
    [SceneField] public int MaxBodies = 12;
    [SceneField] public EventFeed? Feed;

    readonly Queue<Entity> bodies = [];
    int made;

    public IReadOnlyCollection<Entity> Bodies => bodies;

    /// <summary>A body of the bin, placed by the scene before it starts.</summary>
    public Entity Place(Vector2 position, bool round)
    {
        var colour = Colors[made % Colors.Length];
        var body = MakeBody(Scene, $"{(round ? "Ball" : "Box")} {++made}", position, round, colour);
        bodies.Enqueue(body);
        return body;
    }

    /// <summary>Drops one more body at a random spot over the bin.</summary>
    public void Drop()
    {
        while (bodies.Count >= MaxBodies) Destroy(bodies.Dequeue());
        bool round = Random.Value < 0.5f;
        var body = Place(new Vector2(Random.Range(MinX, MaxX), DropHeight), round);
        body.LocalRotation = Random.Range(-30f, 30f);
        Entity.Get<AudioSource>().Restart();
        Feed?.Add($"Dropped {body.Name}");
    }

    /// <summary>A falling body of the sandbox: a rounded box or a ball, 5 units across.</summary>
    public static Entity MakeBody(Scene scene, string name, Vector2 position, bool round, Color colour)
    {
        var e = scene.Create(name, position: position);
        var sprite = e.Add<SpriteRenderer>();
        sprite.Sprite = round ? SpriteShapes.Circle : SpriteShapes.RoundedSquare;
        sprite.Size = new Vector2(5);
        sprite.Color = colour;
        sprite.SortingOrder = 4;
        var rb = e.Add<RigidBody>();
        rb.GravityScale = 2.3f;
        rb.Interpolation = BodyInterpolation.Interpolate;
        rb.AngularDrag = 0.5f;
        if (round) e.Add<CircleCollider>().Radius = 2.5f;
        else e.Add<BoxCollider>().Size = new Vector2(5);
        return e;
    }
}
