using PortalHop.Game.Multiplayer;
using PortalHop.Game.Scenes;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Progress;

/// <summary>The menu's dialogs: above the map, one at a time, the next waiting for the first to go.</summary>
public sealed class MenuDialogTests : IDisposable
{
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    bool Shown(string name) => w.Scene.AllEntities().Single(e => e.Name == name).ActiveInHierarchy;

    [Fact]
    public void Back_from_a_lost_online_game_the_message_shows_over_the_map_and_the_rating_prompt_waits_for_it()
    {
        GameScenes.RegisterAll(w.Engine.Scenes);
        // The third opening of the map asks for a rating.
        w.Settings.SetInt("Rating", 2);
        OnlineMessage.Pending.Of(w.Engine).Message = "The server went away.";
        w.Engine.LoadNow("Menu");
        w.Step(2);

        Assert.True(Shown("OnlineMessagePanel"));
        Assert.False(Shown("RatingPanel"));
        // Its button is the top-most thing where it sits, over the level map.
        Assert.NotNull(UiSystem.FindPressable(w.Engine, "OkButton"));

        w.Click("OkButton");
        w.Step();
        Assert.False(Shown("OnlineMessagePanel"));
        Assert.True(Shown("RatingPanel"));
        Assert.NotNull(UiSystem.FindPressable(w.Engine, "RateButton"));
    }

    [Fact]
    public void Dialogs_opened_while_one_shows_take_their_turns_in_the_order_they_were_opened()
    {
        Entity[] d = null!;
        w.Load(scene =>
        {
            d = [scene.Create("A"), scene.Create("B"), scene.Create("C")];
            foreach (var e in d) e.SetActive(false);
            scene.Create("Dialogs").Add<DialogQueue>().dialogs = [.. d];
        });
        string Up() => string.Concat(d.Where(e => e.ActiveSelf).Select(e => e.Name));

        d[1].SetActive(true);
        w.Step();
        d[2].SetActive(true);
        w.Step();
        d[0].SetActive(true);
        w.Step();
        Assert.Equal("B", Up());

        foreach (var next in (string[])["C", "A", ""])
        {
            d.Single(e => e.ActiveSelf).SetActive(false);
            w.Step();
            Assert.Equal(next, Up());
        }
    }
}
