namespace PortalHop.Cluster;

/// <summary>The one activation of <see cref="IRoomDirectoryGrain"/>; see there for what it keeps and
/// why, and <see cref="RoomBook"/> for how.</summary>
public sealed class RoomDirectoryGrain(TimeProvider clock) : Grain, IRoomDirectoryGrain
{
    readonly RoomBook book = new();

    public Task<ClusterSeat> Place(NodeCard from, ShardPoint shard, byte mode, int maxPlayers) =>
        Task.FromResult(book.Place(from, shard, mode, maxPlayers, clock.GetUtcNow()));

    public Task Report(NodeReport report)
    {
        book.Report(report, clock.GetUtcNow());
        return Task.CompletedTask;
    }

    public Task Forget(string node)
    {
        book.Forget(node);
        return Task.CompletedTask;
    }
}
