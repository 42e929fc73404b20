/*
 * Feeds scores, combos and misses into a headless game and checks what the in-game screen then
 * shows and counts: grade word, bonus, combo label, multiplier and animation triggers. All tests
 * but the sprite one start from a Fixture, which builds the game on a host's scene and brings the
 * screen to the start of a play. Hits go in through Score with a scripted random number, so the
 * grade is known beforehand, and timers advance as the test runs the host. Counters finishes the
 * song to read the grade totals, so it comes after the other steps of a play.
 */
using Tonvale.Engine.Headless;
using Tonvale.Game.Flow;
using Tonvale.Game.Gameplay;

namespace Tonvale.Game.Tests.Display;

public class IngameDisplayTests
{
    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly GameLogic Logic;
        public readonly List<string> Triggers = new();
        public IngameScreen Screen => Logic.IngameScreenUI;

        public Fixture()
        {
            // The order matters: the step after activation lets the screen run its own start,
            // which empties the score label, and BeginIngameDisplay comes after that so the start
            // cannot undo the display of the new play.
            Logic = GameSceneContent.Build(Host.Scene, GameAssets.None);
            Host.Step();
            Screen.SceneObject.SetActive(true);
            Host.Step();
            Logic.BeginIngameDisplay();
            // Subscribed last, so the list holds triggers from the test's own calls and none from
            // the set-up.
            Logic.AnimatorEffect.TriggerFired += Triggers.Add;
        }

        public void Score(float score, int draw)
        {
            // The scripted source is in force for this one call and holds a single number, the
            // draw that picks the grade.
            using (GameRandom.Use(new ScriptedRandom(draw))) Logic.IngameUpdateScore(score);
        }

        /// <summary>The grade counters as the results screen receives them at the end of the song.</summary>
        public (int Perfect, int Great, int Good, int Bad) Counters()
        {
            // The totals are read from the results screen, so the song has to be finished first;
            // calling this ends the play.
            Logic.IngameFinshSong();
            var r = Logic.EndgameScreenUI;
            return (r.Perfect, r.Great, r.Good, r.Bad);
        }
    }

    /// <summary>
    /// Rows sit on both sides of each boundary: 51 to 99 is perfect, 31 to 50 great, 16 to 30 good
    /// and 0 to 15 bad. A draw of 50 on a score of 10 gives great with bonus 10, so the label reads
    /// 10 while Screen.Score is 20.
    /// </summary>
    [Theory]
    [InlineData(99, "perfect", 20, 1, 0, 0, 0)]
    [InlineData(51, "perfect", 20, 1, 0, 0, 0)]
    [InlineData(50, "great", 10, 0, 1, 0, 0)]
    [InlineData(31, "great", 10, 0, 1, 0, 0)]
    [InlineData(30, "good", 5, 0, 0, 1, 0)]
    [InlineData(16, "good", 5, 0, 0, 1, 0)]
    [InlineData(15, "bad", 0, 0, 0, 0, 1)]
    [InlineData(0, "bad", 0, 0, 0, 0, 1)]
    public void FirstHit_DrawsOneGrade_ShowsItsWord_AndAddsItsBonusToTheDisplayScore(
        int draw, string word, int bonus, int perfect, int great, int good, int bad)
    {
        var f = new Fixture();
        f.Score(10f, draw);
        Assert.Equal("10", f.Screen.LBScore.Text);
        Assert.Equal(10f + bonus, f.Screen.Score);
        Assert.Equal((word, true), (f.Screen.EffectText, f.Screen.EffectVisible));
        Assert.Equal(word.ToUpperInvariant(), f.Screen.LBScoreText!.Text);
        Assert.Equal(["Show"], f.Triggers);
        Assert.Equal((perfect, great, good, bad), f.Counters());
    }

    [Fact]
    public void SameWholeScore_DrawsNothing()
    {
        // The first hit draws 99, perfect, and leaves 10 + 20 = 30. Then 10.9 and 10.1 both have
        // the whole part 10, which is already shown, so neither may draw; the scripted source is
        // given no numbers for them.
        var f = new Fixture();
        f.Score(10f, 99);
        using (GameRandom.Use(new ScriptedRandom()))
        {
            f.Logic.IngameUpdateScore(10.9f);
            f.Logic.IngameUpdateScore(0.5f + 9.6f);
        }
        Assert.Single(f.Triggers);
        Assert.Equal(30f, f.Screen.Score);
        // Score 0 at the start of a play draws nothing either.
        var fresh = new Fixture();
        fresh.Logic.IngameUpdateScore(0f);
        Assert.Empty(fresh.Triggers);
        Assert.Equal("0", fresh.Screen.LBScore.Text);
    }

    /// <summary>
    /// Words come at 0, 0.3 and 0.45 s, and each starts a timer of its own. The first timer ends at
    /// 0.4 s and lowers the flag although the second word is only 0.1 s old; the second ends at 0.7
    /// s and does the same to the third. The text itself stays.
    /// </summary>
    [Fact]
    public void GradeWord_Stays0Point4Seconds_AndAnOlderTimerLowersTheFlagUnderANewerWord()
    {
        var f = new Fixture();
        f.Score(10f, 99);
        f.Host.Run(0.3f, 0.05f);
        f.Score(20f, 40);
        Assert.Equal("great", f.Screen.EffectText);
        f.Host.Run(0.15f, 0.05f);                  // 0.45 s after the first word
        Assert.False(f.Screen.EffectVisible);
        Assert.Equal("GREAT", f.Screen.LBScoreText!.Text);
        f.Score(30f, 10);                          // raised again by a third word
        f.Host.Run(0.3f, 0.05f);                   // the second word's timer ends meanwhile
        Assert.False(f.Screen.EffectVisible);
    }

    [Fact]
    public void GradeWord_StaysWhileTheGameIsPaused()
    {
        var f = new Fixture();
        f.Score(10f, 99);
        // With the time scale at 0, two seconds of host time add nothing to the word's timer; once
        // it is back at 1, half a second is enough to pass the 0.4 s.
        f.Host.Scene.Time.TimeScale = 0f;
        f.Host.Run(2f, 0.05f);
        Assert.True(f.Screen.EffectVisible);
        f.Host.Scene.Time.TimeScale = 1f;
        f.Host.Run(0.5f, 0.05f);
        Assert.False(f.Screen.EffectVisible);
    }

    [Fact]
    public void Miss_ShowsTheWordAndHidesTheCombo_WithoutTouchingScoreOrCounters()
    {
        var f = new Fixture();
        f.Score(10f, 99);
        f.Screen.Combo = 2;
        f.Logic.ShowEffectCombo();
        f.Logic.ShowEffectText("miss");
        f.Logic.HideEffectCombo();
        Assert.Equal(("miss", "MISS"), (f.Screen.EffectText, f.Screen.LBScoreText!.Text));
        // The assertion is on an "or", so both the label and the flag must be down for it to pass.
        Assert.False(f.Screen.LBCombo.Visible || f.Screen.ComboVisible);
        Assert.Equal(30f, f.Screen.Score);
        Assert.Equal((1, 0, 0, 0), f.Counters());
    }

    [Fact]
    public void Combo_ShowsComboAndTheCountOnTwoLines()
    {
        var f = new Fixture();
        Assert.False(f.Screen.LBCombo.Visible);
        f.Screen.Combo = 2;
        f.Logic.ShowEffectCombo();
        Assert.True(f.Screen.LBCombo.Visible && f.Screen.ComboVisible);
        Assert.Equal("COMBO\nX 2", f.Screen.LBCombo.Text);
        // The end of a play hides it again.
        f.Logic.IngameFinshSong();
        Assert.False(f.Screen.LBCombo.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutTheGradeWidgets_WordsStillRunTheirTimersAndTheAnimation()
    {
        var f = new Fixture();
        // Both widgets are optional: with them null, the flag, its timer and the "Show" trigger
        // must still work.
        f.Screen.LBScoreText = null;
        f.Screen.SpriteScore = null;
        f.Score(10f, 60);
        Assert.True(f.Screen.EffectVisible);
        Assert.Equal(["Show"], f.Triggers);
        f.Host.Run(0.5f, 0.05f);
        Assert.False(f.Screen.EffectVisible);
    }

    [Fact]
    public void SpriteScore_IsNamedAfterTheWord_AndResizesItselfOnceTheScreenStarts()
    {
        // Built without the Fixture because the sprite has to be attached before the screen is
        // activated and runs its start, which is what turns ResizeToPicture on.
        var host = new HeadlessHost();
        var logic = GameSceneContent.Build(host.Scene, GameAssets.None);
        var sprite = host.Scene.CreateObject("SpriteScore", logic.IngameScreenUI.SceneObject).AddComponent<SpriteWidget>();
        logic.IngameScreenUI.SpriteScore = sprite;
        host.Step();
        logic.IngameScreenUI.SceneObject.SetActive(true);
        host.Step();
        Assert.True(sprite.ResizeToPicture);
        Assert.Equal("", logic.IngameScreenUI.LBScore.Text);   // the screen's own start empties it
        logic.ShowEffectText("good");
        Assert.Equal("good", sprite.SpriteName);
    }

    /// <summary>
    /// After 2, a report of 2.9 is dropped whole: the whole part is still 2, so XValue stays 2 and
    /// does not become 2.9.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.5f }, 1f)]          // whole part unchanged: still 1
    [InlineData(new[] { 2f }, 2f)]
    [InlineData(new[] { 2f, 2.9f }, 2f)]
    [InlineData(new[] { 2f, 3f, 10f }, 10f)]
    public void Multiplier_ChangesTheDisplayOnlyWhenItsWholePartDoes(float[] reports, float expected)
    {
        var f = new Fixture();
        f.Logic.IngameUpdateX(1f);
        foreach (float x in reports) f.Logic.IngameUpdateX(x);
        Assert.Equal(expected, f.Screen.XValue);
        Assert.Equal("x" + (int)expected, IngameScreen.MultiplierText(f.Screen.XValue));
    }

    /// <summary>
    /// Scores rise by 10, so each of the 20,000 updates has a new whole part and draws once. The
    /// shares give expected counts of 9800, 4000, 3000 and 3200; the ranges allow 250 to 300 either
    /// way, and the fixed seed makes the outcome repeatable.
    /// </summary>
    [Fact]
    public void GradeDraws_FollowTheTableShares()
    {
        var f = new Fixture();
        using (GameRandom.Use(new Random(1234)))
            for (int i = 1; i <= 20_000; i++) f.Logic.IngameUpdateScore(i * 10f);
        var (perfect, great, good, bad) = f.Counters();
        Assert.Equal(20_000, perfect + great + good + bad);
        Assert.InRange(perfect, 9500, 10100);   // 49 %
        Assert.InRange(great, 3750, 4250);      // 20 %
        Assert.InRange(good, 2750, 3250);       // 15 %
        Assert.InRange(bad, 2950, 3450);        // 16 %
    }
}
