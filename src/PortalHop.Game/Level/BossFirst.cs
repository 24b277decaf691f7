using PortalHop.Game.Player;
using PortalHop.Platform.Animation;
using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Level;

/// <summary>
/// The boss's body. It roams left and right by its animation and, after a wait of 1 to 9 whole
/// seconds, stops and strikes: its line stretches down and pulls back (1 s). Then it waits again,
/// moving at pace 1 (<see cref="level"/> 1) or at a new random pace from 1.5 to 3 (<see cref="level"/> 2).
/// Touching it kills the character and opens the arena's entry again.
/// </summary>
public class BossFirst : Behaviour
{
    const float StrikeLegSeconds = 0.5f;

    [SceneField] internal Entity? lineBoss;
    [SceneField] internal Trriger2DEvents? bossImg;
    [SceneField] Collision2DEvents? bossImg_Col;
    [SceneField] internal GateUpDown? gateUpDown;
    [SceneField] internal AnimationPlayer? anim;
    [SceneField] internal System.Numerics.Vector2 upDownLimit;
    [SceneField] int level = 1;
    [SceneField] float whenDown = 2;
    Action? strike, afterStrike;
    /// <summary>The wait before a strike and the strike itself, each made once and played again.</summary>
    Tween? wait, stroke;

    /// <summary>The boss's pace: the speed of its roaming animation (0 while it strikes).</summary>
    public float Pace => anim?.Speed ?? 0;

    protected override void OnEnabled() => gateUpDown?.Entity.SetParent(null);

    protected override void OnStart()
    {
        anim ??= Entity.Get<AnimationPlayer>();
        bossImg?.onTrrigerEnter?.AddListener(OnTrrigerEnter_Boss);
        bossImg_Col?.onCollideEnter?.AddListener(OnTrrigerEnter_Boss);
        MoveDown();
    }

    void MoveDown()
    {
        whenDown = Random.Range(1, 10);
        strike ??= Strike;
        wait = wait == null ? Entity.TweenScale(Entity.LocalScale, whenDown).OnComplete(strike) : wait.Restart(whenDown);
    }

    void Strike()
    {
        if (anim != null) anim.Speed = 0;
        if (lineBoss == null) return;
        afterStrike ??= AfterStrike;
        stroke = stroke == null ? lineBoss.TweenScaleY(upDownLimit.Y, StrikeLegSeconds).SetLoops(2, LoopType.Yoyo).OnComplete(afterStrike) : stroke.Restart();
    }

    void AfterStrike()
    {
        MoveDown();
        if (level == 2) Level_2();
        else if (level == 1) Level_1();
    }

    /// <summary>The character touched the boss: it dies and the arena's entry opens.</summary>
    public void OnTrrigerEnter_Boss()
    {
        var with = bossImg_Col != null ? bossImg_Col.onCollideWith : bossImg?.onCollideWith;
        var player = with?.Get<PlayerController>();
        if (player == null) return;
        player.Restart();
        gateUpDown?.Reset_Gate();
    }

    public void Restart_Boss() => gateUpDown?.Reset_Gate();

    public void Level_1()
    {
        if (anim != null) anim.Speed = 1;
    }

    public void Level_2() => RandomLeftRightSpeed(1.5f, 3);

    public void RandomLeftRightSpeed(float minMoveSpeed, float maxMoveSpeed)
    {
        if (anim != null) anim.Speed = Random.Range(minMoveSpeed, maxMoveSpeed);
    }
}
