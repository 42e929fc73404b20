/*
 * Brings up one named screen of the real game so it can be looked at or measured without playing.
 * Build rejects unknown names, builds the game's logic and views into the scene, and adds a
 * component that does the rest from inside the frame loop. Its first update switches to the screen
 * and its second writes sample values, so a caller has to step the scene at least twice before the
 * screen is complete.
 */
using Tonvale.Engine.Scene;
using Tonvale.Game;
using Tonvale.Game.Flow;

namespace Tonvale.UI.Preview;

/// <summary>The game's own scene with one screen brought up and sample values in it.</summary>
internal static class GameScreens
{
    /// <summary>
    /// The names Build accepts, which AllocationProbe also walks through. A new screen needs its
    /// name here and a case in Switch; "menu" has none because start-up already shows it.
    /// </summary>
    public static readonly string[] Names = ["menu", "select", "settings", "ingame", "pause", "results", "loading",
        "stored", "browser", "library", "calibrate", "precise"];

    public static bool Build(GameScene scene, string what)
    {
        // Checked before anything is created, so a false result leaves the scene untouched.
        if (Array.IndexOf(Names, what) < 0) return false;
        var logic = GameSceneContent.Build(scene, GameAssets.None);
        ScreenViews.Build(scene, logic.UiRoot, logic);
        logic.SceneObject.AddComponent(new ShowScreen { Logic = logic, What = what });
        return true;
    }

    // Runs after the controller's start-up has shown the menu, and switches to the screen asked for.
    private sealed class ShowScreen : Component
    {
        public GameLogic Logic = null!;
        public string What = "";
        /// <summary>
        /// Counts updates. From the third on this component does nothing, so it adds no switching
        /// or filling to frames measured later.
        /// </summary>
        private int _frame;

        // Switch in the first frame, fill in the second: a screen empties its texts when it first starts.
        protected override void Update()
        {
            _frame++;
            if (_frame == 1) Switch();
            if (_frame == 2) Fill();
        }

        private void Switch()
        {
            var l = Logic;
            switch (What)
            {
                case "select": l.MenuOnClickPlay(); break;
                case "settings": l.MenuOnClickSetting(); break;
                // These screens are switched by setting objects active, without going through the
                // click handlers. Pause leaves the in-game screen active and adds its own on top.
                case "ingame":
                case "pause":
                    l.MenuScreenUI.SceneObject.SetActive(false);
                    l.IngameScreenUI.SceneObject.SetActive(true);
                    if (What == "pause") l.PauseScreenUI.SceneObject.SetActive(true);
                    break;
                // Both names show the same end screen; they differ only in the values Fill gives
                // it.
                case "results":
                case "precise":
                    l.MenuScreenUI.SceneObject.SetActive(false);
                    l.EndgameScreenUI.SceneObject.SetActive(true);
                    break;
                case "stored":
                case "browser":
                case "library":
                    // The songs are added before the select screen opens. Stored, browser and
                    // library share this path, and the last two then open one more view from it.
                    for (int i = 1; i <= 12; i++)
                        l.MenuScreenUI.AddLocalSong(new Game.Song.XmlSongData { Name = "Song " + i, Band = "Band", Url = "/music/" + i + ".ogg", Length = 180 + i });
                    l.MenuOnClickPlay();
                    l.SelectSongScreenUI.SelectSong();
                    if (What == "browser") l.SelectSongScreenUI.BrowseFiles();
                    if (What == "library") l.SelectSongScreenUI.OpenLibrary();
                    break;
                case "calibrate":
                    l.MenuOnClickSetting();
                    l.SettingOnClickCalibrate();
                    break;
                case "loading":
                    l.MenuScreenUI.SceneObject.SetActive(false);
                    l.LoadingScreenUI.SceneObject.SetActive(true);
                    break;
            }
        }

        /// <summary>
        /// Only the in-game and end screens get sample values; for other names this does nothing
        /// and the screen keeps what Switch left.
        /// </summary>
        private void Fill()
        {
            var l = Logic;
            switch (What)
            {
                case "ingame":
                case "pause":
                    var s = l.IngameScreenUI;
                    (s.Score, s.XValue, s.Combo) = (12500, 4, 37);
                    s.LBScore.Text = "12480";
                    s.LBCombo.SceneObject.SetActive(true);
                    s.ProcessComboDisplay();
                    l.ShowEffectText("perfect");
                    (s.MaxLength, s.Length, s.Percent) = (200, 84, 42);
                    // Length 84 of 200 is 42%, so the bar, the label and Percent agree. Change
                    // them together.
                    s.PBarTimer.Value = 0.42f;
                    s.LBPercent.Text = "42%";
                    // The countdown shows on the in-game screen and is blanked under the pause
                    // screen.
                    s.LBCountdown.Text = What == "ingame" ? "2" : "";
                    break;
                case "results":
                    var r = l.EndgameScreenUI;
                    // The counts below add up: 203 + 81 + 66 + 62 is 412 notes hit, 43 misses make
                    // 455, and 412 / 455 is 90% rounded down.
                    r.SongName = "Canon Rock - Normal";
                    l.SetAudioTitle("Canon Rock");
                    (r.FinalScore, r.NoteHit, r.MaxNote, r.Percent, r.Streak) = (48230, 412, 455, 90, 131);
                    (r.LBScore.Text, r.LBHitRate.Text, r.LBCombo.Text) = ("48230", "90%", "118");
                    (r.LBPerfect.Text, r.LBGreat.Text, r.LBGood.Text, r.LBBad.Text, r.LBMiss.Text) = ("203", "81", "66", "62", "43");
                    break;
                case "precise":
                    var p = l.EndgameScreenUI;
                    // Here 300 + 80 + 32 again makes the 412 notes hit.
                    p.SongName = "Canon Rock - Normal";
                    (p.FinalScore, p.NoteHit, p.MaxNote, p.Percent, p.Streak) = (48230, 412, 455, 90, 131);
                    (p.PreciseVisible, p.Perfect, p.Great, p.Good, p.Accuracy, p.MeanOffsetMs, p.SpreadMs) = (true, 300, 80, 32, 88.5, 21.0, 14.0);
                    // Gives uneven bars from 0 to 10 for a histogram of whatever length: 0, 7, 3,
                    // 10, 6, 2, 9, 5, 1, 8, 4, then again from 0.
                    for (int i = 0; i < p.Histogram.Length; i++) p.Histogram[i] = (i * 7) % 11;
                    break;
            }
        }
    }
}
