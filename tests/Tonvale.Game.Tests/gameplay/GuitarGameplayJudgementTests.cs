/*
 * Checks how the playing tick judges presses against notes and what that does to score, streak,
 * multiplier, combo and the objects on the field. The tests that play build a GuitarFixture at 60
 * beats per minute, add notes by hand, press a string and then run a frame, since a press takes
 * effect only in the next tick. StepAtBeat sets the clock directly and can jump either way, which
 * suits single taps; RunToBeat and Host.Run go frame by frame, as holds that score over time need.
 * HitNotes builds up a streak for the tests that start from one.
 */
using Tonvale.Game.Gameplay;

namespace Tonvale.Game.Tests.Gameplay;

public class GuitarGameplayJudgementTests
{
    // The hit window: a note can be hit while its time minus the beat lies between 0.5 and 1.1.
    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(1.09f, true)]
    [InlineData(0.52f, true)]
    [InlineData(1.12f, false)]
    [InlineData(1.5f, false)]
    public void Press_HitsOnlyInsideTheWindowInBeats(float beatsAhead, bool hit)
    {
        var f = new GuitarFixture();
        int i = f.AddNote(20f, 1);
        // The note is 1.0 ahead here, inside the window, but without a press nothing happens. The
        // clock is then set afresh, even backwards: the row 1.5 judges the tap at beat 18.5.
        f.StepAtBeat(19f);
        f.Tap(1);
        f.StepAtBeat(20f - beatsAhead);
        Assert.Equal(hit ? 1f : 0f, f.Guitar.NumNotesHit);
        Assert.Equal(!hit, f.IsShown(i));
        Assert.Equal(0f, f.Guitar.NumNotesMissed);
        Assert.Equal(hit ? 10f : 0f, f.Guitar.Score);
    }

    [Fact]
    public void UnhitNote_IsMissedOnceItReachesZeroOrBelow()
    {
        var f = new GuitarFixture();
        int i = f.AddNote(20f, 3);
        f.StepAtBeat(19.45f);
        Assert.Equal(0f, f.Guitar.NumNotesMissed);
        // Exactly 0.5 beats ahead already counts as a miss, while 0.55 did not. The sprite is
        // switched off, but the object stays active and keeps moving.
        f.StepAtBeat(19.5f);
        Assert.Equal(1f, f.Guitar.NumNotesMissed);
        Assert.False(f.IsShown(i));
        Assert.True(f.NoteObject(i).ActiveSelf);
        Assert.Equal("miss", f.Screen.EffectText);
        // Hidden for good: it moves on and counts no more.
        f.StepAtBeat(21f);
        Assert.Equal(1f, f.Guitar.NumNotesMissed);
        Assert.True(f.NoteObject(i).LocalPosition.Z < -4f);
    }

    [Fact]
    public void NoteInsertedAlreadyPastTheLine_IsMissedInThatTick_UnlessThatTickHitsIt()
    {
        var f = new GuitarFixture();
        f.StepAtBeat(10f);
        f.AddNote(10.4f, 1);
        f.AddNote(10.45f, 2);
        f.Tap(2);
        // The notes are 0.4 and 0.45 ahead, both under the 0.5 limit. The tapped string still gets
        // its hit, so a press wins over the miss within one tick.
        f.StepAtBeat(10f);
        Assert.Equal((1f, 1f), (f.Guitar.NumNotesHit, f.Guitar.NumNotesMissed));
    }

    [Fact]
    public void OnePress_HitsOnlyTheEarlierOfTwoNotesInTheZone_TheOtherTakesALaterPress()
    {
        var f = new GuitarFixture();
        int first = f.AddNote(20f, 2);
        int second = f.AddNote(20.25f, 2);
        f.StepAtBeat(19f);
        f.Tap(2);
        // The notes are 0.8 and 1.05 ahead, both in the window, so the single hit shows that the
        // tap is used up by the earlier one.
        f.StepAtBeat(19.2f);
        Assert.False(f.IsShown(first));
        Assert.True(f.IsShown(second));
        Assert.Equal(1f, f.Guitar.NumNotesHit);
        f.StepAtBeat(19.3f);
        Assert.Equal(1f, f.Guitar.NumNotesHit);
        f.Tap(2);
        f.StepAtBeat(19.4f);
        Assert.Equal(2f, f.Guitar.NumNotesHit);
        Assert.False(f.IsShown(second));
    }

    [Fact]
    public void PressWithNothingInTheZone_ChangesNothing_AndIsForgottenAfterTheNextTick()
    {
        var f = new GuitarFixture();
        f.AddNote(20f, 0);
        f.StepAtBeat(18f);
        f.Tap(0);
        // Still 1.9 ahead, so the tap finds nothing and lapses; at beat 19 the note is in the
        // window with no press left to hit it.
        f.StepAtBeat(18.1f);
        Assert.False(f.Input.WasButtonJustPressed(0));
        f.StepAtBeat(19f);
        Assert.Equal((0f, 0f, 0f), (f.Guitar.NumNotesHit, f.Guitar.NumNotesMissed, f.Guitar.Score));
    }

    /// <summary>
    /// A multiplier lasts through its tenth note and rises on the one after: 10 still gives 1, 11
    /// gives 2. A streak of 0 gives 1 too, and from 91 on it stays at 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(10f, 1f)]
    [InlineData(11f, 2f)]
    [InlineData(20f, 2f)]
    [InlineData(21f, 3f)]
    [InlineData(90f, 9f)]
    [InlineData(91f, 10f)]
    [InlineData(500f, 10f)]
    public void Multiplier_StepsEveryTenNotes_From1To10(float streak, float multiplier) =>
        Assert.Equal(multiplier, GuitarGameplay.MultiplierForStreak(streak));

    /// <summary>Hits n notes on string 1, one every quarter... every half beat, each pressed in its own tick.</summary>
    private static void HitNotes(GuitarFixture f, int n, float firstTime = 20f)
    {
        for (int k = 0; k < n; k++) f.AddNote(firstTime + k * 0.5f, 1);
        for (int k = 0; k < n; k++)
        {
            f.Tap(1);
            // Each note is judged 1.0 ahead, when the following one is 1.5 ahead and out of reach,
            // so one tap can't take the wrong note.
            f.StepAtBeat(firstTime + k * 0.5f - 1f);
        }
    }

    [Fact]
    public void HitAtStreak10_Scores10_AndTheNextScores20_AndTheDisplayGetsTheMultiplier()
    {
        var f = new GuitarFixture();
        HitNotes(f, 10);
        Assert.Equal((10f, 100f, 1f), (f.Guitar.Streak, f.Guitar.Score, f.Guitar.Multiplier));
        f.Tap(1);
        f.AddNote(30f, 1);
        f.StepAtBeat(29f);
        // The eleventh hit is scored with the multiplier from before it, 1, and only then raises
        // it to 2; the twelfth brings the 20 that make 130.
        Assert.Equal((11f, 110f, 2f), (f.Guitar.Streak, f.Guitar.Score, f.Guitar.Multiplier));
        Assert.Equal(2f, f.Screen.XValue);
        f.Tap(1);
        f.AddNote(30.5f, 1);
        f.StepAtBeat(29.5f);
        Assert.Equal(130f, f.Guitar.Score);
        Assert.Equal("130", f.Screen.LBScore.Text);
    }

    [Fact]
    public void Miss_ResetsStreakMultiplierAndCombo_ButNotTheLongestStreak()
    {
        var f = new GuitarFixture();
        HitNotes(f, 12);
        Assert.Equal(2f, f.Guitar.Multiplier);
        f.AddNote(40f, 3);
        f.StepAtBeat(39.5f);
        Assert.Equal((0f, 1f, 12f, 1f), (f.Guitar.Streak, f.Guitar.Multiplier, f.Guitar.MaxStreak, f.Guitar.NumNotesMissed));
        Assert.False(f.Screen.LBCombo.SceneObject.ActiveSelf);
        Assert.Equal("miss", f.Screen.EffectText);
    }

    [Fact]
    public void Combo_FirstHitCountsOneWithoutShowing_SecondShows_MissStartsAgain()
    {
        var f = new GuitarFixture();
        HitNotes(f, 1, firstTime: 20f);
        Assert.Equal(1, f.Screen.Combo);
        Assert.False(f.Screen.LBCombo.SceneObject.ActiveSelf);
        HitNotes(f, 1, firstTime: 21f);
        Assert.Equal(2, f.Screen.Combo);
        Assert.True(f.Screen.LBCombo.SceneObject.ActiveSelf);
        Assert.Equal("COMBO\nX 2", f.Screen.LBCombo.Text);
        HitNotes(f, 2, firstTime: 22f);
        f.AddNote(30f, 4);
        f.StepAtBeat(29.5f);
        HitNotes(f, 1, firstTime: 40f);
        Assert.Equal(1, f.Screen.Combo);
        Assert.False(f.Screen.LBCombo.SceneObject.ActiveSelf);
        // The longest run was 1 + 1 + 2 hits before the miss. Reading it also clears it, so the
        // second call gives 0.
        Assert.Equal(4, f.Guitar.GetMaxCombo());
        Assert.Equal(0, f.Guitar.GetMaxCombo());
    }

    [Fact]
    public void HoldNote_ScoresLikeATap_ThenTenTimesTheMultiplierPerSecondWhileHeld_WithoutTouchingTheCombo()
    {
        var f = new GuitarFixture();
        HitNotes(f, 1, firstTime: 10f);
        int hold = f.AddNote(20f, 2, length: 2f);
        f.RunToBeat(19f);
        f.Press(2);
        f.Host.Step(GuitarFixture.Frame);
        // Two hits at 10 each; the floor drops any fraction the hold may already have earned in
        // this frame. The combo stays at 1, from the tap before.
        Assert.Equal((2f, 20f), (f.Guitar.Streak, MathF.Floor(f.Guitar.Score)));
        Assert.Equal(1, f.Screen.Combo);
        Assert.True(f.Flame(2).ActiveSelf);

        // One second held at multiplier 1 adds about 10 points.
        f.Host.Run(1f);
        Assert.InRange(f.Guitar.Score, 29.3f, 30.3f);
        var trail = f.NoteObject(hold).FindChild("Trail")!;
        Assert.True(trail.ActiveSelf);
        // One of the two beats has been played, so about half of the band is left.
        Assert.InRange(trail.LocalScale.Z / InitialTrailZ(f, hold), 0.45f, 0.55f);

        // The near end of the band stays on the strike line while the hold is played.
        var (near, _) = GuitarGameplayNoteFieldTests.TrailSpan(trail);
        Assert.Equal(GuitarSceneContent.StrikeZ, near, 1);

        // Held to the end, it stops by itself once the beat is past its time + length − 1.
        f.Host.Run(1.2f);
        Assert.False(trail.ActiveSelf);
        Assert.False(f.Flame(2).ActiveSelf);
        float final = f.Guitar.Score;
        // The hold runs from beat 19 to 20 + 2 − 1 = 21, so two seconds add about 20 to the first
        // 20.
        Assert.InRange(final, 39f, 40.5f);
        f.Host.Run(0.5f);
        Assert.Equal(final, f.Guitar.Score);
        Assert.Equal((1f, 0f), (f.Guitar.NumNotesHit - 1f, f.Guitar.NumNotesMissed));
    }

    [Fact]
    public void HoldReleasedEarly_StopsScoringAndHidesItsTrail_WithoutPenalty()
    {
        var f = new GuitarFixture();
        int hold = f.AddNote(20f, 1, length: 4f);
        f.RunToBeat(19f);
        f.Press(1);
        f.Host.Run(0.5f);
        f.Release(1);
        f.Host.Step(GuitarFixture.Frame);
        float score = f.Guitar.Score;
        // 10 for the hit and half a second at 10 per second make about 15.
        Assert.InRange(score, 14f, 15.5f);
        Assert.False(f.NoteObject(hold).FindChild("Trail")!.ActiveSelf);
        f.Host.Run(1f);
        Assert.Equal(score, f.Guitar.Score);
        Assert.Equal((1f, 1f, 0f), (f.Guitar.Streak, f.Guitar.NumNotesHit, f.Guitar.NumNotesMissed));
    }

    [Fact]
    public void WhilePaused_NothingMovesAndNoPressIsJudged_ResumeCarriesOn()
    {
        var f = new GuitarFixture();
        int i = f.AddNote(20f, 0);
        // The note is 1.1 ahead, at the far edge of the window; the one frame after Resume brings
        // it to about 1.083.
        f.StepAtBeat(18.9f);
        float z = f.NoteObject(i).LocalPosition.Z;
        f.Guitar.Pause();
        f.Tap(0);
        f.Host.Run(1f);
        Assert.Equal(z, f.NoteObject(i).LocalPosition.Z);
        Assert.Equal(0f, f.Guitar.NumNotesHit);
        f.Guitar.Resume();
        f.Host.Step(GuitarFixture.Frame);
        // The press made during the pause is still fresh, and the note has come into the zone.
        Assert.Equal(1f, f.Guitar.NumNotesHit);
    }

    [Fact]
    public void StopPlaying_DestroysNotesAndTrails_StopsTasks_AndPutsFlamesOut()
    {
        var f = new GuitarFixture();
        f.AddNote(20f, 2, length: 2f);
        int tap = f.AddNote(21f, 3);
        // A copy, since StopPlaying empties the list and the objects must still be checked
        // afterwards.
        var objects = f.Guitar.NoteObjects.ToList();
        var trail = objects[0].FindChild("Trail")!;
        f.RunToBeat(19f);
        f.Press(2);
        f.Host.Step(GuitarFixture.Frame);
        Assert.True(f.Flame(2).ActiveSelf);
        f.Guitar.StopPlaying();
        Assert.Empty(f.Guitar.NoteObjects);
        Assert.All(objects, o => Assert.True(o.IsDestroyed));
        Assert.True(trail.IsDestroyed);
        Assert.False(f.Flame(2).ActiveSelf);
        Assert.False(f.Player.IsSongPlaying);
        float score = f.Guitar.Score;
        // String 2 is still pressed, so a hold task left running would go on adding points here.
        f.Host.Run(1f);
        Assert.Equal(score, f.Guitar.Score);
        Assert.Equal(0, tap - 1);
    }

    [Fact]
    public void StartingAgain_ResetsTheCounts_ButTheLongestComboWaitsForTheResults()
    {
        var f = new GuitarFixture();
        HitNotes(f, 3);
        f.Guitar.StopPlaying();
        f.Chart.BackgroundTrack = GuitarFixture.Silence(600f);
        f.Guitar.StartPlayingLocalSong(false);
        Assert.Equal((0f, 0f, 0f, 1f, 0f, 0f), (f.Guitar.Score, f.Guitar.Streak, f.Guitar.MaxStreak, f.Guitar.Multiplier, f.Guitar.NumNotesHit, f.Guitar.NumNotesMissed));
        Assert.Equal(3, f.Guitar.GetMaxCombo());
    }

    // A chart kept from an earlier play may hold a note the song ends before judging. Classic with a two-beat
    // offset: a 3 s clip ends at beat 1, before the note at 2 reaches the line. Precise: the Good window of a
    // note at 2.95 s closes after the end.
    [Theory]
    [InlineData(PlayStyle.Classic, 2f, 0.5f, 2f)]
    [InlineData(PlayStyle.Precise, 0f, 1f, 2.95f)]
    public void NotesTheSongEndsBeforeJudging_CountAsMissedAtTheEnd(PlayStyle style, float offset, float judged, float left)
    {
        var f = new GuitarFixture(offset: offset, clipSeconds: 3f);
        if (style == PlayStyle.Precise) f.Guitar.StartPlayingPrecise(0.5f, 0, 0.5);
        f.AddNote(judged, 1);
        f.AddNote(left, 2);
        // 600 frames are 10 seconds, ample for a 3 second clip, so a song that doesn't end fails
        // below and does not hang.
        for (int frame = 0; frame < 600 && !f.Logic.EndgameScreenUI.Visible; frame++) f.Host.Step(GuitarFixture.Frame);

        var results = f.Logic.EndgameScreenUI;
        Assert.True(results.Visible, "the song did not end");
        // Nothing is pressed: the first note is missed in play and the second is added at the end,
        // so both count but the log names 1.
        Assert.Equal((0f, 2, 2f), (results.NoteHit, results.Miss, results.MaxNote));
        Assert.Contains("The song ended before judging 1 of its notes: counted as missed", f.Host.Log.Lines);
    }

    /// <summary>
    /// The band's full local length: 0.33 per beat, divided by the note object's own scale because
    /// the trail is its child. A length of 2 gives 0.66 over that scale.
    /// </summary>
    private static float InitialTrailZ(GuitarFixture f, int index) =>
        f.Chart.Notes[index].Length * 0.33f / f.NoteObject(index).LossyScale.Z;
}
