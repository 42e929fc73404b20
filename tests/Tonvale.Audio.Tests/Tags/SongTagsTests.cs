/*
 * Checks that SongTags.Read, given an MP3 whose ID3v2 header states far more bytes than the file
 * holds, returns fallback values without allocating the stated size.
 */
using Tonvale.Audio.Tags;

namespace Tonvale.Audio.Tests.Tags;

public class SongTagsTests
{
    [Fact]
    public void Read_AnId3TagClaimingMoreThanTheFileHolds_GivesTheFallbacks_WithoutTakingWhatItClaims()
    {
        // The largest size an ID3v2 header can state, 256 MB, in front of a 5 kB song.
        byte[] song = [.. "ID3"u8, 4, 0, 0, 0x7F, 0x7F, 0x7F, 0x7F, .. TestAudio.FixtureBytes("mp3_click_untagged.mp3")];
        string path = Path.Combine(Path.GetTempPath(), $"tonvale-tag-{Guid.NewGuid():N}.mp3");
        File.WriteAllBytes(path, song);
        try
        {
            // The counter covers this thread alone, so tests running in parallel add nothing to
            // the difference.
            long before = GC.GetAllocatedBytesForCurrentThread();
            SongTags tags = SongTags.Read(path);
            long taken = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(new SongTags(Path.GetFileNameWithoutExtension(path), "", "", TimeSpan.Zero), tags);
            // 16 MB, a sixteenth of what the header claims.
            Assert.InRange(taken, 0, 16 << 20);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
