using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Platform.Network;

/// <summary>
/// Carries an object's position and rotation in its view's state stream. The owner's copy moves
/// freely; the other copies are drawn a little in the past, between the two stream ticks around that
/// moment, so they glide instead of stepping 20 times a second. A jump farther than
/// <see cref="SnapDistance"/> (a respawn) is taken at once. Place it beside a <see cref="NetworkView"/>.
/// </summary>
public sealed class NetworkTransformSync : Behaviour, INetworkStreamed
{
    const int Kept = 8;
    readonly Snapshot[] snapshots = new Snapshot[Kept];
    int count;
    NetworkView? view;

    readonly record struct Snapshot(double Time, Vector2 Position, float Rotation);

    /// <summary>How far in the past other copies are shown, in seconds: two ticks hides one late packet.</summary>
    [SceneField] public float InterpolationDelay = 2 * NetworkService.TickSeconds;
    [SceneField] public float SnapDistance = 20f;
    /// <summary>Other copies' rigid bodies are made kinematic, so physics does not pull against the stream.</summary>
    [SceneField] public bool KinematicWhenRemote = true;

    protected internal override void OnStart()
    {
        view = Entity.Get<NetworkView>();
        if (view is { IsMine: false } && KinematicWhenRemote && Entity.Get<RigidBody>() is { } body)
            body.BodyType = BodyType.Kinematic;
    }

    public void OnStreamWrite(NetStreamWriter stream)
    {
        stream.Write(Entity.Position);
        stream.Write(Entity.Rotation);
    }

    public void OnStreamRead(NetStreamReader stream)
    {
        var position = stream.ReadVector2();
        float rotation = stream.ReadFloat();
        if (stream.Failed) return;
        double now = Engine.Time.RealTime;
        if (count > 0 && Vector2.Distance(snapshots[(count - 1) % Kept].Position, position) > SnapDistance) count = 0;
        snapshots[count % Kept] = new Snapshot(now, position, rotation);
        count++;
        if (count == 1) Place(position, rotation);
    }

    protected internal override void OnFrame()
    {
        if (count == 0 || view == null || view.IsMine) return;
        double at = Engine.Time.RealTime - InterpolationDelay;
        int first = Math.Max(0, count - Kept);
        var older = snapshots[first % Kept];
        if (at <= older.Time)
        {
            Place(older.Position, older.Rotation);
            return;
        }
        for (int i = first + 1; i < count; i++)
        {
            var newer = snapshots[i % Kept];
            if (at < newer.Time)
            {
                float t = (float)((at - older.Time) / (newer.Time - older.Time));
                Place(Vector2.Lerp(older.Position, newer.Position, t), older.Rotation + DeltaAngle(older.Rotation, newer.Rotation) * t);
                return;
            }
            older = newer;
        }
        Place(older.Position, older.Rotation);
    }

    void Place(Vector2 position, float rotation)
    {
        if (Entity.Position != position) Entity.Position = position;
        if (Entity.Rotation != rotation) Entity.Rotation = rotation;
    }

    /// <summary>The short way round from one angle to another, in degrees.</summary>
    static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
