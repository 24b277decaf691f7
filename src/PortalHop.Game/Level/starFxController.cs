using PortalHop.Platform.Core;
using PortalHop.Platform.Input;

namespace PortalHop.Game.Level;

/// <summary>
/// Reveals the celebration's stars one after another, <see cref="delay"/> seconds apart, until
/// <see cref="ea"/> of them show. The down-arrow key starts the reveal again.
/// </summary>
public class starFxController : Behaviour
{
    const int StarCount = 3;

    [SceneField] public List<Entity> starFX = [];
    public int ea;
    public int currentEa;
    [SceneField] public float delay;
    public float currentDelay;
    public bool isEnd;

    /// <summary>The live star display.</summary>
    public static starFxController? myStarFxController;

    protected override void OnCreated() => myStarFxController = this;

    protected override void OnStart() => Reset();

    /// <summary>Hides the stars and starts the reveal from the beginning.</summary>
    public void Reset()
    {
        for (int i = 0; i < StarCount && i < starFX.Count; i++) starFX[i].SetActive(false);
        currentEa = 0;
        isEnd = false;
        currentDelay = delay;
    }

    protected override void OnFrame()
    {
        if (!isEnd)
        {
            currentDelay -= Time.DeltaTime;
            if (currentDelay <= 0)
            {
                if (currentEa == ea)
                {
                    isEnd = true;
                    currentEa = 0;
                    currentDelay = delay;
                }
                else
                {
                    currentDelay = delay;
                    if (currentEa < starFX.Count) starFX[currentEa].SetActive(true);
                    currentEa++;
                }
            }
        }
        if (Input.GetKeyDown(Key.Down)) Reset();
    }
}
