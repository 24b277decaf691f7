using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Progress.Keys;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Visuals;

/// <summary>
/// Dresses a paddle for its owner: a colour of the owner's own, the owner's nickname above it and,
/// on the owner's client, a soft pulsing ring that says "this one is yours".
/// </summary>
public class PaddleLook : Behaviour
{
    [SceneField] internal SpriteRenderer? body;
    [SceneField] internal TextLabel? nameLabel;
    [SceneField] internal Entity? ownRing;

    protected override void OnStart()
    {
        var view = Entity.Get<NetworkView>();
        var owner = view?.Owner;
        // Alone (no room) the paddle is the player's own, under the stored name.
        int actor = owner?.ActorNumber ?? 1;
        var colors = Palette.Paddles;
        if (body != null) body.Color = colors[(actor - 1 + colors.Length) % colors.Length];
        bool mine = view is null or { IsMine: true };
        if (nameLabel != null)
        {
            nameLabel.Text = owner?.NickName ?? PlayerPrefebKeys.GetPlayerName();
            nameLabel.Color = mine ? Palette.Star : Palette.Text;
        }
        ownRing?.SetActive(mine);
        if (!mine) Enabled = false;
    }

    protected override void OnFrame()
    {
        if (ownRing == null) return;
        float pulse = 1 + 0.06f * MathF.Sin((float)Time.RealTime * 4);
        ownRing.LocalScale = new Vector2(pulse);
    }
}
