/*
 * Follows a StorageWatch as it turns two storage failures, a log that can't be written and
 * settings that can't be saved, into notices shown one after the other. Both failures are real
 * exceptions from real writes. Time is the host's own, so waiting nine seconds for a notice to go
 * takes no nine seconds of clock time.
 */
using Tonvale.Engine;
using Tonvale.Engine.Headless;
using Tonvale.Engine.Storage;

namespace Tonvale.Desktop.Tests.Commands;

public class StorageWatchTests
{
    /// <summary>
    /// Both Write overloads throw, because a write through the one left alone would succeed in
    /// memory.
    /// </summary>
    private sealed class FullDisk : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }

    [Fact]
    public void AFailingLogAndAFailedSave_AreEachShownOnce_OneAfterTheOther()
    {
        string blocker = Path.GetTempFileName();
        try
        {
            // The settings path lies below a regular file, so no folder can be made for it. This
            // fails even for a user whom file permissions don't stop.
            var preferences = PreferenceStore.Open(Path.Combine(blocker, "preferences.json"), new MemoryLog());
            var host = new HeadlessHost(preferences);
            var notice = host.Scene.CreateObject("Notice").AddComponent<Notice>();
            using var log = new FileLog(new FullDisk(), console: false, new StringWriter());
            var watch = host.Scene.CreateObject("Storage Watch").AddComponent<StorageWatch>();
            (watch.LogFile, watch.Notice) = (log, notice);
            host.Step();
            Assert.False(notice.IsShown);

            log.Info("the disk is full");
            preferences.SetInt("volume", 3);
            host.Run(1f);
            host.Draw.Texts = [];
            host.Step();
            Assert.Contains("log file can't be written", string.Join(' ', host.Draw.Texts));

            // Nine seconds outlast the first notice, and the failed save, held back until then,
            // takes its place.
            host.Run(9f);
            host.Draw.Texts = [];
            host.Step();
            Assert.Contains("settings could not be saved", string.Join(' ', host.Draw.Texts));

            host.Run(9f);
            // The log fails again, but this failure has been shown already, so no new notice may
            // appear.
            log.Info("still full");
            host.Run(1f);
            Assert.False(notice.IsShown);
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
