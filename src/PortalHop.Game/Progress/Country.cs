namespace PortalHop.Game.Progress;

/// <summary>One row of the player data manager's country table: a country and its number of levels.</summary>
public sealed class Country
{
    public string name = "";

    public int levels;
}
