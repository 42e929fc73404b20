using System.Diagnostics;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Game;
using Tonvale.Game.Gameplay;

// Cost of the game logic of one frame during an Expert play with a full note field: the whole scene's
// tick (song player, note field, judgement, input drivers, autoplay, display, tasks) with 3,000 note
// objects, and what it allocates. Prints figures; run in Release:
//   dotnet run -c Release --project bench/Tonvale.Game.Bench
const int NoteCount = 3000;
const float Bpm = 120f;
const float Frame = 1f / 60f;

var host = new HeadlessHost();
var logic = GameSceneContent.Build(host.Scene, GameAssets.None);
host.Audio.SecondsPerUpdate = Frame;
host.Step();

// "precise" as the first argument measures a Precise play of the same density instead: the chart in seconds
// (eighth notes at 120 BPM on all five strings), judged by the Precise judge with time-stamped presses.
bool precise = args.Length > 0 && args[0] == "precise";
var guitar = logic.Guitar;
var chart = guitar.LocalSong;
chart.Name = "Bench - Expert";
chart.BeatsPerMinute = precise ? 60f : Bpm;
chart.AudioStartBeatOffset = precise ? 0f : 4f;
// Notes every quarter beat on strings 1 to 3, one in eight a hold: 750 beats, six and a quarter minutes.
chart.BackgroundTrack = AudioClip.FromSamples("silence", new short[(int)(NoteCount / 4f * 60f / Bpm * 1000f) + 20_000], 1, 1000);
if (precise) guitar.StartPlayingPrecise(2f, 0, 0.5);
else guitar.StartPlayingLocalSong(false);
logic.BeginIngameDisplay();
var autoplay = guitar.SceneObject.GetComponent<AutoplayControl>()!;
autoplay.Enabled = true;

for (int i = 0; i < NoteCount; i++)
{
    bool hold = i % 8 == 7;
    int index = precise
        ? chart.AddNote(2f + i * 0.125f, i % 5, hold ? 0.1f : 0f)
        : chart.AddNote(4f + i * 0.25f, 1 + i % 3 , hold ? 0.25f : 0f);
    if (index < 0) throw new InvalidOperationException("The bench clip is too short for its chart.");
    guitar.InsertNoteObjects(chart.Notes[index]);
}
Console.WriteLine(precise ? "Precise play" : "Classic play");
if (guitar.NoteObjects.Count != NoteCount) throw new InvalidOperationException("Note objects do not match the chart.");

// Warm up through the lead-in and the first notes, then measure from the middle of the chart, where
// half the notes lie behind the line and still move every tick.
int songFrames = (int)((NoteCount / 4f) * 60f / Bpm / Frame);
int warmFrames = songFrames / 2;
for (int f = 0; f < warmFrames; f++) host.Scene.Tick(Frame);

int measured = Math.Min(3000, songFrames - warmFrames - 120);
var times = new double[measured];
long quietBytes = 0, eventBytes = 0;
int quietTicks = 0, eventTicks = 0, allocatingQuietTicks = 0;
float judgedBefore = guitar.NumNotesHit + guitar.NumNotesMissed;
// The display's score changes exactly when a grade word is drawn. It is the one to watch: a held note's
// points are added by its routine after the frame ticks, so the word for them comes a tick later.
float displayBefore = logic.IngameScreenUI.Score;
int scoreTicks = 0;
long scoreBytes = 0;
GC.Collect();
for (int f = 0; f < measured; f++)
{
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    long t0 = Stopwatch.GetTimestamp();
    host.Scene.Tick(Frame);
    long t1 = Stopwatch.GetTimestamp();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    host.Scene.EndFrame();
    times[f] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
    float judged = guitar.NumNotesHit + guitar.NumNotesMissed;
    float display = logic.IngameScreenUI.Score;
    if (judged != judgedBefore) { eventTicks++; eventBytes += bytes; }
    else if (display != displayBefore) { scoreTicks++; scoreBytes += bytes; }
    else { quietTicks++; quietBytes += bytes; if (bytes > 0) allocatingQuietTicks++; }
    judgedBefore = judged;
    displayBefore = display;
}

Array.Sort(times);
double Percentile(double p) => times[Math.Clamp((int)Math.Ceiling(p * times.Length) - 1, 0, times.Length - 1)];
int shown = guitar.NoteObjects.Count(o => o.ActiveSelf);
Console.WriteLine($"note objects: {guitar.NoteObjects.Count}, active (shown or passed): {shown}, ticks measured: {measured}");
Console.WriteLine($"scene tick, ms: median {Percentile(0.5):F4}  p99 {Percentile(0.99):F4}  max {times[^1]:F4}  (target < 0.5)");
Console.WriteLine($"steady ticks (no note judged, no grade word drawn): {quietTicks}, bytes allocated per tick: {(quietTicks > 0 ? quietBytes / (double)quietTicks : 0):F1} (target 0), ticks that allocated: {allocatingQuietTicks}");
Console.WriteLine($"ticks where only a held note's points drew a grade word: {scoreTicks}, bytes allocated: {scoreBytes} ({(scoreTicks > 0 ? scoreBytes / scoreTicks : 0)} per tick)");
Console.WriteLine($"ticks with a hit or miss (and its grade word): {eventTicks}, bytes allocated: {eventBytes} ({(eventTicks > 0 ? eventBytes / eventTicks : 0)} per tick)");
Console.WriteLine($"hit {guitar.NumNotesHit}, missed {guitar.NumNotesMissed}, score {guitar.Score:F0}, longest streak {guitar.MaxStreak}");
