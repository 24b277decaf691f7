namespace PortalHop.Game.Progress.SaveData;

/// <summary>A save file that cannot be decoded: what was wrong, and where in the file.</summary>
public sealed class SaveFileException(string problem, long offset)
    : Exception($"{problem} at offset {offset}")
{
    /// <summary>Byte offset in the file where the problem was found.</summary>
    public long Offset { get; } = offset;
}
