using System.Globalization;
using PortalHop.Game.Art;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes.Sandbox;

/// <summary>
/// The sandbox's list of what just happened, newest at the top: a zone entered, a star pressed, a
/// box dropped. It writes into a fixed set of text rows inside a scroll view, so the oldest line
/// falls off the bottom.
/// </summary>
public sealed class EventFeed : Behaviour
{
    /// <summary>The rows from top to bottom.</summary>
    public List<UiText> Rows { get; } = [];

    /// <summary>The lines shown, newest first.</summary>
    public IEnumerable<string> Lines => Rows.Select(r => r.Text).Where(t => t.Length > 0);

    public void Add(string message)
    {
        if (Rows.Count == 0) return;
        for (int i = Rows.Count - 1; i > 0; i--)
        {
            Rows[i].Text = Rows[i - 1].Text;
            Rows[i].Color = Palette.TextMuted;
        }
        Rows[0].Text = string.Create(CultureInfo.InvariantCulture, $"{Time.GameTime:0.0}s  {message}");
        Rows[0].Color = Palette.Text;
    }
}
