using System.Numerics;
using PortalHop.Game.Player;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Level;

/// <summary>
/// The boss's spike dropper. While the character is inside the arena and the dropper is at its
/// starting height, it drops a spinning spike wheel every 6 s of game time (5 s, then 1 s); a wheel speeds up
/// leftwards as it rolls along the ground, kills the character on touch (opening the arena's entry for its return), and is gone after 10 s (its template's timer).
/// The boss's death removes every wheel and switches the dropper off.
/// </summary>
public class SpikeInBoss : Behaviour
{
    const float WheelGravity = 10, WheelSpin = 200;
    static readonly Vector2 RollImpulse = new(-2, 0);
    static readonly Wait AfterDrop = Wait.Seconds(1);

    [SceneField] internal EnemyHelth? enemyHelth;
    [SceneField] internal GateUpDown? gateUpDown;
    [SceneField] internal Entity? spikeWheelToSpawn;
    [SceneField] float interval = 5;
    float yStartPos;
    Entity? lastSpwn;
    readonly List<Entity?> allSpwn = [];

    /// <summary>Every wheel dropped so far; removed ones read as removed.</summary>
    public IReadOnlyList<Entity?> Dropped => allSpwn;

    protected override void OnStart()
    {
        yStartPos = Entity.Position.Y;
        StartProccess();
        enemyHelth?.BossDeath?.AddListener(ClearField);
    }

    void ClearField()
    {
        foreach (var wheel in allSpwn)
            if (wheel != null && !wheel.IsRemoved) Destroy(wheel);
        Entity.SetActive(false);
    }

    /// <summary>Starts the drop cycles: a wait of <see cref="interval"/>, a drop if the character is in,
    /// a second's wait, and again, for as long as the dropper is active. The waits are game time, so a
    /// pause or an ad holding the game adds no wheel.</summary>
    public void StartProccess() => StartRoutine(DropCycles());

    IEnumerator<object?> DropCycles()
    {
        var first = Wait.Seconds(interval);
        while (true)
        {
            yield return first;
            if (Entity.Position.Y == yStartPos && gateUpDown != null && gateUpDown.PlayerEntered) Drop();
            yield return AfterDrop;
        }
    }

    void Drop()
    {
        if (spikeWheelToSpawn == null) return;
        var wheel = Scene.Instantiate(spikeWheelToSpawn, Entity.Position);
        wheel.Rotation = 0;
        wheel.SetActive(true);
        lastSpwn = wheel;
        allSpwn.Add(wheel);
        if (wheel.Get<RigidBody>() is { } body)
        {
            body.BodyType = BodyType.Dynamic;
            body.GravityScale = WheelGravity;
            body.AngularVelocity = WheelSpin;
        }
        wheel.Get<Collision2DEvents>()?.onCollideStayAny?.AddListener(other => Touch(wheel, other));
    }

    void Touch(Entity wheel, Entity other)
    {
        if (wheel.IsRemoved) return;
        if (other.Get<TileMapCollider>() != null) wheel.Get<RigidBody>()?.AddForce(RollImpulse, ForceMode.Impulse);
        if (other.Get<PlayerController>() is { } player)
        {
            player.Restart();
            // The character comes back before the arena: the entry must be open for it.
            gateUpDown?.Reset_Gate();
            Destroy(wheel);
        }
    }
}
