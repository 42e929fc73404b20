using System.Numerics;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;

namespace Tonvale.Game.Gameplay.Effects;

/// <summary>
/// The flame over a string button: sparks rise and fade, drawn as additive glows. It emits while its
/// <see cref="Emitter"/> (the button's "Flame" child) is active; sparks already flying burn out on their
/// own afterwards. A fixed pool, so nothing is allocated once it runs.
/// </summary>
public sealed class FlameParticles : Component
{
    private struct Spark
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
    }

    /// <summary>The object whose active state switches the emission (the "Flame" child).</summary>
    public SceneObject? Emitter;

    public Texture? Texture;
    public Color Color = Color.White;

    /// <summary>New sparks per second while emitting.</summary>
    public float Rate = 160f;

    /// <summary>Sparks thrown at once when the flame lights.</summary>
    public int Burst = 26;

    public int Capacity = 96;

    /// <summary>Seconds the white-hot flash at the flame's foot lasts when it lights.</summary>
    public float FlashSeconds = 0.14f;

    private Spark[] _sparks = [];
    private int _count;
    private float _toEmit;
    private bool _wasEmitting;
    private uint _seed = 0x9E3779B9u;
    private float _flashAge = float.PositiveInfinity;

    public int LiveCount => _count;

    protected override void Awake() => _sparks = new Spark[Capacity];

    protected override void Update()
    {
        float dt = Clock.DeltaTime;
        bool emitting = Emitter is { ActiveInHierarchy: true };
        // Low effects: a third of the sparks and no flash.
        bool low = Scene.Quality.Level == 0;
        if (emitting && !_wasEmitting)
        {
            int burst = low ? Burst / 3 : Burst;
            for (int i = 0; i < burst; i++) Emit(burst: true);
            if (!low) _flashAge = 0f;
        }
        else _flashAge += dt;
        _wasEmitting = emitting;
        if (emitting)
        {
            _toEmit += (low ? Rate / 3f : Rate) * dt;
            while (_toEmit >= 1f) { Emit(burst: false); _toEmit -= 1f; }
        }
        else _toEmit = 0f;

        for (int i = 0; i < _count;)
        {
            ref var s = ref _sparks[i];
            s.Age += dt;
            if (s.Age >= s.Life)
            {
                _sparks[i] = _sparks[--_count];
                continue;
            }
            s.Velocity += new Vector3(0f, 2.5f, 0f) * dt;
            s.Velocity *= 1f - 1.8f * dt;
            s.Position += s.Velocity * dt;
            i++;
        }
    }

    protected override void OnDraw3D(IDraw3D draw)
    {
        bool flashing = _flashAge < FlashSeconds;
        if (_count == 0 && !flashing) return;
        var origin = SceneObject.Position;
        draw.BeginAdditive();
        if (flashing)
        {
            float f = _flashAge / FlashSeconds;
            float flashSize = 0.9f - 0.5f * f;
            var flash = Matrix4x4.CreateScale(flashSize, flashSize * 0.8f, 1f) * Matrix4x4.CreateTranslation(origin + new Vector3(0f, 0.15f, 0f));
            draw.DrawUprightQuad(flash, Texture, Color.Lerp(Color.White, Color, f).WithAlpha(1f - f));
        }
        for (int i = 0; i < _count; i++)
        {
            ref var s = ref _sparks[i];
            float t = s.Age / s.Life;
            // White-hot at birth, the string's colour, then a dim ember.
            var tint = t < 0.25f
                ? Color.Lerp(new Color(1f, 0.97f, 0.85f), Color, t / 0.25f)
                : Color.Lerp(Color, new Color(Color.R * 0.4f, Color.G * 0.15f, 0.02f), (t - 0.25f) / 0.75f);
            tint = tint.WithAlpha(1f - t * t);
            float size = s.Size * (1f - 0.5f * t);
            var world = Matrix4x4.CreateScale(size, size, 1f) * Matrix4x4.CreateTranslation(origin + s.Position);
            draw.DrawUprightQuad(world, Texture, tint);
        }
        draw.EndAdditive();
    }

    private void Emit(bool burst)
    {
        if (_count >= _sparks.Length) return;
        // Tongues that leap up from the button and lean a little outwards; a burst spreads wider.
        float side = (Next() - 0.5f) * (burst ? 1.4f : 0.5f);
        _sparks[_count++] = new Spark
        {
            Position = new Vector3((Next() - 0.5f) * 0.3f, 0.04f, (Next() - 0.5f) * 0.12f),
            Velocity = new Vector3(side, 1.8f + Next() * (burst ? 2.8f : 1.8f), (Next() - 0.5f) * 0.2f),
            Life = 0.22f + Next() * 0.3f,
            Size = 0.2f + Next() * 0.24f,
        };
    }

    /// <summary>A cheap generator of its own: the flames need no shared random state.</summary>
    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / 16777216f;
    }
}
