namespace PortalHop.Platform.Network;

/// <summary>
/// The networking service's callbacks. Every active, enabled behaviour of the running scene that
/// implements this interface hears them, on the main thread, in the order things happened; a
/// behaviour implements only those it needs.
/// </summary>
public interface INetworkCallbacks
{
    /// <summary>Connected to the room server and ready to join a room.</summary>
    void OnConnectedToMaster() { }
    void OnJoinedRoom() { }
    void OnJoinRandomFailed(string message) { }
    void OnCreateRoomFailed(string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(RoomMember player) { }
    /// <summary>The player's network clones are already gone.</summary>
    void OnPlayerLeftRoom(RoomMember player) { }
    void OnMasterClientSwitched(RoomMember newMaster) { }
    /// <summary>The connection ended, or could not be made; <paramref name="message"/> says why, for the player.</summary>
    void OnDisconnected(DisconnectReason cause, string message) { }
}
