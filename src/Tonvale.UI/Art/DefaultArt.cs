/*
 * Paints the interface's pictures and puts them in a sprite atlas under fixed names. AddTo is the
 * way in: it calls one builder per picture, and each builder layers shapes on a fresh ArtCanvas
 * from back to front, then wraps the texture in an AtlasSprite with the border, padding and scale
 * that match the drawn pixels. Icons share one builder and differ only in the distance function
 * passed to it. Shape coordinates are plain pixel numbers for a given canvas size, so a size, its
 * coordinates and its border have to change together.
 */
using System.Numerics;
using Tonvale.Engine.Rendering;

namespace Tonvale.UI;

/// <summary>
/// The toolkit's own pictures, drawn in code at start-up: glossy button frames in the theme's colours,
/// panels with soft shadows, slider and progress parts, the row highlight, a stage backdrop, the game's
/// pick logo and white icons for tinting. Textures are drawn at twice the reference resolution
/// (<see cref="PixelsPerUnit"/>), so they stay crisp on a large window.
/// </summary>
public static class DefaultArt
{
    /// <summary>
    /// Only tells the drawing code how to scale; the canvas sizes below are fixed, so raising this
    /// makes the same pictures appear smaller, not sharper.
    /// </summary>
    public const float PixelsPerUnit = 2f;

    /// <summary>Names of the icons, all white on clear, drawn square.</summary>
    public static readonly string[] IconNames =
    [
        "icon_play", "icon_pause", "icon_settings", "icon_star", "icon_more", "icon_back",
        "icon_music", "icon_sound", "icon_replay", "icon_list", "icon_folder", "icon_vibrate", "icon_sparkle",
    ];

    public static void AddTo(SpriteAtlas atlas)
    {
        foreach (var (name, color) in UiTheme.ButtonColors) atlas.Add(Button(name, color));
        atlas.Add(Panel("panel", UiTheme.Panel, UiTheme.PanelEdge, 0.97f, shadow: true));
        atlas.Add(Panel("panel_dark", new Color(0.03f, 0.02f, 0.05f), new Color(1, 1, 1, 0.10f), 0.62f, shadow: false));
        // Top and bottom colours are equal, so the track is flat. The rimmed pills are the tracks;
        // passing no rim gives a gloss instead.
        atlas.Add(Pill("progress_track", 64, 32, new Color(0.04f, 0.03f, 0.07f, 0.78f), new Color(0.04f, 0.03f, 0.07f, 0.78f), rim: new Color(1, 1, 1, 0.12f)));
        atlas.Add(Pill("progress_fill", 64, 32, UiTheme.Amber, UiTheme.Orange, rim: null));
        atlas.Add(Pill("slider_track", 48, 24, UiTheme.Background, new Color(0.1f, 0.07f, 0.14f), rim: new Color(1, 1, 1, 0.10f)));
        atlas.Add(Pill("slider_fill", 48, 24, UiTheme.Amber, UiTheme.Orange, rim: null));
        atlas.Add(Pill("pill", 64, 32, Color.White, Color.White, rim: null));
        atlas.Add(Thumb());
        atlas.Add(RowHighlight());
        atlas.Add(Backdrop());
        atlas.Add(Logo());
        // These thirteen names repeat IconNames by hand, so a new icon has to be entered in both
        // places.
        atlas.Add(Icon("icon_play", Play));
        atlas.Add(Icon("icon_pause", Pause));
        atlas.Add(Icon("icon_settings", Gear));
        atlas.Add(Icon("icon_star", Star));
        atlas.Add(Icon("icon_more", Grid));
        atlas.Add(Icon("icon_back", Back));
        atlas.Add(Icon("icon_music", MusicNote));
        atlas.Add(Icon("icon_sound", Speaker));
        atlas.Add(Icon("icon_replay", Replay));
        atlas.Add(Icon("icon_list", List));
        atlas.Add(Icon("icon_folder", Folder));
        atlas.Add(Icon("icon_vibrate", Vibrate));
        atlas.Add(Icon("icon_sparkle", Sparkle));

        // Toggle looks named after their state, for buttons whose normal sprite shows a setting.
        atlas.Alias("on", "button_teal");
        atlas.Alias("off", "button_grey");
        atlas.Alias("high", "button_orange");
        atlas.Alias("low", "button_grey");
    }

    /// <summary>
    /// For pictures drawn at the shared scale with a nine-slice border; the builders that need no
    /// border or another scale make their AtlasSprite themselves.
    /// </summary>
    private static AtlasSprite Sprite(string name, ArtCanvas canvas, float border, float padding) =>
        new(name, canvas.ToTexture(name)) { Border = border, Padding = padding, PixelsPerUnit = PixelsPerUnit };

    // A button frame: soft drop shadow, a vertical gradient body, a darker rim and a gloss over the top half.
    private static AtlasSprite Button(string name, Color color)
    {
        // The body spans pixels 12 to 116, which leaves 12 pixels a side for the shadow. The
        // border of 12 + 30 + 4 = 46 holds the padding and the whole corner, so only the middle 36
        // pixels stretch.
        const int size = 128, pad = 12;
        const float radius = 30f;
        var c = new ArtCanvas(size, size);
        float l = pad, t = pad, r = size - pad, b = size - pad;
        // Shifted 4 pixels down so that the shadow shows more below the button than above it.
        c.Glow(p => Sdf.RoundedRect(p, l, t + 4, r, b + 4, radius), new Color(0, 0, 0, 0.55f), 12f);
        var top = Lighten(color, 1.22f);
        var bottom = Shade(color, 0.74f);
        // This darker shape covers the full outline; the gradient laid over it is 2.5 pixels
        // smaller on each side, and what stays visible is the rim.
        c.Fill(p => Sdf.RoundedRect(p, l, t, r, b, radius), Shade(color, 0.5f));
        c.Fill(p => Sdf.RoundedRect(p, l + 2.5f, t + 2.5f, r - 2.5f, b - 2.5f, radius - 2.5f),
            p => Color.Lerp(top, bottom, (p.Y - t) / (b - t)));
        // The second operand is negative above y = 64, which cuts the gloss off at mid-height. Its
        // alpha falls from 0.16 at the top of the body to 0 there; at y = 38 it is 0.08.
        c.Fill(p => Sdf.Intersect(Sdf.RoundedRect(p, l + 5, t + 4, r - 5, b - 5, radius - 5), p.Y - size / 2f),
            p => new Color(1, 1, 1, 0.16f * (1 - (p.Y - t) / (size / 2f - t))));
        c.Fill(p => Sdf.RoundedRect(p, l + radius * 0.6f, t + 2.5f, r - radius * 0.6f, t + 4.5f, 1f), new Color(1, 1, 1, 0.22f));
        return Sprite(name, c, border: pad + radius + 4, padding: pad);
    }

    /// <summary>
    /// The edge colour fills the whole shape, not just its rim, so it also shows faintly through a
    /// translucent body. For panel_dark an edge alpha of 0.10 * 0.62 = 0.062 lies under a body of
    /// 0.62, about 0.64 together.
    /// </summary>
    private static AtlasSprite Panel(string name, Color body, Color edge, float opacity, bool shadow)
    {
        const int size = 128, pad = 16;
        const float radius = 26f;
        var c = new ArtCanvas(size, size);
        float l = pad, t = pad, r = size - pad, b = size - pad;
        if (shadow) c.Glow(p => Sdf.RoundedRect(p, l, t + 6, r, b + 6, radius), new Color(0, 0, 0, 0.6f), 16f);
        c.Fill(p => Sdf.RoundedRect(p, l, t, r, b, radius), edge with { A = edge.A * opacity });
        // Lighten and Shade carry over the alpha of the body colour, so it is replaced with the
        // opacity here.
        var top = Lighten(body, 1.12f) with { A = opacity };
        var bottom = Shade(body, 0.85f) with { A = opacity };
        c.Fill(p => Sdf.RoundedRect(p, l + 2, t + 2, r - 2, b - 2, radius - 2), p => Color.Lerp(top, bottom, (p.Y - t) / (b - t)));
        // Padding stays 16 even without a shadow, because the shape is inset by that much either
        // way.
        return Sprite(name, c, border: pad + radius + 4, padding: pad);
    }

    /// <summary>
    /// The radius is half the height, so the ends are half circles that touch the texture's edges,
    /// hence no padding. At 64 by 32 the border is 15, which leaves a middle of 34 by 2 pixels to
    /// stretch.
    /// </summary>
    private static AtlasSprite Pill(string name, int width, int height, Color top, Color bottom, Color? rim)
    {
        var c = new ArtCanvas(width, height);
        float radius = height / 2f;
        if (rim is { } edge)
        {
            // The inner fill is 1.5 pixels smaller and leaves this colour visible as the rim;
            // under a translucent fill it also adds a little to the whole.
            c.Fill(p => Sdf.RoundedRect(p, 0, 0, width, height, radius), edge);
            c.Fill(p => Sdf.RoundedRect(p, 1.5f, 1.5f, width - 1.5f, height - 1.5f, radius - 1.5f), p => Color.Lerp(top, bottom, p.Y / height));
        }
        else
        {
            c.Fill(p => Sdf.RoundedRect(p, 0, 0, width, height, radius), p => Color.Lerp(top, bottom, p.Y / height));
            // The gloss stops at 45 percent of the height, y = 14.4 for a pill 32 high.
            c.Fill(p => Sdf.Intersect(Sdf.RoundedRect(p, 3, 2, width - 3, height - 2, radius - 3), p.Y - height * 0.45f), new Color(1, 1, 1, 0.25f));
        }
        // A row or two of plain middle keeps the stretched centre from sampling nothing.
        return Sprite(name, c, border: radius - 1, padding: 0);
    }

    private static AtlasSprite Thumb()
    {
        // The disc of radius 36 around 44 spans pixels 8 to 80, which is what the padding of 8
        // describes; the shadow falls in that margin. With no border the knob scales as one
        // picture.
        const int size = 88;
        var center = new Vector2(size / 2f, size / 2f);
        var c = new ArtCanvas(size, size);
        c.Glow(p => Sdf.Circle(p, center + new Vector2(0, 3), 34), new Color(0, 0, 0, 0.55f), 9f);
        c.Fill(p => Sdf.Circle(p, center, 36), UiTheme.Orange);
        // The gradient is measured over the outer disc, 8 to 80, so the smaller face shows only
        // its middle part.
        c.Fill(p => Sdf.Circle(p, center, 29), p => Color.Lerp(Color.White, UiTheme.Text, (p.Y - 8) / 72f));
        c.Fill(p => Sdf.Circle(p, center, 9), UiTheme.Orange);
        return new AtlasSprite("slider_thumb", c.ToTexture("slider_thumb")) { Padding = 8, PixelsPerUnit = PixelsPerUnit };
    }

    // Drawn 6 units around the focused row: a warm outline with a glow outside it.
    private static AtlasSprite RowHighlight()
    {
        const int size = 112;
        // The outline lies 10 pixels in, 5 reference units, to leave room for the glow. The border
        // of 10 + 34 + 6 = 50 leaves 12 pixels to stretch.
        const float inset = 10f, radius = 34f;
        var c = new ArtCanvas(size, size);
        Func<Vector2, float> ring = p => Sdf.RoundedRect(p, inset, inset, size - inset, size - inset, radius);
        // Taking the absolute distance turns the filled shape into a band along its outline, so
        // the glow spreads both inwards and outwards. The solid line over it is 2.5 pixels to each
        // side, 5 in all.
        c.Glow(p => MathF.Abs(ring(p)) - 1.5f, UiTheme.Amber.WithAlpha(0.85f), 12f);
        c.Fill(p => MathF.Abs(ring(p)) - 2.5f, UiTheme.Amber);
        c.Fill(ring, UiTheme.Amber.WithAlpha(0.12f));
        return Sprite("row_highlight", c, border: inset + radius + 6, padding: 0);
    }

    // The stage: a deep violet room, two warm spotlights from the top and a glow on the floor.
    private static AtlasSprite Backdrop()
    {
        // At a quarter of a pixel per unit, 320 by 180 pixels stand for 1280 by 720 units; the
        // picture holds only soft gradients, so the enlargement costs little.
        const int w = 320, h = 180;
        var c = new ArtCanvas(w, h);
        var top = Color.FromRgb(10, 7, 16);
        var floor = Color.FromRgb(34, 20, 46);
        // A constant distance far inside covers every pixel and makes the base opaque. The power
        // keeps the upper part dark for longer: halfway down the blend is 0.33 instead of 0.5.
        c.Fill(_ => -1000f, p => Color.Lerp(top, floor, MathF.Pow(p.Y / h, 1.6f)));
        Spot(c, new Vector2(w * 0.22f, -20), new Vector2(w * 0.42f, h * 1.05f), 62f, UiTheme.Purple.WithAlpha(0.30f));
        Spot(c, new Vector2(w * 0.78f, -20), new Vector2(w * 0.58f, h * 1.05f), 62f, UiTheme.Orange.WithAlpha(0.22f));
        // Dividing x by 2.6 stretches the circle into a flat ellipse. Its centre is at y = 183.6,
        // just below the picture, so only the upper part shows.
        c.Glow(p => (new Vector2((p.X - w / 2f) / 2.6f, p.Y - h * 1.02f)).Length() - 28f, UiTheme.Orange.WithAlpha(0.20f), 60f);
        // Painted last so that it darkens the lights too. Its alpha is 0 at the centre, about 0.29
        // halfway up the left and right edges, and reaches the limit of 0.6 in the corners.
        c.Fill(_ => -1000f, p =>
        {
            var d = new Vector2((p.X / w - 0.5f) * 1.6f, (p.Y / h - 0.5f) * 1.9f);
            return new Color(0, 0, 0, Math.Clamp(d.LengthSquared() * 0.45f, 0f, 0.6f));
        });
        return new AtlasSprite("backdrop", c.ToTexture("backdrop")) { PixelsPerUnit = 0.25f };
    }

    /// <summary>
    /// A beam that widens from 6 pixels either side of its axis at the start to 6 + spread at the
    /// end. The shape has no ends of its own: both points given by Backdrop lie outside the
    /// picture, whose edges cut the beam. The points must differ, or there is no direction.
    /// </summary>
    private static void Spot(ArtCanvas c, Vector2 from, Vector2 to, float spread, Color color)
    {
        var dir = Vector2.Normalize(to - from);
        var side = new Vector2(-dir.Y, dir.X);
        float length = (to - from).Length();
        c.Fill(p =>
        {
            var rel = p - from;
            float along = Vector2.Dot(rel, dir);
            float across = MathF.Abs(Vector2.Dot(rel, side));
            float halfWidth = 6f + spread * Math.Clamp(along / length, 0f, 1f);
            return across - halfWidth;
        }, p =>
        {
            float along = Math.Clamp(Vector2.Dot(p - from, dir) / length, 0f, 1f);
            // The light weakens to 45 percent along the way, for example from alpha 0.30 to 0.135.
            return color with { A = color.A * (1f - 0.55f * along) };
        }, softness: 28f);
    }

    // A guitar pick in stage colours with five strings across it.
    private static AtlasSprite Logo()
    {
        const int size = 256, pad = 20;
        var c = new ArtCanvas(size, size);
        // An array and not a span, because the lambda below captures it.
        Vector2[] corners = [new(72, 70), new(184, 70), new(128, 184)];
        // Subtracting 44 grows the small triangle by that much on all sides and rounds its
        // corners; the pick then spans x 28 to 228 and y 26 to 228.
        Func<Vector2, float> pick = p => Sdf.Polygon(p, corners) - 44f;
        c.Glow(p => pick(p) + 2, UiTheme.Orange.WithAlpha(0.55f), 22f);
        c.Fill(p => pick(p), Shade(UiTheme.Red, 0.55f));
        var a = UiTheme.Amber;
        var o = UiTheme.Orange;
        var r = UiTheme.Red;
        // Adding 4 shrinks the pick and leaves a dark rim 4 pixels wide. The colour passes from
        // amber through orange at y = 125 to red at y = 230.
        c.Fill(p => pick(p) + 4, p =>
        {
            float t = Math.Clamp((p.Y - 20) / 210f, 0f, 1f);
            return t < 0.5f ? Color.Lerp(a, o, t * 2) : Color.Lerp(o, r, (t - 0.5f) * 2);
        });
        for (int i = 0; i < 5; i++)
        {
            // The strings stand at x = 84 to 172 and thicken from a half width of 1.2 to 2.6; the
            // cut with pick + 16 ends them inside the rim. The lambda captures the loop variable,
            // which works because Fill has finished with it before the next turn.
            float x = 84 + i * 22;
            c.Fill(p => Sdf.Intersect(Sdf.Segment(p, new Vector2(x, 0), new Vector2(x, size), 1.2f + i * 0.35f), pick(p) + 16), new Color(1f, 0.97f, 0.9f, 0.9f));
        }
        // A soft highlight where a circle at the upper left overlaps the pick, kept 10 pixels
        // inside its outline.
        c.Fill(p => Sdf.Intersect(pick(p) + 10, Sdf.Circle(p, new Vector2(96, 40), 64f)), new Color(1, 1, 1, 0.18f), softness: 6f);
        return new AtlasSprite("logo", c.ToTexture("logo")) { Padding = pad, PixelsPerUnit = PixelsPerUnit };
    }

    /// <summary>
    /// The icon functions below hold coordinates for a 96 pixel square, so changing this alone
    /// would crop or shift them.
    /// </summary>
    private const int IconSize = 96;

    private static AtlasSprite Icon(string name, Func<Vector2, float> shape)
    {
        var c = new ArtCanvas(IconSize, IconSize);
        c.Fill(shape, Color.White);
        // 96 / 36 pixels per unit gives an icon a natural size of 36 units.
        return new AtlasSprite(name, c.ToTexture(name)) { PixelsPerUnit = IconSize / 36f };
    }

    /// <summary>
    /// Subtracting 5 rounds the triangle's corners and grows it by 5 pixels.
    /// </summary>
    private static float Play(Vector2 p) => Sdf.Polygon(p, [new(30, 18), new(78, 48), new(30, 78)]) - 5f;

    private static float Pause(Vector2 p) =>
        Sdf.Union(Sdf.RoundedRect(p, 24, 18, 40, 78, 4), Sdf.RoundedRect(p, 56, 18, 72, 78, 4));

    private static float Gear(Vector2 p)
    {
        var c = new Vector2(48, 48);
        var d = p - c;
        float angle = MathF.Atan2(d.Y, d.X);
        // The cosine of eight times the angle peaks eight times a turn, one tooth each; negative
        // halves become the gaps. Scaling by 2.2 and clamping below flattens the tops, so the
        // radius goes from 28 in a gap to 36 on a tooth.
        float teeth = MathF.Max(0f, MathF.Cos(angle * 8f));
        float rim = d.Length() - (28f + 8f * Math.Clamp(teeth * 2.2f, 0f, 1f));
        return Sdf.Subtract(rim, Sdf.Circle(p, c, 12f));
    }

    private static float Star(Vector2 p)
    {
        Span<Vector2> v = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Outer and inner points alternate in steps of 36 degrees. As y grows downwards, -90
            // degrees is the upward tip.
            float radius = i % 2 == 0 ? 40f : 17f;
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            // The centre is at y = 52 because a star reaches less far down than up: with the
            // rounding it spans about 10 to 86, nearly even in the square.
            v[i] = new Vector2(48 + radius * MathF.Cos(a), 52 + radius * MathF.Sin(a));
        }
        return Sdf.Polygon(p, v) - 2f;
    }

    private static float Grid(Vector2 p) =>
        Sdf.Union(Sdf.Union(Sdf.RoundedRect(p, 18, 18, 44, 44, 6), Sdf.RoundedRect(p, 52, 18, 78, 44, 6)),
                  Sdf.Union(Sdf.RoundedRect(p, 18, 52, 44, 78, 6), Sdf.RoundedRect(p, 52, 52, 78, 78, 6)));

    /// <summary>
    /// Both strokes end at (30, 48), where their round caps merge into a smooth tip.
    /// </summary>
    private static float Back(Vector2 p) =>
        Sdf.Union(Sdf.Segment(p, new Vector2(56, 20), new Vector2(30, 48), 6f), Sdf.Segment(p, new Vector2(30, 48), new Vector2(56, 76), 6f));

    private static float MusicNote(Vector2 p)
    {
        float head = Sdf.RoundedBox(p, new Vector2(36, 70), new Vector2(15, 11), 11f);
        // The stem runs into the right end of the head and the flag starts inside the stem, so the
        // union shows no gaps.
        float stem = Sdf.RoundedRect(p, 45, 16, 53, 70, 2);
        float flag = Sdf.Segment(p, new Vector2(50, 20), new Vector2(72, 38), 5f);
        return Sdf.Union(Sdf.Union(head, stem), flag);
    }

    private static float Speaker(Vector2 p)
    {
        float body = Sdf.Polygon(p, [new(14, 38), new(28, 38), new(46, 20), new(46, 76), new(28, 58), new(14, 58)]) - 2f;
        var c = new Vector2(46, 48);
        var d = p - c;
        // Negative only right of x = 50, which keeps the sound waves off the speaker; the limits
        // on d.Y shorten each ring to an arc.
        float onRight = -d.X + 4f;
        float wave1 = Sdf.Intersect(Sdf.Ring(p, c, 16, 3.5f), Sdf.Intersect(onRight, MathF.Abs(d.Y) - 14f));
        float wave2 = Sdf.Intersect(Sdf.Ring(p, c, 30, 3.5f), Sdf.Intersect(onRight, MathF.Abs(d.Y) - 24f));
        return Sdf.Union(body, Sdf.Union(wave1, wave2));
    }

    private static float Replay(Vector2 p)
    {
        var c = new Vector2(48, 50);
        var d = p - c;
        // Three quarters of a ring, open at the top right, with an arrowhead turning clockwise.
        float openQuarter = Sdf.Intersect(-d.Y, -d.X);
        float ring = Sdf.Subtract(Sdf.Ring(p, c, 26, 6), openQuarter);
        // The arrowhead is centred on y = 24, where the middle of the ring passes its top (50 -
        // 26), and points right.
        float arrow = Sdf.Polygon(p, [new(42, 8), new(62, 24), new(42, 40)]) - 1f;
        return Sdf.Union(ring, arrow);
    }

    private static float List(Vector2 p) =>
        Sdf.Union(Sdf.RoundedRect(p, 16, 22, 80, 32, 5), Sdf.Union(Sdf.RoundedRect(p, 16, 43, 80, 53, 5), Sdf.RoundedRect(p, 16, 64, 64, 74, 5)));

    private static float Folder(Vector2 p) =>
        Sdf.Union(Sdf.RoundedRect(p, 12, 28, 84, 78, 6), Sdf.RoundedRect(p, 12, 20, 44, 36, 5));

    private static float Vibrate(Vector2 p)
    {
        // The screen is cut out and stays clear, so a tint colours only the casing. The strokes at
        // each side mirror each other about x = 48.
        float phone = Sdf.Subtract(Sdf.RoundedRect(p, 34, 14, 62, 82, 7), Sdf.RoundedRect(p, 39, 22, 57, 70, 2));
        float left = Sdf.Union(Sdf.Segment(p, new Vector2(22, 34), new Vector2(22, 62), 3.5f), Sdf.Segment(p, new Vector2(10, 40), new Vector2(10, 56), 3.5f));
        float right = Sdf.Union(Sdf.Segment(p, new Vector2(74, 34), new Vector2(74, 62), 3.5f), Sdf.Segment(p, new Vector2(86, 40), new Vector2(86, 56), 3.5f));
        return Sdf.Union(phone, Sdf.Union(left, right));
    }

    private static float Sparkle(Vector2 p)
    {
        // Eight corners alternate between the outer and inner radius every 45 degrees, which makes
        // a star with four points; a small inner radius makes them slender.
        static float Burst(Vector2 p, Vector2 c, float outer, float inner)
        {
            Span<Vector2> v = stackalloc Vector2[8];
            for (int i = 0; i < 8; i++)
            {
                float r = i % 2 == 0 ? outer : inner;
                float a = -MathF.PI / 2 + i * MathF.PI / 4;
                v[i] = c + new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
            }
            return Sdf.Polygon(p, v);
        }
        return Sdf.Union(Burst(p, new Vector2(42, 54), 34, 9), Burst(p, new Vector2(74, 22), 16, 4.5f));
    }

    /// <summary>
    /// The added 0.03 lifts channels that are 0, which a factor alone would leave black. The cap
    /// matters for bright colours: 0.9 * 1.22 + 0.03 is over 1.
    /// </summary>
    private static Color Lighten(Color c, float f) => new(MathF.Min(1, c.R * f + 0.03f), MathF.Min(1, c.G * f + 0.03f), MathF.Min(1, c.B * f + 0.03f), c.A);
    /// <summary>
    /// Has no cap, so it relies on factors of at most 1.
    /// </summary>
    private static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}
