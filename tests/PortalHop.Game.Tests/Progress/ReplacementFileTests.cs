/*
 * Checks that ReplacementFile changes the save file only on Commit. Each test takes the
 * DataFileLock first, writes through the replacement's stream, then inspects the file's content
 * and the directory listing. The using order matters: the replacement is disposed before the lock
 * it was built on.
 */
using PortalHop.Game.Progress.SaveFile;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Tests.Progress;

public class ReplacementFileTests
{
    static readonly byte[] Old = [9, 9, 9];

    [Fact]
    public void UntilItsCommit_ReadersSeeTheWholeOldFile_ThenTheWholeNewOne()
    {
        using var dir = new TempDataDir();
        File.WriteAllBytes(dir.SaveFile, Old);
        // Differs from Old in both length and values, so a partly replaced file could not pass for
        // either one.
        byte[] next = Enumerable.Repeat((byte)1, 5000).ToArray();

        using (var held = DataFileLock.Take(dir.SaveFile))
        using (var replacement = new ReplacementFile(held))
        {
            replacement.Stream.Write(next[..2500]);
            Assert.Equal(Old, File.ReadAllBytes(dir.SaveFile));

            replacement.Stream.Write(next[2500..]);
            replacement.Commit();
        }

        Assert.Equal(next, File.ReadAllBytes(dir.SaveFile));
        // Only the lock file may remain beside the save file; sorting is needed because GetFiles
        // promises no order.
        Assert.Equal([dir.SaveFile, dir.SaveFile + ".lock"], Directory.GetFiles(dir.Path).Order());
    }

    [Fact]
    public void ReplacementNotCommitted_LeavesTheFileAsItWas_AndNoTemporaryFile()
    {
        using var dir = new TempDataDir();
        File.WriteAllBytes(dir.SaveFile, Old);

        using (var held = DataFileLock.Take(dir.SaveFile))
        using (var replacement = new ReplacementFile(held))
        {
            // Leaving the block without Commit must discard these bytes on disposal.
            replacement.Stream.Write([1, 2, 3, 4]);
        }

        Assert.Equal(Old, File.ReadAllBytes(dir.SaveFile));
        Assert.Equal([dir.SaveFile, dir.SaveFile + ".lock"], Directory.GetFiles(dir.Path).Order());
    }
}
