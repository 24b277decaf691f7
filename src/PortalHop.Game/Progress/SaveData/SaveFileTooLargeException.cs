namespace PortalHop.Game.Progress.SaveData;

/// <summary>
/// The player's data is larger than a save file may be, so it was not written: a file that large
/// could never be read back.
/// </summary>
public sealed class SaveFileTooLargeException(string problem) : Exception(problem);
