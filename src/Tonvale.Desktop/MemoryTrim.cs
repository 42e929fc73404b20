using System.Diagnostics;
using System.Runtime;
using Tonvale.Engine.Scene;
using Tonvale.Game.Flow;

namespace Tonvale.Desktop;

/// <summary>
/// Gives memory the game has finished with back to the system at its natural pauses: a compacting collection
/// of the whole managed heap, large objects included, shortly after the menu comes up (the songs played before
/// give up their samples first; a song that ended, its chart and screens), as a song begins, before its music
/// does (the start-up art, the menu music just released), and once the song's analysis is over (its working
/// arrays, and the blocks of a long song only it read). Large objects are otherwise never moved, so their holes
/// stay resident; with the game allocating next to nothing per frame a full collection may not come for
/// minutes anyway.
/// </summary>
public sealed class MemoryTrim : Component
{
    // The menu draws its first frames (and settles its animations) before the pause.
    private const int MenuFrames = 30;
    // A song's first frames are its count-in: silent, and no note to hit yet.
    private const int SongFrames = 2;

    private bool _menu;
    private bool _song;
    private long _trimAt = -1;
    private bool _analysed;

    public GameLogic Logic = null!;

    protected override void Update()
    {
        bool menu = Logic.MenuScreenUI.Visible;
        bool song = Logic.IngameScreenUI.Visible;
        if (menu && !_menu) _trimAt = Clock.FrameCount + MenuFrames;
        if (song && !_song) _trimAt = Clock.FrameCount + SongFrames;
        (_menu, _song) = (menu, song);
        // The analysis of a song is over: its working arrays (and a long song's blocks read only by it) go too.
        bool analysed = song && Logic.GenerateSong.player.Data is { IsComplete: true };
        if (analysed && !_analysed) _trimAt = Clock.FrameCount + 1;
        _analysed = analysed;
        if (Clock.FrameCount != _trimAt) return;
        if (menu) Logic.ReleaseIdleSongs();
        long took = Now();
        Log.Info($"Memory given back in {Stopwatch.GetElapsedTime(0, took).TotalMilliseconds:0.0} ms. {MemoryReport.Describe()}");
    }

    /// <summary>Collects and compacts the whole managed heap; returns how long it took, in stopwatch ticks.</summary>
    public static long Now()
    {
        long start = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return Stopwatch.GetTimestamp() - start;
    }
}
