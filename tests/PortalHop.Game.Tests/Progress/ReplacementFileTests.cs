/*
 * Tests that bytes written to a ReplacementFile stay out of the target until Commit, which swaps
 * them in whole. Both tests start from the same old content and end by listing the folder, where a
 * leftover temporary file would show up.
 */
using PortalHop.Game.Progress.SaveFile;

namespace PortalHop.Game.Tests.Progress;

public class ReplacementFileTests
{
    private static readonly byte[] Old = [9, 9, 9];

    /// <summary>Two runs saving into one data folder at the same moment, their writes interleaved.</summary>
    [Fact]
    public void TwoWritersAtOnce_EachPutAWholeFileInPlace_AndTheLastRenameWins()
    {
        using var dir = new TempDataDir();
        File.WriteAllBytes(dir.SaveFile, Old);
        byte[] first = Enumerable.Repeat((byte)1, 5000).ToArray();
        byte[] second = Enumerable.Repeat((byte)2, 3000).ToArray();

        using (var a = new ReplacementFile(dir.SaveFile))
        using (var b = new ReplacementFile(dir.SaveFile))
        {
            // Leaves a half written, 2500 of 5000 bytes, while b writes and commits. If the two
            // shared one temporary file, their bytes would mix here.
            a.Stream.Write(first[..2500]);
            b.Stream.Write(second);
            Assert.Equal(Old, File.ReadAllBytes(dir.SaveFile));

            b.Commit();
            Assert.Equal(second, File.ReadAllBytes(dir.SaveFile));

            a.Stream.Write(first[2500..]);
            a.Commit();
        }

        Assert.Equal(first, File.ReadAllBytes(dir.SaveFile));
        Assert.Equal([dir.SaveFile], Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void ReplacementNotCommitted_LeavesTheFileAsItWas_AndNoTemporaryFile()
    {
        using var dir = new TempDataDir();
        File.WriteAllBytes(dir.SaveFile, Old);

        // Leaving this block disposes the replacement without a Commit, which must discard the
        // four bytes.
        using (var replacement = new ReplacementFile(dir.SaveFile))
        {
            replacement.Stream.Write([1, 2, 3, 4]);
        }

        Assert.Equal(Old, File.ReadAllBytes(dir.SaveFile));
        Assert.Equal([dir.SaveFile], Directory.GetFiles(dir.Path));
    }
}
