/*
 * Checks the song clock, SmoothAudioTime, against the audio channel it follows: lead-in, drift
 * correction, pause, stop, the song's end, the progress display and close following. Each test
 * builds a Fixture with the whole game scene on a headless host, sets clock and voice, steps
 * frames and compares. The fake voice stays where a test puts it unless SecondsPerUpdate is set,
 * so the gap between the two is known. Beats are seconds * bpm / 60 - offset, and the lead-in is a
 * stretch of negative time as long as the offset.
 */
using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Game.Flow;
using Tonvale.Game.Gameplay;
using Tonvale.Game.Song;

namespace Tonvale.Game.Tests.Gameplay;

public class SongPlayerTests
{
    private const float Dt = 0.25f; // exact in binary, so clock arithmetic is exact too

    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly GameLogic Logic;
        public readonly AudioClip Clip;
        public SongPlayer Player => Logic.Song;

        /// <summary>
        /// The defaults give a lead-in of 4 beats at 120 a minute, 2 seconds. The clip is silent
        /// mono at 1000 samples a second, so its length in seconds times 1000 is its sample count.
        /// MaxLength is set by hand because the progress display measures against it, not against
        /// the clip.
        /// </summary>
        public Fixture(float offset = 4f, float bpm = 120f, float clipSeconds = 60f)
        {
            Logic = GameSceneContent.Build(Host.Scene, GameAssets.None);
            Host.Step();
            Clip = AudioClip.FromSamples("song", new short[(int)(clipSeconds * 1000)], 1, 1000);
            Player.SetSong(new SongData { BeatsPerMinute = bpm, AudioStartBeatOffset = offset, BackgroundTrack = Clip });
            Logic.IngameScreenUI.MaxLength = clipSeconds;
        }

        /// <summary>
        /// Looked up by clip on each use; Single throws if no voice, or more than one, holds the
        /// clip.
        /// </summary>
        public FakeVoice Voice => Host.Audio.Voices.Single(v => v.Clip == Clip);

        /// <summary>Starts playing with the clock at <paramref name="clock"/> and the audio at <paramref name="position"/>.</summary>
        public void PlayingAt(float clock, float position)
        {
            // The order matters: Play may copy the channel's position into the clock, so the clock
            // is set last to leave the wanted gap between them.
            Voice.Position = position;
            Player.Play();
            Player.SmoothAudioTime = clock;
        }
    }

    [Fact]
    public void LeadIn_ClockStartsAtMinusTheOffset_AndTheAudioStartsWhenItEnds()
    {
        var f = new Fixture(offset: 4f, bpm: 120f);
        // 4 beats at 120 a minute last 2 seconds, so the clock starts at -2 and the beat at -2 * 2
        // - 4 = -8.
        Assert.Equal(-2f, f.Player.SmoothAudioTime);
        Assert.Equal(-8f, f.Player.GetCurrentBeat(false));

        f.Player.Play();
        // After 1.9 seconds the clock is near -0.1 and the beat near -4.2, just short of the
        // start; the next 0.2 seconds carry it past zero.
        f.Host.Run(1.9f, Dt / 5);
        Assert.False(f.Voice.IsPlaying);
        Assert.True(f.Player.GetCurrentBeat(false) is > -4.3f and < -4f);
        f.Host.Run(0.2f, Dt / 5);
        Assert.True(f.Voice.IsPlaying);
        Assert.Contains("PlayDelayed: Guitar", f.Host.Log.Lines);
    }

    [Fact]
    public void NoOffset_PlayStartsAtOnce_AndTheClockTakesTheChannelPosition()
    {
        var f = new Fixture(offset: 0f);
        f.Voice.Position = 5.5;
        f.Player.Play();
        Assert.True(f.Voice.IsPlaying);
        Assert.Equal(5.5f, f.Player.SmoothAudioTime);
    }

    /// <summary>
    /// The frame adds 0.25 to the clock before the gap is measured, so the first row compares 10.25
    /// with 10.16. A gap above 0.1 moves the clock to the channel, forwards or backwards.
    /// </summary>
    [Theory]
    [InlineData(10f, 10.16f, 10.25f)]   // drift 0.09 after the tick: left alone
    [InlineData(10f, 10.1f, 10.1f)]     // drift 0.15: the clock jumps to the channel
    [InlineData(10f, 10.5f, 10.5f)]     // channel ahead
    [InlineData(57.5f, 57.0f, 57.75f)]  // in the last 3 seconds of 60: no correction
    [InlineData(-1f, 0f, -0.75f)]       // during the lead-in: no correction
    public void DriftCorrection(float clock, float position, float expected)
    {
        var f = new Fixture(offset: 0f);
        f.PlayingAt(clock, position);
        f.Host.Step(Dt);
        Assert.Equal(expected, f.Player.SmoothAudioTime, 4);
    }

    [Theory]
    [InlineData(0.2f, 0.1f)]    // 0.2f is exactly twice 0.1f: the drift is exactly the float 0.1
    [InlineData(0.1f, 0.2f)]
    public void DriftOfExactlyATenth_IsLeftAlone(float clock, float position)
    {
        var f = new Fixture(offset: 0f);
        f.PlayingAt(clock, position);
        // A frame of no length runs the drift check without moving the clock, which keeps the gap
        // at exactly the limit. The limit itself is still tolerated.
        f.Host.Step(0f);
        Assert.Equal(clock, f.Player.SmoothAudioTime);
    }

    [Fact]
    public void ClockAtTheEndBeforeTheAudio_StaysAtTheLength_UntilTheChannelReportsItsEnd()
    {
        var f = new Fixture(offset: 0f, clipSeconds: 20f);
        // 19.9 + 0.25 would be 20.15, so the clock is held at 20. The channel is half a second
        // behind, but this close to the end the clock isn't pulled back, and only the channel's
        // position may finish the song.
        f.PlayingAt(19.9f, 19.5f);
        f.Host.Step(Dt);
        f.Host.Step(Dt);
        Assert.Equal(20f, f.Player.SmoothAudioTime);
        Assert.True(f.Player.IsPlaying());
        Assert.False(f.Logic.EndgameScreenUI.Visible);

        f.Voice.Position = 20.0;
        f.Host.Step(Dt);
        Assert.False(f.Player.IsPlaying());
        Assert.True(f.Logic.EndgameScreenUI.Visible);
        Assert.Contains("OnSongStoped - OnSongFinished", f.Host.Log.Lines);
    }

    /// <summary>
    /// A voice that has run out can report 0 instead of the clip's length. If only the length
    /// counted as the end, the clock would wait at 20 and the results would not appear.
    /// </summary>
    [Fact]
    public void ChannelRewoundToZeroAfterPlaying_IsTheEndToo()
    {
        var f = new Fixture(offset: 0f, clipSeconds: 20f);
        f.PlayingAt(19.9f, 19.9f);
        f.Host.Step(Dt);                  // runs over the end: clamped, the channel is still at 19.9
        Assert.True(f.Player.IsPlaying());
        f.Voice.Position = 0.0;           // the voice ran out and rewound
        f.Host.Step(Dt);
        Assert.False(f.Player.IsPlaying());
        Assert.True(f.Logic.EndgameScreenUI.Visible);
    }

    [Fact]
    public void Pause_FreezesTheClock_AndPlayTakesTheChannelPositionAgain()
    {
        var f = new Fixture(offset: 0f);
        f.PlayingAt(10f, 10f);
        f.Player.Pause();
        Assert.False(f.Voice.IsPlaying);
        f.Host.Run(1f, Dt);
        Assert.Equal(10f, f.Player.SmoothAudioTime);
        // The channel is moved during the pause to tell a clock that resumes from its own 10 from
        // one that reads the channel again.
        f.Voice.Position = 10.4;
        f.Player.Play();
        Assert.Equal(10.4f, f.Player.SmoothAudioTime);
        Assert.True(f.Voice.IsPlaying);
    }

    [Fact]
    public void PauseDuringTheLeadIn_ResumesWithWhatIsLeftOfIt()
    {
        var f = new Fixture(offset: 4f, bpm: 120f);
        f.Player.Play();
        // This uses 1 of the 2 lead-in seconds. The 3 paused seconds must not count, so 0.75 after
        // resuming still leaves 0.25, and the last 0.5 passes the start.
        f.Host.Run(1f, Dt);
        f.Player.Pause();
        f.Host.Run(3f, Dt);               // the game runs on, but the song waits
        Assert.False(f.Voice.IsPlaying);
        f.Player.Play();
        f.Host.Run(0.75f, Dt);
        Assert.False(f.Voice.IsPlaying);
        f.Host.Run(0.5f, Dt);
        Assert.True(f.Voice.IsPlaying);
        // A count of 1 shows that neither call to Play started the voice ahead of the lead-in's
        // end.
        Assert.Equal(1, f.Voice.PlayCount);
    }

    [Fact]
    public void GetCurrentBeat_WithTheEditorFlag_TakesTheChannelPositionFirst()
    {
        var f = new Fixture(offset: 4f, bpm: 120f);
        f.PlayingAt(3f, 5f);
        // The call without the flag has to come first, since the other one overwrites the clock: 3
        // seconds give beat 2, then 5 seconds give beat 6.
        Assert.Equal(3f * 2 - 4, f.Player.GetCurrentBeat(false));
        Assert.Equal(5f * 2 - 4, f.Player.GetCurrentBeat(true));
        Assert.Equal(5f, f.Player.SmoothAudioTime);
    }

    [Fact]
    public void Stop_TakesTheClipAway_AndCancelsAWaitingLeadIn()
    {
        var f = new Fixture(offset: 4f, bpm: 120f);
        f.Player.Play();
        f.Host.Run(1f, Dt);
        f.Player.Stop();
        Assert.False(f.Player.IsPlaying());
        Assert.False(f.Player.WasPlaying);
        Assert.Null(f.Logic.AudioGame.Clip);

        // The next song starts at once: its audio must wait its own full lead-in of 2 seconds.
        var next = AudioClip.FromSamples("next", new short[60_000], 1, 1000);
        f.Player.SetSong(new SongData { BeatsPerMinute = 120f, AudioStartBeatOffset = 4f, BackgroundTrack = next });
        f.Player.Play();
        // The stopped song had 1 second of lead-in left. Were that wait still alive, it would
        // start the new audio within these 1.5 seconds, before its own 2 are over.
        f.Host.Run(1.5f, Dt);
        var voice = f.Host.Audio.Voices.Single(v => v.Clip == next);
        Assert.False(voice.IsPlaying);
        f.Host.Run(0.75f, Dt);
        Assert.True(voice.IsPlaying);
    }

    [Theory]
    [InlineData(60f, 30f, 0.5f, 50, "50%")]
    [InlineData(60f, 59.99f, 0.99983f, 99, "99%")]   // truncated, not rounded
    [InlineData(0f, 12f, 0f, 0, "0%")]              // length not known: no division by zero
    public void ProgressDisplay_FollowsTheChannelPosition(float maxLength, float position, float bar, int percent, string label)
    {
        // The clip is longer than either MaxLength, so 59.99 seconds is not near its end and the
        // bar can only come from MaxLength: 59.99 / 60 = 0.99983.
        var f = new Fixture(offset: 0f, clipSeconds: 100f);
        f.Logic.IngameScreenUI.MaxLength = maxLength;
        f.PlayingAt(position, position);
        f.Host.Step(0f);
        var screen = f.Logic.IngameScreenUI;
        Assert.Equal(position, screen.Length, 3);
        Assert.Equal(bar, screen.PBarTimer.Value, 3);
        Assert.Equal((percent, label), (screen.Percent, screen.LBPercent.Text));
    }

    [Theory]
    [InlineData(false, 0.04)]
    // Following closely, the clock meets the channel as the frame read it; the fake device then moves a frame on.
    [InlineData(true, -1 / 60.0)]
    public void ClockAheadOfTheSoundByLessThanATenth_StaysAhead_UnlessFollowingClosely(bool closely, double expectedLead)
    {
        // The sound started 40 ms late: within Classic's tolerance, so only close following pulls the clock back.
        var f = new Fixture();
        // Voice and clock are both put at 10 before Play, so the song starts there and not from
        // the fixture's clock of -2.
        f.Voice.Position = 10;
        f.Player.SmoothAudioTime = 10;
        f.Player.Play();
        f.Player.SmoothAudioTime = 10.04f;
        f.Player.FollowChannelClosely = closely;
        f.Host.Audio.SecondsPerUpdate = 1 / 60.0;
        // Clock and voice both advance by 1/60 a frame, so without close following the 0.04 lead
        // is unchanged after 120 frames.
        for (int i = 0; i < 120; i++) f.Host.Step(1f / 60f);
        Assert.Equal(expectedLead, f.Player.SmoothAudioTime - f.Voice.Position, 0.003);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FollowingClosely_AStartedOrResumedChannel_IsWaitedFor_UntilItIsHeard(bool afterLeadIn)
    {
        // A real device plays nothing for a period and its latency after the start: here three frames.
        var f = new Fixture(offset: afterLeadIn ? 2f : 0f);
        f.Player.FollowChannelClosely = true;
        if (afterLeadIn)
        {
            f.Player.Play();
            while (!f.Voice.IsPlaying) f.Host.Step(1f / 60f);
        }
        else
        {
            f.Voice.Position = 10;
            f.Player.Play();
        }
        // Both extremes start at 0 and keep the worst gap of any frame, so a brief slip that later
        // heals still fails.
        double start = f.Voice.Position, mostAhead = 0, mostBehind = 0;
        for (int i = 0; i < 30; i++)
        {
            // The voice is moved by hand before the frame, so the clock sees the new position. A
            // clock running on through the three silent frames would be 50 ms ahead, which the
            // ordinary 0.1 tolerance would let pass.
            if (i >= 3) f.Voice.Position += 1 / 60.0;
            f.Host.Step(1f / 60f);
            double lead = f.Player.SmoothAudioTime - f.Voice.Position;
            mostAhead = Math.Max(mostAhead, lead);
            mostBehind = Math.Min(mostBehind, lead);
        }
        Assert.Equal(start + 27 / 60.0, f.Voice.Position, 6);
        Assert.True(mostAhead < 0.001 && mostBehind > -0.001, $"the clock was {mostAhead * 1000:0.0} ms ahead of the sound and {-mostBehind * 1000:0.0} ms behind");
    }

    [Fact]
    public void NewSong_StopsFollowingClosely()
    {
        var f = new Fixture();
        f.Player.FollowChannelClosely = true;
        // The same clip is set again, so the flag is dropped by SetSong itself and not by a change
        // of audio.
        f.Player.SetSong(new SongData { BeatsPerMinute = 120, AudioStartBeatOffset = 4, BackgroundTrack = f.Clip });
        Assert.False(f.Player.FollowChannelClosely);
    }
}
