namespace PortalHop.Game.Progress.SaveFile;

/// <summary>
/// How large one save file may be. The reader refuses a message beyond any of these, and the writer
/// refuses to write one, so every save the game writes can be read back.
/// </summary>
static class SaveFileLimits
{
    /// <summary>Bytes of a message, from its header up to and including its end record.</summary>
    public const int MaxMessageBytes = 4 << 20;

    /// <summary>Objects, strings and libraries a message may define.</summary>
    public const int MaxObjects = 1 << 16;

    /// <summary>Member values and array slots a message may hold in all.</summary>
    public const int MaxValues = 1 << 20;
}
