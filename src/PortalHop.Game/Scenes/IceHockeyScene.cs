using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Multiplayer;
using PortalHop.Game.Scenes.Kit;
using PortalHop.Game.Scenes.Visuals;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes;

/// <summary>
/// "M_IceHockey": a rink seen from above, for the players of a room. The boards are the rink's
/// sides (four straight ones and four rounded corners); the puck "Circle" drops onto the centre
/// spot and slides on the ice; each player drags a striker, the master client's from the left end,
/// everyone else's from the right. There are no goals to score: the puck just keeps bouncing.
/// The way back to the map and a hint are all the interface it needs.
/// </summary>
public static class IceHockeyScene
{
    public const string Name = "M_IceHockey";

    /// <summary>Half the view's height: the whole rink fills a 16:9 screen with room for the interface.</summary>
    const float ViewSize = 12;
    /// <summary>The outside of the boards, as half-extents.</summary>
    public static readonly Vector2 RinkHalf = new(19.4f, 10.2f);
    public const float PuckRadius = 0.75f, PaddleRadius = 1.35f;
    /// <summary>Where the puck is dropped in, above the centre spot: it falls for a second, then glides to the middle.</summary>
    public static readonly Vector2 PuckDrop = new(0, 6);
    /// <summary>The master client's paddle starts at the left end, the others' at the right.</summary>
    public static readonly Vector2 MasterSpawn = new(-12, 0), OtherSpawn = new(12, 0);

    static readonly PhysicsMaterial Slick = new(Friction: 0.02f, Bounciness: 0.9f);

    public static void Build(Scene scene)
    {
        var camera = SceneKit.MainCamera(scene, ViewSize);
        var music = SceneKit.SoundOn(camera, "Music", SoundBank.Music, loop: true);
        music.PlayOnAwake = true;
        music.Volume = 0.35f;

        SceneKit.Sprite(scene, "Rink", SpriteShapes.Rink, Vector2.Zero, RinkHalf * 2, Color.White, 0);
        Boards(scene);
        Puck(scene);

        var paddle = Paddle();
        NetworkService.Of(scene.Engine).RegisterTemplate(paddle);
        NetworkService.Of(scene.Engine).RoomScenes = LobbyScene.OnlineScenes;
        var spawner = scene.Create("NetworkPlayerSpawnerIceHocky").Add<NetworkPlayerSpawnerIceHocky>();
        spawner.playerPrefab = paddle;
        spawner.pos1 = scene.Create("pos1", position: MasterSpawn);
        spawner.pos2 = scene.Create("pos2", position: OtherSpawn);

        Hud(scene);
        scene.Create("ServerWatch").Add<LeaveOnServerLoss>();
    }

    /// <summary>
    /// The boards, each a side of its own: straight ones along the ice and, at the corners, quarter
    /// rings that follow the ice's rounded edge, so the puck meets the boards where they are drawn.
    /// </summary>
    static void Boards(Scene scene)
    {
        float board = RinkShape.BoardShare * RinkHalf.Y, corner = RinkShape.CornerShare * RinkHalf.Y;
        var ice = RinkHalf - new Vector2(board);
        var straight = ice - new Vector2(corner);
        Side(scene, "SideTop", new Vector2(0, ice.Y + board / 2)).Add(new BoxCollider { Size = new Vector2(straight.X * 2, board), Material = Slick });
        Side(scene, "SideBottom", new Vector2(0, -ice.Y - board / 2)).Add(new BoxCollider { Size = new Vector2(straight.X * 2, board), Material = Slick });
        Side(scene, "SideLeft", new Vector2(-ice.X - board / 2, 0)).Add(new BoxCollider { Size = new Vector2(board, straight.Y * 2), Material = Slick });
        Side(scene, "SideRight", new Vector2(ice.X + board / 2, 0)).Add(new BoxCollider { Size = new Vector2(board, straight.Y * 2), Material = Slick });

        const int Segments = 8;
        ReadOnlySpan<Vector2> quarters = [new(1, 1), new(-1, 1), new(-1, -1), new(1, -1)];
        for (int q = 0; q < quarters.Length; q++)
        {
            var centre = straight * quarters[q];
            float from = q * MathF.PI / 2;
            var points = new Vector2[(Segments + 1) * 2];
            for (int i = 0; i <= Segments; i++)
            {
                float a = from + i * (MathF.PI / 2) / Segments;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                points[i] = dir * corner;
                points[points.Length - 1 - i] = dir * (corner + board);
            }
            Side(scene, "SideCorner" + q, centre).Add(new PolygonCollider { Points = points, Material = Slick });
        }
    }

    static Entity Side(Scene scene, string name, Vector2 at)
    {
        var side = scene.Create(name, position: at);
        side.Add<NetworkView>();
        side.Add<Side>().rinkHalf = RinkHalf;
        return side;
    }

    /// <summary>
    /// The puck: a light disc on slick ice. A little drag lets it slide a long way and still come
    /// to rest a few seconds after its last hit; it falls onto the ice for the first second.
    /// </summary>
    static void Puck(Scene scene)
    {
        var puck = scene.Create(Multiplayer.Side.PuckName, position: PuckDrop);
        var sprite = puck.Add(new SpriteRenderer { Sprite = SpriteShapes.Puck, Size = new Vector2(PuckRadius * 2), SortingOrder = 10 });
        sprite.Color = Palette.Puck;
        puck.Add(new RigidBody { Mass = 0.2f, Drag = 0.8f, AngularDrag = 1f, GravityScale = 0.5f, Interpolation = BodyInterpolation.Interpolate });
        puck.Add(new CircleCollider { Radius = PuckRadius, Material = Slick });
        puck.Add<NetworkView>();
        puck.Add<Ball>().rinkHalf = RinkHalf;
        var knock = SceneKit.SoundOn(puck, "Knock", SoundBank.PuckHit);
        knock.Volume = 0.7f;
        puck.Add(new PuckWatch { knock = knock });
    }

    /// <summary>A player's striker: dragged on its owner's client, its position streamed to the others.</summary>
    static Entity Paddle()
    {
        var root = new Entity("IceHockyPlayer") { Tag = Ball.PaddleTag };
        var body = root.Add(new SpriteRenderer { Sprite = SpriteShapes.Paddle, Size = new Vector2(PaddleRadius * 2), SortingOrder = 12 });
        root.Add(new RigidBody { BodyType = BodyType.Kinematic });
        root.Add(new CircleCollider { Radius = PaddleRadius, Material = Slick });
        root.Add<NetworkView>();
        root.Add<NetworkTransformSync>();
        root.Add<IceHockyPlayer>();

        var ring = new Entity("OwnRing");
        root.AddChild(ring);
        ring.Add(new SpriteRenderer { Sprite = SpriteShapes.Glow, Size = new Vector2(PaddleRadius * 3.6f), SortingOrder = 11 }).Color = Palette.Star.WithAlpha(0.55f);
        ring.Add(new SpriteRenderer { Sprite = SpriteShapes.Ring, Size = new Vector2(PaddleRadius * 2.5f), SortingOrder = 11 }).Color = Palette.Star;

        var tag = new Entity("NameTag") { LocalPosition = new Vector2(0, PaddleRadius + 1.1f) };
        root.AddChild(tag);
        // The name sits on a dark pill the renderer sizes to the words.
        var name = tag.Add(new TextLabel { FontSize = 1.1f, Bold = true, SortingOrder = 20, Backing = SpriteShapes.SignPlate, BackingColor = Palette.Panel });
        root.Add(new PaddleLook { body = body, nameLabel = name, ownRing = ring });
        return root;
    }

    static void Hud(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene, "RinkCanvas").Entity;
        var back = Widgets.IconButton(scene, canvas, "BackButton", UiSprites.Home, new Vector2(100, -100), 130, new Vector2(0, 1));
        var leave = canvas.Add<LobbyStatus>();
        back.OnClick.AddPersistent(leave, s => s.Back());
        Widgets.Label(scene, canvas, "Hint", "Drag your paddle", new Vector2(0, 42), new Vector2(900, 60), 38, bold: true, anchor: new Vector2(0.5f, 0), color: Palette.Text);
    }
}
