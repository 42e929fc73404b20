using Tonvale.Audio.Bench;

// Decoder figures for the song-loading path.
//   bench FILE...              per file and decoder: main-thread open, first 6 s, whole song, peak memory
//   bench --gapless            click tracks through lame/oggenc/flac: where the clicks land after decoding
//   bench --fuzz N FILE        N damaged copies (MP3 or Ogg) through the native path: must end in a typed error or audio
//   bench --ogg FILE...        Ogg files through NVorbis, native pieces and oggdec: lengths, lag, difference
//   bench --measure FILE KIND  one measurement in this process (used by the first form)
Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
if (args.Length >= 3 && args[0] == "--measure")
{
    DecodeTimer.Measure(args[1], args[2]);
    return;
}
if (args.Length >= 1 && args[0] == "--gapless")
{
    GaplessCheck.Run(Path.Combine(Path.GetTempPath(), "tonvale-gapless"));
    return;
}
if (args.Length >= 2 && args[0] == "--ogg")
{
    OggCheck.Run(args[1..]);
    return;
}
if (args.Length >= 3 && args[0] == "--fuzz")
{
    FuzzCheck.Run(args[2], int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
    return;
}
DecodeTimer.CompareAll(args);
