using System.Numerics;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;

namespace Tonvale.Game.Gameplay.Effects;

/// <summary>
/// Draws a string button: a ring in the string's colour lying on the neck, lit while the string is held
/// (its "Light" child's light is on), and a short pulse when the hit animation of its string plays.
/// </summary>
public sealed class StringButtonView : Component
{
    public int StringIndex;
    public Color Color = Color.White;
    public Texture? Ring;
    public Texture? Glow;
    public Light? Light;

    /// <summary>Plays "HitAnim" followed by the string index on a hit.</summary>
    public Animator? HitAnimator;

    public float Size = 0.6f;

    /// <summary>Length of the pulse, in seconds.</summary>
    public float PulseSeconds = 0.18f;

    private string _hitState = "";

    private string HitState => _hitState.Length > 0 ? _hitState : _hitState = "HitAnim" + StringIndex;

    /// <summary>0 at rest, rising to 1 at the start of a hit pulse and falling back.</summary>
    public float Pulse
    {
        get
        {
            if (HitAnimator is null || HitAnimator.State != HitState) return 0f;
            float t = HitAnimator.StateTime / PulseSeconds;
            return t >= 1f ? 0f : 1f - t;
        }
    }

    public bool IsLit => Light is { Enabled: true };

    protected override void OnDraw3D(IDraw3D draw)
    {
        var p = SceneObject.Position;
        float pulse = Pulse;
        bool lit = IsLit;
        float size = Size * (1f + 0.3f * pulse);
        // A pulsing ring grows over its neighbours' edges and lies a hair above them, so it is drawn
        // whole instead of fighting them for the same depth.
        if (pulse > 0f) p.Y += 0.004f;
        var ring = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(p);
        var tint = lit ? Color.Lerp(Color, Color.White, 0.3f) : new Color(Color.R * 0.8f, Color.G * 0.8f, Color.B * 0.8f, 1f);
        draw.DrawQuad(ring, Ring, tint, Vector2.Zero, Vector2.One);
        if (!lit && pulse <= 0f) return;
        draw.BeginAdditive();
        // A held string fills its well with its colour; a hit throws a wider flash round the button.
        var well = Matrix4x4.CreateScale(size * 0.75f, 1f, size * 0.75f) * Matrix4x4.CreateTranslation(p + new Vector3(0f, 0.004f, 0f));
        draw.DrawQuad(well, Glow, Color.WithAlpha(lit ? 0.9f : 0.7f * pulse), Vector2.Zero, Vector2.One);
        float glowSize = size * (lit ? 1.8f : 1.5f) + pulse * 0.9f;
        var glow = Matrix4x4.CreateScale(glowSize, 1f, glowSize) * Matrix4x4.CreateTranslation(p + new Vector3(0f, 0.01f, 0f));
        draw.DrawQuad(glow, Glow, Color.WithAlpha(MathF.Max(lit ? 0.6f : 0f, 0.8f * pulse)), Vector2.Zero, Vector2.One);
        draw.EndAdditive();
    }
}
