/*
 * Drops a song whose title tag holds a line break and a forged log entry onto the game, then
 * checks the song label and the log file. A headless host steps the scene while the picker's
 * loader reads the tagged copy, so the title goes through loading, display and logging. The log is
 * disposed before it is read back, and the temporary folder is deleted even when an assertion
 * fails.
 */
using System.Text.RegularExpressions;
using Tonvale.Desktop.Tests.Commands;
using Tonvale.Engine;
using Tonvale.Engine.Headless;
using Tonvale.Game;
using Tonvale.Game.Device;

namespace Tonvale.Desktop.Tests;

public class HostileTagTests
{
    /// <summary>
    /// The text after the break has the shape of a whole log entry, so writing it raw would add a
    /// line that looks genuine.
    /// </summary>
    private const string Evil = "Evil\n15:00:00.000 info Main menu shown";

    [Fact]
    public void SongWithANewlineInItsTitleTag_DroppedOnTheMenu_LeavesTheLogOneLinePerEntry_AndShowsOneLine()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tonvale-tag-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A real song file, its title tag rewritten, under a name with a line break of its own.
            string song = Path.Combine(folder, "bad\nname.ogg");
            File.Copy(BadSongFiles.BuiltIn("jingle_bells.ogg"), song);
            using (var tagged = TagLib.File.Create(song))
            {
                tagged.Tag.Title = Evil;
                tagged.Save();
            }

            string logPath = Path.Combine(folder, "tonvale.log");
            using (var file = new FileLog(logPath, console: false))
            {
                var host = new HeadlessHost(log: file);
                var logic = GameSceneContent.Build(host.Scene, GameAssets.None);
                Game.Flow.ScreenViews.Build(host.Scene, logic.UiRoot, logic);
                var picker = host.Scene.FindComponent<MusicPicker>()!;
                picker.Loader = new PickedSongLoader();
                host.Step();

                host.Scene.Input.DropFiles([song]);
                // Stops at the first frame showing the game screen, or after 60 seconds, so a load
                // that fails ends in the assertion below instead of a hang.
                for (var clock = System.Diagnostics.Stopwatch.StartNew(); clock.Elapsed.TotalSeconds < 60 && !logic.IngameScreenUI.Visible;)
                {
                    host.Step();
                    Thread.Sleep(5);
                }
                Assert.True(logic.IngameScreenUI.Visible);
                Assert.Equal("Evil 15:00:00.000 info Main menu shown", logic.EndgameScreenUI.LBSongName.Text);
            }

            string[] lines = File.ReadAllLines(logPath);
            Assert.NotEmpty(lines);
            var entry = new Regex(@"^\d\d:\d\d:\d\d\.\d\d\d (info|warn|error) ");
            Assert.All(lines, line => Assert.Matches(entry, line));
            // A forged line would pass the pattern check above, so this looks for a line equal to
            // it as a whole.
            Assert.DoesNotContain("15:00:00.000 info Main menu shown", lines);
            Assert.Contains(lines, line => line.EndsWith("SetAudioTitle: Evil 15:00:00.000 info Main menu shown"));
            // The verbatim string expects a backslash and an n: the break in the file name is
            // logged escaped.
            Assert.Contains(lines, line => line.Contains(@"bad\nname.ogg"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
