using System.Numerics;
using Tonvale.Engine.Rendering;

namespace Tonvale.UI;

/// <summary>A ring of dots with a bright head going round: something is on its way.</summary>
public sealed class UiSpinner : Widget
{
    private float _phase;

    public UiSpinner()
    {
        Size = new(72, 72);
        Color = UiTheme.Amber;
    }

    public int Dots { get; set; } = 10;

    /// <summary>Turns per second; real time, so the spinner keeps turning while the game is paused.</summary>
    public float Speed { get; set; } = 0.9f;

    protected override void Update() => _phase = (_phase + Clock.UnscaledDeltaTime * Speed) % 1f;

    protected internal override void Draw(UiCanvas canvas)
    {
        var r = LayoutRect;
        float radius = MathF.Min(r.Width, r.Height) / 2;
        float dot = radius * 0.16f;
        int n = Math.Max(3, Dots);
        int head = (int)(_phase * n);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n - MathF.PI / 2;
            var at = r.Center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (radius - dot);
            int behind = (head - i + n) % n;
            float strength = 1f - behind / (float)n;
            canvas.FillCircle(at, dot * (0.6f + 0.4f * strength), Color with { A = Color.A * (0.15f + 0.85f * strength * strength) });
        }
    }
}
