namespace PortalHop.Cluster;

/// <summary>The one activation of <see cref="IRoomDirectoryGrain"/>; see there for what it keeps and
/// why, and <see cref="RoomBook"/> for how.</summary>
public sealed class RoomDirectoryGrain(TimeProvider clock) : Grain, IRoomDirectoryGrain
{
    readonly RoomBook book = new();

    public Task<Placement> Place(NodeCard from, int maxPlayers) => Task.FromResult(book.Place(from, maxPlayers, clock.GetUtcNow()));

    public Task Report(NodeCard node, RoomLoad[] rooms)
    {
        book.Report(node, rooms, clock.GetUtcNow());
        return Task.CompletedTask;
    }

    public Task Forget(string node)
    {
        book.Forget(node);
        return Task.CompletedTask;
    }
}
