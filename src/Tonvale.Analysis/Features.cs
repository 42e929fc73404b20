namespace Tonvale.Analysis;

/// <summary>A beat at <paramref name="Time"/> seconds, with the local tempo around it.</summary>
public readonly record struct BeatFeature(float Time, float Bpm);

/// <summary>A note onset at <paramref name="Time"/> seconds; strength is the height of its flux peak.</summary>
public readonly record struct OnsetFeature(float Time, float Strength);

/// <summary>
/// A stretch from <paramref name="Time"/> lasting <paramref name="Length"/> seconds in which one pitch
/// class (0 = C … 9 = A … 11 = B) clearly dominates; strength is its mean normalised chroma value.
/// </summary>
public readonly record struct ChromaFeature(float Time, float Length, int PitchClass, float Strength)
{
    public float End => Time + Length;
}
