using PortalHop.Net;

namespace PortalHop.Platform.Network;

/// <summary>
/// The receiving side of the room's call rules (<see cref="CallRules"/>): a call from the network runs
/// only when it is one of the game's, from a player its rule allows, on the kind of view its rule
/// names, with arguments of the right kinds within their bounds and naming what they should.
/// </summary>
static class CallCheck
{
    /// <summary>Why the call may not run; null when it may.</summary>
    public static string? Refusal(RoomPlayer? sender, NetworkView view, RoomState? room, string method, ReadOnlySpan<NetArg> args)
    {
        if (sender == null || room == null) return "its sender is not in the room";
        if (CallRules.Find(method, args.Length) is not { } rule) return "the game makes no such call";
        if (view.IsSceneView != rule.SceneView) return rule.SceneView ? "it belongs on a view of the scene" : "it belongs on a player's clone";
        bool allowed = rule.Caller switch
        {
            Caller.Master => sender.ActorNumber == room.MasterActor,
            Caller.ViewOwner => sender.ActorNumber == view.OwnerActorNumber,
            _ => true,
        };
        if (!allowed) return rule.Caller == Caller.Master ? "only the master client makes it" : "only the view's owner makes it";
        if (!rule.Fits(args)) return "its arguments are out of bounds";
        foreach (var a in args)
            if (a.Kind == NetArgKind.String && !Names(rule.Text, a.String!, sender, room)) return "it names what it should not";
        return null;
    }

    static bool Names(TextMeaning meaning, string text, RoomPlayer sender, RoomState room)
    {
        switch (meaning)
        {
            case TextMeaning.SenderNickname:
                return text == sender.NickName;
            case TextMeaning.RoomNickname:
                foreach (var p in room.Players)
                    if (p.NickName == text) return true;
                return false;
            case TextMeaning.RoomLevel:
                return room.Level.Length > 0 && text == room.Level;
            default:
                return true;
        }
    }
}
