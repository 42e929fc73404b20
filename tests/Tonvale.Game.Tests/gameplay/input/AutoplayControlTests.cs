/*
 * Runs autoplay frame by frame in a headless scene and checks when it presses and releases
 * strings. Most of the tests use Fixture, which starts a chart, records the beat and string states
 * after each frame, and turns those records into press intervals through Presses. The last test
 * leaves the guitar's judgement on and counts hits and misses instead. Note times and lengths are
 * in beats, while Run takes seconds.
 */
using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Game.Flow;
using Tonvale.Game.Gameplay;
using Tonvale.Game.Song;

namespace Tonvale.Game.Tests.Gameplay.Input;

public class AutoplayControlTests
{
    /// <summary>
    /// At 120 beats per minute one frame is 2 * Dt, or 1/30 beat, so the 2 * Dt * 2 in the checks
    /// is two frames, about 0.067 beats.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The whole scene with the judgement switched off, so the string states show only what autoplay did;
    /// a chart at 120 beats per minute with no lead-in, so the beat is twice the song time.
    /// </summary>
    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly GameLogic Logic;
        public readonly SongData Chart;
        public readonly List<(float Beat, bool[] Pressed)> Frames = new();
        public ControlInput Input => Logic.Guitar.SceneObject.GetRequiredComponent<ControlInput>();

        public Fixture(params (float Time, int String, float Length)[] notes)
        {
            Logic = GameSceneContent.Build(Host.Scene, GameAssets.None);
            Host.Step();
            // Only the Guitar component is turned off; the string state and autoplay on the same
            // object go on working.
            Logic.Guitar.Enabled = false;
            // Moves the audio clock by one frame per update, so the song position depends on the
            // frames run and not on real time.
            Host.Audio.SecondsPerUpdate = Dt;
            Chart = new SongData { BeatsPerMinute = 120f, AudioStartBeatOffset = 0f, BackgroundTrack = AudioClip.FromSamples("song", new short[60_000], 1, 1000) };
            foreach (var (time, s, length) in notes) Chart.AddNote(time, s, length);
            Logic.Song.SetSong(Chart);
            Logic.Song.Play();
            var autoplay = Logic.Guitar.SceneObject.GetRequiredComponent<AutoplayControl>();
            autoplay.Enabled = true;
        }

        public void Run(float seconds)
        {
            // Rounding keeps a quotient that falls just short of a whole number from losing a
            // frame: 5 s must give 300.
            for (int i = 0; i < (int)Math.Round(seconds / Dt); i++)
            {
                Host.Step(Dt);
                // The states are copied, so later frames can't alter what was recorded for this
                // one.
                Frames.Add((Logic.Song.GetCurrentBeat(false), [.. Input.ButtonsPressed]));
            }
        }

        /// <summary>Beats at which string <paramref name="s"/> went down and came up again.</summary>
        public List<(float Down, float Up)> Presses(int s)
        {
            // Looks for changes between neighbouring frames. A string still down in the last frame
            // gives no entry, so a test must run past the release it expects.
            var result = new List<(float, float)>();
            float down = float.NaN;
            bool was = false;
            foreach (var (beat, pressed) in Frames)
            {
                if (pressed[s] && !was) down = beat;
                if (!pressed[s] && was) result.Add((down, beat));
                was = pressed[s];
            }
            return result;
        }
    }

    [Fact]
    public void Tap_IsPressedOneBeatBeforeItsTime_AndLetGoAfterTwoFrames()
    {
        var f = new Fixture((8f, 1, 0f));
        f.Run(5f);
        var (down, up) = Assert.Single(f.Presses(1));
        Assert.InRange(down, 7f, 7f + 2 * Dt * 2);
        Assert.Equal(2 * Dt * 2, up - down, 3);
    }

    [Fact]
    public void Hold_IsKeptUntilTheBeatPassesItsTimePlusLengthMinusOne()
    {
        // The press is due at 10 - 1 = 9 and the release at 10 + 0.75 - 1 = 9.75; 6 s reaches beat
        // 12.
        var f = new Fixture((10f, 2, 0.75f));
        f.Run(6f);
        var (down, up) = Assert.Single(f.Presses(2));
        Assert.InRange(down, 9f, 9f + 2 * Dt * 2);
        Assert.InRange(up, 9.75f, 9.75f + 2 * Dt * 2);
    }

    [Fact]
    public void ThirdStringWhileTwoHoldsAreHeld_LetsGoOfTheHoldThatEndsFirst()
    {
        // The holds would last from 9 to 10 and from 9.25 to 10.25. The tap is due at 9.5 with
        // both still down, so string 1 gives way in the very frame string 3 goes down.
        var f = new Fixture((10f, 1, 1f), (10.25f, 2, 1f), (10.5f, 3, 0f));
        f.Run(6f);
        var first = Assert.Single(f.Presses(1));
        var third = Assert.Single(f.Presses(3));
        Assert.InRange(third.Down, 9.5f, 9.5f + 2 * Dt * 2);
        Assert.Equal(third.Down, first.Up);
        Assert.InRange(Assert.Single(f.Presses(2)).Up, 10.25f, 10.25f + 2 * Dt * 2);
    }

    [Fact]
    public void NoteAddedAfterItsWindow_IsLeftAlone()
    {
        var f = new Fixture();
        f.Run(2f);                                   // beat 4
        f.Chart.AddNote(4.3f, 1, 0f);                // 0.3 beats ahead: below the hit window
        f.Chart.AddNote(5.5f, 2, 0f);                // still reachable
        f.Run(1.5f);
        Assert.Empty(f.Presses(1));
        Assert.Single(f.Presses(2));
    }

    [Fact]
    public void TwoTapsOnOneString_AQuarterBeatApart_AreTwoPresses()
    {
        // The presses are due at beats 5 and 5.25. The first lasts about 0.067 beats, so the
        // string is seen up in between; without that gap Presses would report one long press.
        var f = new Fixture((6f, 3, 0f), (6.25f, 3, 0f));
        f.Run(4f);
        Assert.Equal(2, f.Presses(3).Count);
    }

    [Fact]
    public void WithTheRealJudgement_EveryReachableNoteIsHit_IncludingOnesInsertedBeforeLaterNotes()
    {
        var host = new HeadlessHost();
        var logic = GameSceneContent.Build(host.Scene, GameAssets.None);
        host.Audio.SecondsPerUpdate = Dt;
        host.Step();
        var guitar = logic.Guitar;
        var chart = guitar.LocalSong;
        chart.Name = "Autoplay - Expert";
        chart.BeatsPerMinute = 120f;
        chart.AudioStartBeatOffset = 4f;
        chart.BackgroundTrack = AudioClip.FromSamples("song", new short[40_000], 1, 1000);
        guitar.StartPlayingLocalSong(false);
        guitar.SceneObject.GetRequiredComponent<AutoplayControl>().Enabled = true;

        // AddNote returns the index at which the note landed, which is needed to fetch it, as a
        // note may go in before others.
        void Add(float time, int s, float length) => guitar.InsertNoteObjects(chart.Notes[chart.AddNote(time, s, length)]);
        // Taps a quarter beat apart on alternating strings, holds, and notes that land before later ones.
        for (int i = 0; i < 24; i++) Add(2f + i * 0.5f, 1 + i % 3, i % 5 == 4 ? 0.75f : 0f);
        // Added from latest to earliest, so the notes at 19 and 18.25 each go in ahead of ones
        // already there.
        Add(20f, 2, 0f);
        Add(19f, 1, 0f);
        Add(18.25f, 3, 0.5f);

        // 16 s is 32 beats, enough to pass the last note at 20 with the lead-in of 4 included.
        host.Run(16f, Dt);
        Assert.True(chart.Notes.Count == 27 && guitar.NoteObjects.Count == 27);
        Assert.Equal((27f, 0f), (guitar.NumNotesHit, guitar.NumNotesMissed));
    }
}
