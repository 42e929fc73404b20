using Tonvale.Analysis;
using Tonvale.Engine.Audio;
using Tonvale.Game.Gameplay;

namespace Tonvale.Game.Generation;

/// <summary>
/// Precise charting: the chart's clock is the audio's own seconds (tempo 60, no beat offset), and the play
/// waits for the analysis's first seconds so that the count-in can run on the song's own beat. The analysis
/// player then runs a lead-in ahead of the heard song; each beat and onset it passes goes to the placement,
/// which decides it once the analysis is <see cref="PrecisePlacement.SettleSeconds"/> past it.
/// </summary>
public sealed partial class GenerateSongData
{
    /// <summary>The shortest time from the start of the play to the song's first sound: the placement's settling
    /// and the note speed's look-ahead both fit in it, so the first notes come down the neck like every other.</summary>
    public const float MinLeadIn = 3f;

    /// <summary>Longest wait for the analysis before a Precise play starts anyway (without a beat to count in on).</summary>
    public const float MaxAnalysisWait = 5f;

    /// <summary>Notes that would reach the strike line sooner than this after being placed are left out.</summary>
    public const double LatestPlacement = 0.35;

    private PrecisePlacement? _precise;
    private bool _preciseWaiting;
    private float _preciseWaited;
    private readonly ChromaPitch _pitch = new();
    private Action<PlacedNote>? _placeNote;

    /// <summary>The placement of the Precise play under way; null in Classic.</summary>
    public PrecisePlacement? Placement => _precise;

    private void PlayPreciseSong(string chartName, string band, PlayMode mode, AudioClip songClip, AudioClip visualClip)
    {
        LocalSong.Create(chartName, band, 60f, 0f, songClip);
        player.Stop();
        player.Data = analyzer.Analyse(visualClip, 6f);
        BPM = 60f;
        _precise = new PrecisePlacement(PreciseRules.For(mode));
        _placeNote ??= PlaceNote;
        _preciseWaiting = true;
        _preciseWaited = 0f;
        Guitar.Style = PlayStyle.Precise;
        Guitar.LookAheadSeconds = GameLogic.NoteSpeedSeconds;
        GameLogic.IngameScreenUI.SceneObject.SetActive(true);
        GameLogic.MainCamera.Enabled = true;
        GameLogic.Touch.Enabled = true;
        GameLogic.StartCoEnableLight();
        GameLogic.IngameScreenUI.MaxLength = LocalSong.LocalSongData.GetLengthInSeconds();
    }

    /// <summary>The analysis has its first seconds: the play starts, counted in on the first beat found.</summary>
    private void StartPrecisePlay(AnalysisData? data)
    {
        _preciseWaiting = false;
        double firstBeat = 0, beatSeconds = 0.5;
        if (data is not null && data.Beats.Count > 0)
        {
            var beat = data.Beats[0];
            firstBeat = beat.Time;
            beatSeconds = beat.Bpm > 0 ? 60.0 / beat.Bpm : 0.5;
            if (data.Beats.Count > 1) beatSeconds = data.Beats[1].Time - data.Beats[0].Time;
        }
        beatSeconds = Math.Clamp(beatSeconds, 0.25, 1.5);
        double countBeat = beatSeconds;
        while (countBeat < 0.4) countBeat *= 2;
        // Room for one beat before "4", as Classic has.
        float leadIn = (float)Math.Max(MinLeadIn, 5 * countBeat - firstBeat);
        Guitar.StartPlayingPrecise(leadIn, firstBeat, beatSeconds);
        if (data is not null) player.Play();
    }

    private void UpdatePrecise()
    {
        if (_precise is null) return;
        if (_preciseWaiting)
        {
            _preciseWaited += Clock.UnscaledDeltaTime;
            if (_preciseWaited > MaxAnalysisWait)
            {
                Log.Warning("GenerateSongData: the analysis is slow to start; the song plays without waiting for it.");
                StartPrecisePlay(player.Data);
            }
            return;
        }
        var data = player.Data;
        if (data is null) return;
        bool final = data.IsComplete && player.Position >= data.DurationSeconds;
        if (!player.IsPlaying && !final) return;
        _pitch.Data = data;
        _precise.Decide(player.Position, final, _pitch, _placeNote!);
    }

    private void PlaceNote(PlacedNote placed)
    {
        // Left out: a note too soon to come down the neck, and one the song would end before judging (a sound at
        // the very end, or at the cut of a file that stops short).
        if (placed.Time < Guitar.Player.SmoothAudioTime + LatestPlacement) return;
        if (!Guitar.IsJudgedBeforeEndPrecise(LocalSong.LocalSongData, placed.Time)) return;
        int position = LocalSong.LocalSongData.AddNote((float)placed.Time, placed.Lane, (float)placed.Length);
        if (position >= 0) Guitar.InsertNoteObjects(LocalSong.LocalSongData.Notes[position]);
    }

    /// <summary>The chroma of the analysis as the placement asks for it: the dominant pitch at a moment and how long it is held.</summary>
    private sealed class ChromaPitch : IPitchSource
    {
        private readonly List<ChromaFeature> _found = new(8);
        public AnalysisData? Data;

        public bool TryPitchAt(double time, out int pitchClass, out double heldUntil)
        {
            pitchClass = -1;
            heldUntil = time;
            if (Data is null) return false;
            // A note's pitch sounds just after its attack: look a little past it.
            Data.GetIntersectingChroma(_found, (float)time, (float)(time + 0.05));
            if (_found.Count == 0) return false;
            var span = _found[0];
            pitchClass = span.PitchClass;
            heldUntil = span.End;
            // Long runs come cut in pieces: follow pieces of the same pitch that join up.
            var chroma = Data.Chroma;
            int n = chroma.Count;
            int i = FirstEndingAfter(chroma, span.End - 1e-4f);
            for (; i < n; i++)
            {
                var next = chroma[i];
                if (next.Time > heldUntil + 0.05) break;
                if (next.PitchClass != pitchClass) break;
                heldUntil = Math.Max(heldUntil, next.End);
            }
            return true;
        }

        private static int FirstEndingAfter(FeatureTrack<ChromaFeature> chroma, float t)
        {
            int lo = 0, hi = chroma.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (chroma[mid].End < t) lo = mid + 1; else hi = mid;
            }
            return lo;
        }
    }
}
