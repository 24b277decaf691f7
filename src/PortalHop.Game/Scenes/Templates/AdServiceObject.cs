using PortalHop.Game.Ads;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>
/// The object "AdService": the ad unit ids, the ad service and the house ads' overlay. It is made in
/// the first scene of a run, whichever that is, and survives every later load.
/// </summary>
public static class AdServiceObject
{
    public const string Name = "AdService";

    /// <summary>Makes the object in <paramref name="scene"/> unless an earlier scene's is still here.</summary>
    public static void EnsureIn(Scene scene)
    {
        if (scene.Find(Name) != null) return;
        var service = scene.Create(Name);
        // Asleep while it is put together, so the ids are in place when it wakes.
        service.SetActive(false);
        var ids = service.Add<Ad_Ids>();
        ids.appId_ = "portalhop-desktop";
        ids.interstitial_ad_ID_ = "house-interstitial";
        ids.reward_ad_ID_ = "house-rewarded";
        service.Add<AdService>();
        // It lives for the whole run, so it carries the game's constants marker.
        service.Add<Constants>();
        HouseAdOverlay.Build(scene, service);
        service.SetActive(true);
    }
}
