namespace Tonvale.Game.Gameplay;

/// <summary>
/// The game's shared random generator, never seeded by the game. Integer ranges include the minimum
/// and exclude the maximum; float ranges include both ends. Tests swap in a generator of their own
/// with <see cref="Use"/>; the swap holds for the calling thread only, so parallel tests don't meet.
/// </summary>
public static class GameRandom
{
    // 2^24 steps keep every value exactly representable as a float, and both ends reachable.
    private const int FloatSteps = 1 << 24;

    [ThreadStatic] private static Random? _override;

    private static Random Source => _override ?? Random.Shared;

    /// <summary>An integer from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Source.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="minInclusive"/> to <paramref name="maxInclusive"/>, both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        float u = Source.Next(0, FloatSteps + 1) / (float)FloatSteps;
        return minInclusive + (maxInclusive - minInclusive) * u;
    }

    /// <summary>Draws from <paramref name="random"/> on this thread until the returned scope is disposed.</summary>
    public static IDisposable Use(Random random)
    {
        var previous = _override;
        _override = random;
        return new Scope(previous);
    }

    private sealed class Scope(Random? previous) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _override = previous;
        }
    }
}
