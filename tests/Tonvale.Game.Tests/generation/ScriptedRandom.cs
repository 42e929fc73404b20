namespace Tonvale.Game.Tests;

/// <summary>
/// A random source that hands out queued integers in order, so a test decides every draw. Float draws
/// of the game go through an integer draw of 0 to 2^24 (0 gives the minimum, 2^24 the maximum). When the
/// queue runs dry it gives <see cref="Fallback"/> and counts the extra draws.
/// </summary>
internal sealed class ScriptedRandom(params int[] values) : Random
{
    private readonly Queue<int> _values = new(values);

    public int Fallback { get; set; }
    public int Draws { get; private set; }
    public int ExtraDraws { get; private set; }
    public int Left => _values.Count;

    public void Push(params int[] values)
    {
        foreach (int v in values) _values.Enqueue(v);
    }

    public override int Next(int minValue, int maxValue)
    {
        Draws++;
        if (_values.Count > 0) return _values.Dequeue();
        ExtraDraws++;
        return Fallback;
    }

    public override int Next(int maxValue) => Next(0, maxValue);
    public override int Next() => Next(0, int.MaxValue);
}
