namespace PortalHop.Game.Tests.Progress;

static class SaveFolder
{
    extension(TempDataDir dir)
    {
        /// <summary>Where the game keeps its save in this data folder.</summary>
        public string SaveFile => Path.Combine(dir.Path, "playerData.dat");
    }
}
