using System.Numerics;
using Tonvale.Engine.Input;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.Game.Flow;
using Tonvale.Game.Gameplay.Effects;

namespace Tonvale.Game.Gameplay;

/// <summary>
/// The guitar's part of the scene: the neck and its strings, the five string buttons with their lights,
/// flames and key labels, the hit animation, the note and trail templates, and the gameplay's scene
/// fields. Called once the "Guitar" object and the chart generation exist.
/// </summary>
public static class GuitarSceneContent
{
    /// <summary>
    /// The strike line, the string buttons and the flames sit at z = 20/12 ≈ 1.67, not at z = 0. A note
    /// lies one beat after its analysed event, and a note's z is (time − beat − 0.5) / 6 × 20, so one
    /// beat ahead of the clock it is at 20/12: that is where a note stands at the moment its event is
    /// heard, and pressing then is pressing on the music.
    /// </summary>
    public const float StrikeZ = GuitarGameplay.NeckLength / 12f;

    /// <summary>The neck's surface lies a little below the notes' plane (y = 0), so the gems stand on it.</summary>
    public const float NeckY = -0.19f;

    public const float NeckNearZ = -4f;
    public const float NeckFarZ = GuitarGameplay.NeckLength;
    public const float NeckWidth = 3.3f;

    /// <summary>How far from the near end, as a share of the neck's length, it begins to fade away.</summary>
    public const float FadeStart = 0.5f;

    /// <summary>
    /// Width and height of a note gem. The gem is a puck seen from a little above and no taller than
    /// that, so it hides little of the neck, and of its hold's trail, behind it.
    /// </summary>
    public const float NoteWidth = 0.6f;
    public const float NoteHeight = NoteWidth / GuitarArt.NoteGemAspect;

    /// <summary>
    /// The note object's scale along the neck. A trail is placed at Length × 0.33 × 1.3 along its note
    /// and scaled to Length × 0.33; for its far end to sit at the hold's end, Length × 20/6 from the
    /// note, the note's own scale along z must be (20/6) / (0.33 × 1.3). The gem is an upright sprite,
    /// which a scale along z leaves untouched.
    /// </summary>
    public const float NoteDepthScale = GuitarGameplay.UnitsPerBeat / (0.33f * 1.3f);

    /// <summary>
    /// A trail runs from its origin back to −(20/6) / 0.33 along its own z: scaled by Length × 0.33 that
    /// is Length × 20/6 units, the stretch of neck its hold lasts, ending at the note. While held, its z
    /// scale shrinks by the share played, and the near end stays on the strike line.
    /// </summary>
    public const float TrailGeometryStart = -GuitarGameplay.UnitsPerBeat / 0.33f;

    public static readonly Key[] StringKeys = [Key.D, Key.F, Key.J, Key.K, Key.L];

    /// <summary>Green, red, yellow, blue, orange from the left.</summary>
    public static readonly Color[] StringColors =
    [
        new(0.12f, 0.86f, 0.28f), new(0.96f, 0.16f, 0.16f), new(1f, 0.86f, 0.12f), new(0.18f, 0.48f, 1f), new(1f, 0.52f, 0.08f),
    ];

    private static readonly float[] StringX = [-1.22f, -0.61f, 0f, 0.61f, 1.22f];

    public static void Build(GameScene scene, GameLogic logic, SceneObject guitarObject)
    {
        var gameplay = guitarObject.GetRequiredComponent<GuitarGameplay>();
        if (guitarObject.GetComponent<ControlInput>() is null) guitarObject.AddComponent<ControlInput>();

        var background = logic.MainCamera?.BackgroundColor ?? new Color(0.05f, 0.04f, 0.08f);
        var softDot = GuitarArt.SoftDot();

        if (logic.MainCamera is { } camera) FrameCamera(camera);
        BuildNeck(scene, guitarObject, background);
        var hitAnimator = BuildHitAnimator(scene, guitarObject);
        var sprites = BuildStringButtons(scene, guitarObject, hitAnimator, softDot);

        gameplay.Model = logic;
        gameplay.AnimatorHit = hitAnimator;
        gameplay.GenerateSong = logic.GenerateSong;
        if (logic.LocalSong is { } localSong) gameplay.LocalSong = localSong.LocalSongData;
        // The same sprites as the buttons', so the key labels stay up.
        gameplay.Sprites = sprites;
        gameplay.NoteTemplate = BuildNoteTemplate(scene, guitarObject, gameplay, softDot);
        gameplay.Trails = BuildTrailTemplates(scene, guitarObject, GuitarArt.TrailBand());
    }

    /// <summary>The strike line low on the screen, the notes' far end near the top, and a wide neck.</summary>
    private static void FrameCamera(Camera camera)
    {
        var framing = camera.SceneObject.GetComponent<NeckFraming>() ?? camera.SceneObject.AddComponent<NeckFraming>();
        framing.StrikeZ = StrikeZ;
        framing.SurfaceY = NeckY;
        framing.FarZ = (GuitarGameplay.BeatsShownAhead - 0.5f) * GuitarGameplay.UnitsPerBeat;
        framing.NeckHalfWidth = NeckWidth / 2f;
        if (camera.SceneObject.GetComponent<GameCamera>() is null) camera.SceneObject.AddComponent<GameCamera>();
    }

    private static void BuildNeck(GameScene scene, SceneObject guitar, Color background)
    {
        float length = NeckFarZ - NeckNearZ;
        var laneGlow = GuitarArt.LaneGlow(FadeStart);
        // The texture's v runs up the image; turned half round, the quad has v growing towards the
        // player, so the falling offset of the scroll moves the wood towards the player with the notes.
        // One repeat is 20 units, and the far edge's v is the offset itself: a fret at row fraction r
        // lies at z = far − 20 (beat − 0.5) / 6 + 20 r. Frets at r = j/6 − far/20 then cross the strike
        // line (20/12) on every whole beat.
        float fretPhase = Frac(0.3f * NeckFarZ);
        var neck = scene.CreateObject("Guitar Neck", guitar);
        neck.LocalPosition = new Vector3(0f, NeckY, (NeckNearZ + NeckFarZ) / 2f);
        neck.LocalRotation = Quaternion.CreateFromAxisAngle(SceneObjectExtensions.WorldUp, MathF.PI);
        neck.LocalScale = new Vector3(NeckWidth, 1f, length);
        neck.AddComponent(new MeshRenderer
        {
            Material = new Material
            {
                MainTexture = GuitarArt.Neck(fretPhase),
                // One texture repeat per 20 units, the six beats a note travels.
                MainTextureScale = new Vector2(1f, length / GuitarGameplay.NeckLength),
            },
        });

        float middleZ = (NeckNearZ + NeckFarZ) / 2f;
        // A violet glow on the floor along both sides of the neck, half of it under the wood.
        for (int side = -1; side <= 1; side += 2)
        {
            var halo = scene.CreateObject(side < 0 ? "Left Halo" : "Right Halo", guitar);
            halo.LocalPosition = new Vector3(side * NeckWidth / 2f, NeckY - 0.05f, middleZ);
            halo.LocalScale = new Vector3(1.9f, 1f, length);
            halo.AddComponent(new MeshRenderer { Material = new Material { MainTexture = laneGlow, Color = new Color(0.42f, 0.22f, 0.95f, 0.5f), Additive = true } });
        }

        // Just above the wood and below everything else on the neck: a see-through quad still writes
        // depth, and whatever lies lower and is drawn after it would vanish. What lies on it fades by
        // its own texture. It covers only the far part, where the fade is, to spare the fill.
        float fadeNearZ = NeckNearZ + FadeStart * length;
        var fade = scene.CreateObject("Neck Fade", guitar);
        fade.LocalPosition = new Vector3(0f, NeckY + 0.005f, (fadeNearZ + NeckFarZ) / 2f);
        fade.LocalScale = new Vector3(NeckWidth + 0.04f, 1f, NeckFarZ - fadeNearZ);
        fade.AddComponent(new MeshRenderer
        {
            Material = new Material
            {
                MainTexture = GuitarArt.DistanceFade(background, FadeStart),
                MainTextureOffset = new Vector2(0f, FadeStart),
                MainTextureScale = new Vector2(1f, 1f - FadeStart),
            },
        });

        // Light along both edges of the neck.
        for (int side = -1; side <= 1; side += 2)
        {
            var rail = scene.CreateObject(side < 0 ? "Left Rail" : "Right Rail", guitar);
            rail.LocalPosition = new Vector3(side * (NeckWidth / 2f - 0.03f), NeckY + 0.008f, middleZ);
            rail.LocalScale = new Vector3(0.16f, 1f, length);
            rail.AddComponent(new MeshRenderer { Material = new Material { MainTexture = laneGlow, Color = new Color(0.70f, 0.78f, 1f, 0.9f), Additive = true } });
        }

        for (int i = 0; i < StringX.Length; i++)
        {
            var stringObject = scene.CreateObject("String" + (i + 1), guitar);
            stringObject.LocalPosition = new Vector3(StringX[i], NeckY + 0.01f, middleZ);
            stringObject.LocalScale = new Vector3(0.05f + 0.012f * i, 1f, length);
            var c = StringColors[i];
            stringObject.AddComponent(new MeshRenderer
            {
                Material = new Material { MainTexture = laneGlow, Color = new Color(0.55f + 0.45f * c.R, 0.55f + 0.45f * c.G, 0.55f + 0.45f * c.B, 0.85f), Additive = true },
            });
        }

        var strike = scene.CreateObject("Strike Line", guitar);
        strike.LocalPosition = new Vector3(0f, NeckY + 0.015f, StrikeZ);
        strike.LocalScale = new Vector3(NeckWidth, 1f, 0.3f);
        strike.AddComponent(new MeshRenderer
        {
            Material = new Material { MainTexture = RotatedBand(), Color = new Color(1f, 0.95f, 0.88f, 0.85f), Additive = true },
        });
    }

    private static Animator BuildHitAnimator(GameScene scene, SceneObject guitar)
    {
        var animator = scene.CreateObject("Hit Animation", guitar).AddComponent<Animator>();
        for (int i = 0; i < StringX.Length; i++) animator.AddTrigger("HitAnim" + i, "HitAnim" + i, 0.18f);
        return animator;
    }

    private static Sprite?[] BuildStringButtons(GameScene scene, SceneObject guitar, Animator hitAnimator, Texture softDot)
    {
        var ring = GuitarArt.Ring();
        var sprites = new Sprite?[StringX.Length];
        for (int i = 0; i < StringX.Length; i++)
        {
            var color = StringColors[i];
            var sprite = new Sprite("note" + (i + 1), GuitarArt.NoteGem("note" + (i + 1), color, i));
            sprites[i] = sprite;

            var button = scene.CreateObject("StringButton" + (i + 1), guitar);
            button.LocalPosition = new Vector3(StringX[i], NeckY + 0.02f, StrikeZ);
            button.AddComponent(new StringButton { Sprite = sprite, Color = color, Key = StringKeys[i] });
            // Tall enough along the neck that a finger a little short of the ring still plays it.
            button.AddComponent(new Collider { Size = new Vector3(0.6f, 0.8f, 1.4f), Center = new Vector3(0f, 0.2f, -0.2f) });

            var lightObject = scene.CreateObject("Light", button);
            var light = lightObject.AddComponent(new Light { Color = color, Intensity = 0.6f });
            light.Enabled = false;

            var flame = scene.CreateObject("Flame", button);
            flame.SetActive(false);
            button.AddComponent(new FlameParticles { Emitter = flame, Texture = softDot, Color = color });

            button.AddComponent(new StringButtonView { StringIndex = i, Color = color, Ring = ring, Glow = softDot, Light = light, HitAnimator = hitAnimator });

            // The key's letter lies in the button's well, drawn long along the neck so that, seen at
            // the camera's slant, it stands upright.
            var label = scene.CreateObject("KeyCode Label", button);
            label.LocalPosition = new Vector3(0f, 0.005f, 0f);
            label.LocalScale = new Vector3(0.22f, 1f, 0.46f);
            label.AddComponent(new MeshRenderer { Material = new Material { MainTexture = GuitarArt.KeyLetter(KeyLetter(StringKeys[i])), Color = new Color(1f, 1f, 1f, 0.95f) } });
        }
        return sprites;
    }

    private static SceneObject BuildNoteTemplate(GameScene scene, SceneObject guitar, GuitarGameplay gameplay, Texture softDot)
    {
        var template = scene.CreateObject("Note", guitar);
        template.SetActive(false);
        template.LocalScale = new Vector3(NoteWidth, NoteHeight, NoteDepthScale);
        // The glow goes first: the gem's see-through corners write depth, and a glow drawn after them
        // would show a dark box around the gem.
        var sprite = new SpriteRenderer { Flat = false };
        template.AddComponent(new NoteGlow { Sprite = sprite, Gameplay = gameplay, Texture = softDot, Alpha = 0.6f, SurfaceY = NeckY + 0.035f });
        template.AddComponent(sprite);
        return template;
    }

    private static SceneObject?[] BuildTrailTemplates(GameScene scene, SceneObject guitar, Texture band)
    {
        // String s uses the template at s − 1; string 0 has none.
        var trails = new SceneObject?[StringX.Length - 1];
        for (int s = 1; s < StringX.Length; s++)
        {
            var template = scene.CreateObject("Trail" + s, guitar);
            template.SetActive(false);
            var c = StringColors[s];
            template.AddComponent(new HoldTrail
            {
                GeometryStart = TrailGeometryStart,
                GeometryWidth = 0.3f,
                GeometryY = NeckY + 0.025f,
                FarZ = NeckFarZ,
                Texture = band,
                Color = new Color(c.R, c.G, c.B, 0.9f),
            });
            trails[s - 1] = template;
        }
        return trails;
    }

    /// <summary>A band soft along z, for the strike line lying across the neck.</summary>
    private static Texture RotatedBand()
    {
        const int height = 16;
        var px = new byte[4 * height * 4];
        for (int y = 0; y < height; y++)
        {
            float v = MathF.Abs(y / (float)(height - 1) * 2f - 1f);
            byte a = (byte)(255 * MathF.Pow(1f - v, 2f));
            for (int x = 0; x < 4; x++)
            {
                int i = (y * 4 + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = a;
            }
        }
        return Texture.FromPixels("strike-line", 4, height, px);
    }

    private static char KeyLetter(Key key) => key.ToString()[0];

    private static float Frac(float v) => v - MathF.Floor(v);
}
