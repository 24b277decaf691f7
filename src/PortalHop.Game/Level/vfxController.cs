using PortalHop.Game.Ads;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Level;

/// <summary>
/// The star celebration: a background effect and a star effect chosen by four dropdowns, the
/// stars revealed by <see cref="starFxController"/>, clapping and fire-crackers for five seconds,
/// then an interstitial ad, the filler canvas and the start-of-game music.
/// </summary>
public class vfxController : Behaviour
{
    /// <summary>The tag every spawned effect carries, so the next rebuild removes it.</summary>
    public const string EffectsTag = "Effects";
    const float CelebrationSeconds = 5f;

    [SceneField] public List<Entity> starFx01Prefabs = [];
    [SceneField] public List<Entity> starFx02Prefabs = [];
    [SceneField] public List<Entity> starFx03Prefabs = [];
    [SceneField] public List<Entity> starFx04Prefabs = [];
    [SceneField] public List<Entity> starFx05Prefabs = [];
    public Entity[] DesStarFxObjs = [];
    [SceneField] public List<Entity> bgFxPrefabs = [];
    public int currentStarImage;
    public int currentStarFx;
    public int currentLevel;
    public int currentBgFx;
    [SceneField] internal Dropdown? StarImage;
    [SceneField] internal Dropdown? StarFx;
    [SceneField] internal Dropdown? Stars;
    [SceneField] internal Dropdown? StarBgFx;
    /// <summary>The star count the <see cref="Stars"/> dropdown starts at.</summary>
    public static int StarsInt = 1;
    [SceneField] internal Entity? fillerCanvas;
    SoundManager? soundManager;

    protected override void OnStart()
    {
        soundManager = Scene.FindFirst<SoundManager>();
        currentStarImage = 0;
        currentStarFx = 0;
        currentLevel = 3;
        currentBgFx = 1;

        if (StarImage != null) StarImage.Value = 3;
        if (StarFx != null) StarFx.Value = 5;
        if (StarBgFx != null) StarBgFx.Value = 9;
        if (Stars != null)
        {
            // A dropdown reports only a change: one already showing the count would leave the
            // reveal at three stars, so the count is reported by hand then.
            if (Stars.Value == StarsInt) ChangedLevel(StarsInt);
            else Stars.Value = StarsInt;
        }
        StartRoutine(Celebrate());
    }

    IEnumerator<object?> Celebrate()
    {
        if (soundManager != null)
        {
            soundManager.clap?.Play();
            soundManager.fireCracker?.Play();
        }
        yield return Wait.Seconds(CelebrationSeconds);
        if (soundManager != null)
        {
            soundManager.clap?.Stop();
            soundManager.fireCracker?.Stop();
        }
        Ad_Ids.ShowAds();
        fillerCanvas?.SetActive(true);
        soundManager?.backgroundMusicAtStart?.Play();
    }

    public void ChangedStarImage(int i)
    {
        currentStarImage = i;
        PlayStarFX();
    }

    public void ChangedStarFX(int i)
    {
        currentStarFx = i;
        PlayStarFX();
    }

    public void ChangedLevel(int i)
    {
        currentLevel = i;
        PlayStarFX();
    }

    public void ChangedBgFx(int i)
    {
        currentBgFx = i;
        PlayStarFX();
    }

    /// <summary>Removes the effects shown before and spawns the chosen background and star effects.</summary>
    public void PlayStarFX()
    {
        DesStarFxObjs = [.. Scene.FindAllWithTag(EffectsTag)];
        foreach (var e in DesStarFxObjs) Destroy(e);

        if (currentBgFx != 0 && currentBgFx < bgFxPrefabs.Count) Scene.Instantiate(bgFxPrefabs[currentBgFx]);

        var stars = currentStarImage switch
        {
            0 => starFx01Prefabs,
            1 => starFx02Prefabs,
            2 => starFx03Prefabs,
            3 => starFx04Prefabs,
            4 => starFx05Prefabs,
            _ => null,
        };
        if (stars == null) return;
        if (currentStarFx >= 0 && currentStarFx < stars.Count) Scene.Instantiate(stars[currentStarFx]);

        if (starFxController.myStarFxController != null) starFxController.myStarFxController.ea = currentLevel;
    }
}
