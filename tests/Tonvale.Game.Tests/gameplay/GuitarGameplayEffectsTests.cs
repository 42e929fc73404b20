/*
 * Checks the count-in text, the hit animation and the flame with its sparks by stepping the guitar
 * scene frame by frame. GuitarFixture starts the song in its constructor, so time counts from a
 * test's first step. The count-in tests choose a tempo and a four-beat offset; the others keep the
 * fixture's 60 beats per minute, where a beat lasts one second.
 */
namespace Tonvale.Game.Tests.Gameplay;

public class GuitarGameplayEffectsTests
{
    /// <summary>Runs frames from the song start and notes the time at which each text first shows.</summary>
    private static Dictionary<string, float> CountIn(GuitarFixture f, float seconds)
    {
        var firstSeen = new Dictionary<string, float>();
        var label = f.Screen.LBCountdown;
        // Frames count from 1 because the label is read after the step: a text seen after frame 30
        // is noted at 0.5 s.
        for (int frame = 1; frame <= seconds * 60; frame++)
        {
            f.Host.Step(GuitarFixture.Frame);
            if (label.Text.Length > 0 && !firstSeen.ContainsKey(label.Text)) firstSeen[label.Text] = frame * GuitarFixture.Frame;
        }
        return firstSeen;
    }

    [Fact]
    public void CountIn_ShowsFourThreeTwoOneGo_OneBeatApart_AfterOneBeat()
    {
        var f = new GuitarFixture(bpm: 120f, offset: 4f);
        var seen = CountIn(f, 3f);
        // This relies on a Dictionary that is only added to listing its keys in the order they
        // were added.
        Assert.Equal(["4", "3", "2", "1", "Go"], seen.Keys);
        float[] expected = [0.5f, 1.0f, 1.5f, 2.0f, 2.5f];
        // A beat lasts 0.5 s at 120 bpm. A text may show up to one frame late but not early; 0.001
        // absorbs rounding.
        for (int k = 0; k < 5; k++) Assert.InRange(seen.Values.ElementAt(k) - expected[k], -0.001f, GuitarFixture.Frame + 0.001f);
    }

    [Fact]
    public void Digits_StayFullyVisible_Go_FadesOverThreeBeats()
    {
        var f = new GuitarFixture(bpm: 120f, offset: 4f);
        var label = f.Screen.LBCountdown;
        f.Host.Run(1.25f);
        Assert.Equal(("3", 1f), (label.Text, label.Color.A));
        // This reaches 2.55 s, just after "Go" appears at 2.5 s, so hardly any of the fade has
        // passed.
        f.Host.Run(1.3f);
        Assert.Equal("Go", label.Text);
        Assert.InRange(label.Color.A, 0.9f, 1f);
        // 0.8 of the 1.5 seconds that three beats last at 120 bpm.
        f.Host.Run(0.75f);
        Assert.InRange(label.Color.A, 0.42f, 0.55f);
        // At 4.3 s the fade, due to end at 4.0 s, is over: the text stays and only its alpha has
        // gone.
        f.Host.Run(1f);
        Assert.Equal("Go", label.Text);
        Assert.InRange(label.Color.A, 0f, 0.03f);
    }

    [Fact]
    public void StopCountdown_LeavesTheLabelEmpty_AndNoFurtherTextAppears()
    {
        var f = new GuitarFixture(bpm: 120f, offset: 4f);
        // "4" appears at 0.5 s, so there is a text to clear and a wait under way to cancel.
        f.Host.Run(0.6f);
        f.Guitar.StopCountdown();
        Assert.Equal("", f.Screen.LBCountdown.Text);
        f.Host.Run(3f);
        Assert.Equal("", f.Screen.LBCountdown.Text);
    }

    [Fact]
    public void CountIn_FollowsATempoChange_AtItsNextWait()
    {
        var f = new GuitarFixture(bpm: 60f, offset: 4f);
        f.Host.Run(1.05f);
        Assert.Equal("4", f.Screen.LBCountdown.Text);
        // The wait under way keeps its length; the next one is half a beat shorter at the new tempo.
        f.Chart.BeatsPerMinute = 120f;
        f.Host.Run(1f);
        Assert.Equal("3", f.Screen.LBCountdown.Text);
        // "3" came at 2.0 s and half a second at the new tempo puts "2" at 2.5 s; the test now
        // stands at 2.55 s.
        f.Host.Run(0.5f);
        Assert.Equal("2", f.Screen.LBCountdown.Text);
    }

    [Fact]
    public void Hit_PlaysItsStringsHitAnimation_AndShowsItsFlameForHalfASecond()
    {
        var f = new GuitarFixture();
        f.AddNote(20f, 2);
        f.StepAtBeat(18.9f);
        // The note at time 20 is hit around beat 19, not 20. The tap stays a fresh press until the
        // next tick, which the step to beat 19 runs.
        f.Tap(2);
        f.StepAtBeat(19f);
        Assert.Equal("HitAnim2", f.Guitar.AnimatorHit.State);
        Assert.True(f.Flame(2).ActiveSelf);
        Assert.False(f.Flame(1).ActiveSelf);
        f.Host.Run(0.45f);
        Assert.True(f.Flame(2).ActiveSelf);
        f.Host.Run(0.1f);
        Assert.False(f.Flame(2).ActiveSelf);
    }

    [Fact]
    public void TwoHitsWithinHalfASecond_TheFirstFlameEndSwitchesItOff()
    {
        var f = new GuitarFixture();
        f.AddNote(20f, 3);
        f.AddNote(20.3f, 3);
        f.RunToBeat(19f);
        f.Tap(3);
        f.Host.Step(GuitarFixture.Frame);
        f.Host.Run(0.3f);
        f.Tap(3);
        f.Host.Step(GuitarFixture.Frame);
        Assert.Equal(2f, f.Guitar.NumNotesHit);
        // About 0.54 s have passed since the first hit but only 0.22 s since the second, so the
        // second hit does not prolong the flame.
        f.Host.Run(0.22f);
        Assert.False(f.Flame(3).ActiveSelf);
    }

    [Fact]
    public void FlameParticles_BurnWhileLit_AndDieOutAfter()
    {
        var f = new GuitarFixture();
        var sparks = f.Input.GetStringButton(1).GetRequiredComponent<Game.Gameplay.Effects.FlameParticles>();
        f.Flame(1).SetActive(true);
        f.Host.Run(0.2f);
        Assert.True(sparks.LiveCount > 10);
        f.Flame(1).SetActive(false);
        f.Host.Run(1f);
        Assert.Equal(0, sparks.LiveCount);
    }

    [Fact]
    public void LowEffects_LightFewerSparks()
    {
        int Sparks(int quality)
        {
            var f = new GuitarFixture();
            // The level is set before the flame is lit, so all the sparks counted arise under it.
            f.Host.Scene.Quality.Level = quality;
            var sparks = f.Input.GetStringButton(1).GetRequiredComponent<Game.Gameplay.Effects.FlameParticles>();
            f.Flame(1).SetActive(true);
            f.Host.Run(0.1f);
            return sparks.LiveCount;
        }
        int high = Sparks(2), low = Sparks(0);
        // Low effects must still show at least one spark, and at most half as many as high.
        Assert.InRange(low, 1, high / 2);
    }
}
