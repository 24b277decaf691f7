using PortalHop.Game.Ads;
using PortalHop.Game.Scenes;
using PortalHop.Game.Tests.Ads;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Progress;

/// <summary>The skin screen as it ships: the carousel, its buttons per skin, and unlocking by a rewarded ad.</summary>
public sealed class SkinSelectionTests : IDisposable
{
    readonly TestWorld w = new();
    readonly FakeAds ads;

    public SkinSelectionTests()
    {
        ads = w.Engine.AddSystem(new FakeAds());
        GameScenes.RegisterAll(w.Engine.Scenes);
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The scene gets one frame before the ads finish starting, so its components are running by
    /// then.
    /// </summary>
    void Open()
    {
        w.Engine.LoadNow("Skins");
        w.Step();
        ads.CompleteInit();
    }

    /// <summary>
    /// Completes the latest rewarded ad and steps two frames before handing it back, so a test can
    /// show and close it.
    /// </summary>
    FakeAd LoadedRewardedAd()
    {
        var ad = ads.Latest(rewarded: true);
        ad.FinishLoad();
        w.Step(2);
        return ad;
    }

    /// <summary>
    /// Finds hidden entities too, which lets Shown answer false for them. A name that is missing
    /// altogether throws.
    /// </summary>
    Entity Named(string name) => w.Scene.AllEntities().First(e => e.Name == name && !e.IsRemoved);
    bool Shown(string name) => Named(name).ActiveInHierarchy;
    bool Pressable(string name) => Named(name).Get<Button>()!.IsPressable;
    int Int(string key) => w.Settings.GetInt(key);

    /// <summary>Which skin objects show, and which of the two action buttons.</summary>
    string State() =>
        string.Concat(Enumerable.Range(0, 4).Select(i => Shown("Skin" + i) ? i.ToString() : "")) +
        (Shown("SelectButton") ? " wear" : "") + (Shown("GetSkinButton") ? " unlock" : "");

    [Fact]
    public void The_first_visit_stores_the_defaults_wears_skin_0_and_cannot_page_back()
    {
        Open();
        Assert.Equal((0, 0, 1), (Int("CurrCharInt"), Int("SelectedCharInt"), Int("isOenSkin0")));
        Assert.Equal("0", State());
        Assert.False(Pressable("BackSkinButton"));
        Assert.True(Pressable("NextButton"));
    }

    [Fact]
    public void Paging_stops_at_both_ends_and_shows_the_button_each_skin_calls_for()
    {
        w.Settings.SetInt("isOenSkin1", 1);
        Open();
        // skin 1 owned but not worn, 2 and 3 locked
        string[] forward = ["1 wear", "2 unlock", "3 unlock", "3 unlock"];
        foreach (var expected in forward)
        {
            w.Click("NextButton");
            Assert.Equal(expected, State());
        }
        Assert.Equal(3, Int("CurrCharInt"));
        w.Step();
        Assert.False(Pressable("NextButton"));
        // The next button no longer takes presses at the end; the action does nothing there either.
        w.Scene.FindFirst<PortalHop.Game.Progress.SelectPlayerSkin>()!.Next();
        Assert.Equal(3, Int("CurrCharInt"));

        string[] backward = ["2 unlock", "1 wear", "0"];
        foreach (var expected in backward)
        {
            w.Click("BackSkinButton");
            Assert.Equal(expected, State());
        }
        w.Scene.FindFirst<PortalHop.Game.Progress.SelectPlayerSkin>()!.Back();
        Assert.Equal((0, "0"), (Int("CurrCharInt"), State()));

        w.Click("NextButton");
        w.Click("SelectButton");
        Assert.Equal(1, Int("SelectedCharInt"));
        // Worn now: "Wear" leaves with the press, the badge takes its place.
        Assert.Equal("1", State());
        Assert.True(Shown("WornBadge"));
        w.Click("BackSkinButton");
        Assert.Equal("0 wear", State());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_rewarded_ad_unlocks_and_wears_the_shown_skin_whether_or_not_it_was_watched_to_the_end(bool watchedToTheEnd)
    {
        Open();
        var ad = LoadedRewardedAd();
        w.Click("NextButton");
        w.Click("NextButton");
        w.Click("GetSkinButton");
        Assert.Equal(1, ad.Shows);
        if (watchedToTheEnd) ad.Reward();
        ad.Close();

        Assert.Equal((1, 2), (Int("isOenSkin2"), Int("SelectedCharInt")));
        // On disk at once: another game reading the folder now sees the skin owned.
        var onDisk = new StoredSettings(w.Settings.Path);
        Assert.Equal((1, 2), (onDisk.GetInt("isOenSkin2"), onDisk.GetInt("SelectedCharInt")));
        Assert.Equal("2", State());
        Assert.Contains("Character opened", w.LogLines.Messages);

        // The request is used up: the next close of a rewarded ad (a revival) unlocks nothing more.
        w.Click("NextButton");
        LoadedRewardedAd();
        Ad_Ids.ShowRewardAds();
        ads.Latest(rewarded: true).Close();
        Assert.Equal(0, Int("isOenSkin3"));
    }

    [Fact]
    public void A_request_waiting_for_an_ad_dies_with_the_skin_screen()
    {
        Open();
        w.Click("NextButton");
        // No ad is loaded: the press shows nothing and the request waits.
        w.Click("GetSkinButton");
        Assert.Equal(0, ads.Latest(rewarded: true).Shows);

        w.Engine.LoadNow("Menu");
        w.Step();
        // Raises the close event by hand after the screen is gone. A handler still subscribed
        // would unlock and wear skin 1, the one shown when the button was pressed.
        AdService.onRewardAdClose.Raise();
        Assert.Equal((0, 0), (Int("isOenSkin1"), Int("SelectedCharInt")));
        Assert.DoesNotContain("Character opened", w.LogLines.Messages);
    }

    [Fact]
    public void The_character_in_a_level_wears_the_skin_chosen_here()
    {
        w.Settings.SetInt("isControlSelected", 1);
        w.Settings.SetInt("SelectedCharInt", 2);
        w.Engine.LoadNow("Level_1");
        w.StepSeconds(1.5);
        var player = w.Scene.FindFirst<PortalHop.Game.Player.PlayerController>()!.Entity;
        // Single also requires that the character has exactly one entity of that name.
        Assert.True(player.SelfAndDescendants().Single(e => e.Name == "Skin2").ActiveInHierarchy, "skin 2 is worn");
    }
}
