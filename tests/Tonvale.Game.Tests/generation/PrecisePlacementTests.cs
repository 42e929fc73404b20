using Tonvale.Game.Generation;

namespace Tonvale.Game.Tests.Generation;

public class PrecisePlacementTests
{
    /// <summary>Pitch spans: (start, end, pitch class).</summary>
    private sealed class Pitches(params (double Start, double End, int Pitch)[] spans) : IPitchSource
    {
        public bool TryPitchAt(double time, out int pitchClass, out double heldUntil)
        {
            foreach (var (start, end, pitch) in spans)
            {
                if (time >= start - 1e-9 && time < end)
                {
                    pitchClass = pitch;
                    heldUntil = end;
                    return true;
                }
            }
            pitchClass = -1;
            heldUntil = time;
            return false;
        }
    }

    private static List<PlacedNote> Place(PreciseRules rules, IPitchSource? pitch, double bpm, double[] beats, params (double Time, double Strength)[] onsets)
    {
        var placement = new PrecisePlacement(rules);
        foreach (double b in beats) placement.AddBeat(b, bpm);
        foreach (var (t, s) in onsets) placement.AddOnset(t, s);
        var notes = new List<PlacedNote>();
        placement.Decide(0, final: true, pitch, notes.Add);
        return notes;
    }

    private static double[] Beats(double first, double period, int count) => Enumerable.Range(0, count).Select(i => first + i * period).ToArray();

    [Theory]
    // Beats every 0.5 s from 1.0: the eighth grid has points every 0.25 s.
    [InlineData(1.260, 1.250)]   // 10 ms off the grid: moved onto it
    [InlineData(1.2355, 1.250)]  // 14.5 ms: still moved
    [InlineData(1.270, 1.270)]   // 20 ms: stays where the sound is
    [InlineData(1.380, 1.380)]   // between grid points
    public void Onset_IsMovedOntoTheEighthGrid_OnlyWhenThatMovesItLessThan15ms(double onset, double expected)
    {
        var notes = Place(PreciseRules.Expert, null, 120, Beats(0, 0.5, 8), (0.5, 10), (onset, 10));
        Assert.Contains(notes, n => Math.Abs(n.Time - expected) < 1e-9);
    }

    [Fact]
    public void OnsetsOnTriplets_SnapToTheTripletGrid()
    {
        // Triplets of a 0.6 s beat: onsets every 0.2 s, each 8 ms late.
        var onsets = Enumerable.Range(0, 15).Select(i => (0.6 + i * 0.2 + 0.008, 10.0)).ToArray();
        var notes = Place(PreciseRules.Expert, null, 100, Beats(0.6, 0.6, 6), onsets);
        var late = notes.Where(n => n.Time > 2.0).ToList();
        Assert.NotEmpty(late);
        Assert.All(late, n => Assert.Equal(0, Math.Round((n.Time - 0.6) / 0.2, 6) % 1, 6));
    }

    [Fact]
    public void BeatAndOnsetOfOneSound_MakeOneNote_AtTheOnset_AndABeatWithNoSoundMakesNone()
    {
        var notes = Place(PreciseRules.Normal, null, 60, [1.0, 2.0, 3.0], (1.03, 5), (2.975, 5));
        Assert.Equal([1.03, 2.975], notes.Select(n => n.Time));
    }

    [Fact]
    public void Lanes_FollowThePitch_UpRightDownLeftSameStays_WithNoJumpOverTwoLanes()
    {
        // C D E E D C, a note every 0.5 s, then a fast run up the scale that has to wrap.
        var pitch = new Pitches((0.9, 1.4, 0), (1.4, 1.9, 2), (1.9, 2.4, 4), (2.4, 2.9, 4), (2.9, 3.4, 2), (3.4, 3.9, 0),
            (3.9, 4.1, 2), (4.1, 4.3, 4), (4.3, 4.5, 5), (4.5, 4.7, 7), (4.7, 4.9, 9), (4.9, 5.1, 11));
        var times = new[] { 1.0, 1.5, 2.0, 2.5, 3.0, 3.5, 4.0, 4.2, 4.4, 4.6, 4.8, 5.0 };
        var notes = Place(PreciseRules.Expert, pitch, 60, [], times.Select(t => (t, 10.0)).ToArray());
        var lanes = notes.Select(n => n.Lane).ToArray();
        Assert.Equal(times.Length, lanes.Length);
        int[] steps = lanes.Zip(lanes.Skip(1), (a, b) => Math.Sign(b - a)).ToArray();
        Assert.Equal([1, 1, 0, -1, -1], steps[..5]);
        Assert.All(lanes, l => Assert.InRange(l, 0, 4));
        Assert.All(lanes.Zip(lanes.Skip(1)), p => Assert.True(Math.Abs(p.First - p.Second) <= 2, $"jump {p.First} to {p.Second}"));
    }

    [Fact]
    public void NoLaneTakesTwoNotesWithin100ms_AndNoNoteWhileItHolds()
    {
        var pitch = new Pitches((0, 10, 4));
        // One pitch all along: every note wants the same lane. A long held first note, then fast onsets.
        var onsets = new[] { (1.0, 10.0), (1.13, 10.0), (1.26, 10.0), (1.39, 10.0), (1.52, 10.0), (1.65, 10.0) };
        var notes = Place(PreciseRules.Expert, pitch, 60, [], onsets);
        foreach (var lane in notes.GroupBy(n => n.Lane))
        {
            var list = lane.OrderBy(n => n.Time).ToList();
            for (int i = 1; i < list.Count; i++)
                Assert.True(list[i].Time >= list[i - 1].Time + list[i - 1].Length + 0.100 - 1e-9, $"lane {lane.Key}: {list[i - 1]} then {list[i]}");
        }
        // Dodging a busy lane still never jumps more than two lanes.
        Assert.All(notes.Zip(notes.Skip(1)), p => Assert.True(Math.Abs(p.First.Lane - p.Second.Lane) <= 2, $"{p.First} then {p.Second}"));
    }

    [Fact]
    public void Modes_EasyStrongBeatsOnThreeMiddleLanes_NormalMore_ExpertChordsOnAccentsAndHolds()
    {
        // Two bars at 120 BPM: an onset on every beat (loud on 1 and 3) and on every sixteenth between.
        var beats = Beats(1.0, 0.5, 16);
        var onsets = new List<(double, double)>();
        for (int i = 0; i < 64; i++)
        {
            double t = 1.0 + i * 0.125;
            onsets.Add((t, i % 8 == 0 ? 40 : i % 4 == 0 ? 20 : 8));
        }
        var pitch = new Pitches(Enumerable.Range(0, 16).Select(i => (1.0 + i * 0.5, 1.5 + i * 0.5, (i * 5) % 12)).Append((9.0, 11.0, 3)).ToArray());
        var all = onsets.Append((9.0, 40.0)).ToArray();
        var easy = Place(PreciseRules.Easy, pitch, 120, beats.Append(9.0).ToArray(), all);
        var normal = Place(PreciseRules.Normal, pitch, 120, beats.Append(9.0).ToArray(), all);
        var expert = Place(PreciseRules.Expert, pitch, 120, beats.Append(9.0).ToArray(), all);

        Assert.All(easy, n => Assert.InRange(n.Lane, 1, 3));
        Assert.All(easy, n => Assert.Equal(0, n.Length));
        Assert.True(easy.Count < normal.Count && normal.Count * 1.6 <= expert.Count, $"{easy.Count} / {normal.Count} / {expert.Count}");
        Assert.Contains(expert.GroupBy(n => n.Time), g => g.Count() == 2);
        // The last note is held two seconds on one pitch: a hold, ending where the pitch does.
        Assert.Equal(2.0, expert.Where(n => n.Time == 9.0).Max(n => n.Length), 3);
    }
}
