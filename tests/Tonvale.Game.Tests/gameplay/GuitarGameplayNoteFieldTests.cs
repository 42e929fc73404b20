/*
 * Checks where the guitar neck puts its notes, their hold trails and its own texture as the beat
 * moves, and how the string buttons' sprites tie in with their key labels. Tests build a
 * GuitarFixture, add notes by beat and string, then move the clock with StepAtBeat, or set the
 * time and call UpdateNotePosition. Expected depths follow one rule, z = (note time - beat - 0.5)
 * / 6 * 20, so a note reaches z 0 half a beat before its time. TrailSpan works out a trail's whole
 * band from its geometry, while QuadRecorder catches the quads really drawn, after any cut.
 */
using System.Numerics;
using Tonvale.Game.Gameplay;

namespace Tonvale.Game.Tests.Gameplay;

public class GuitarGameplayNoteFieldTests
{
    /// <summary>
    /// Six beats ahead is just outside the window and 5.99 just inside it: (5.99 - 0.5) / 6 * 20 =
    /// 18.3. The clock is set in seconds and the notes in beats, so the rows rely on the fixture
    /// reading 10 seconds as beat 10.
    /// </summary>
    [Theory]
    [InlineData(6f, false, 0f)]
    [InlineData(5.99f, true, 18.3f)]
    [InlineData(3f, true, 8.333f)]
    [InlineData(1f, true, 1.667f)]
    [InlineData(0.5f, true, 0f)]
    public void NoteObject_IsShownWithinSixBeats_AtZFromItsTimeAndTheBeat(float beatsAhead, bool shown, float z)
    {
        var f = new GuitarFixture();
        f.Player.SmoothAudioTime = 10f;
        int i = f.AddNote(10f + beatsAhead, 2);
        f.Guitar.UpdateNotePosition(i);
        Assert.Equal(shown, f.NoteObject(i).ActiveSelf);
        Assert.Equal(shown, f.IsShown(i));
        // For the hidden note the rule would give 18.33, yet z must be 20: a note outside the
        // window is not placed by the rule.
        if (shown) Assert.Equal(z, f.NoteObject(i).LocalPosition.Z, 2);
        else Assert.Equal(20f, f.NoteObject(i).LocalPosition.Z);
    }

    [Fact]
    public void NotesMoveWithTheBeatClock_AndKeepTheirStringsX()
    {
        var f = new GuitarFixture();
        int[] notes = [f.AddNote(8f, 0), f.AddNote(8f, 1), f.AddNote(8f, 2), f.AddNote(8f, 3), f.AddNote(8f, 4)];
        f.StepAtBeat(4f);
        float[] x = [-1.22f, -0.61f, 0f, 0.61f, 1.22f];
        for (int s = 0; s < 5; s++)
        {
            var p = f.NoteObject(notes[s]).LocalPosition;
            // With all notes at beat 8, z is 3.5 / 6 * 20 = 11.67 at beat 4 and 8.33 at beat 5.
            // This comparison has no tolerance, so even a reordered float calculation could fail
            // it.
            Assert.Equal(new Vector3(x[s], 0f, (8f - 4f - 0.5f) / 6f * 20f), p);
        }
        f.StepAtBeat(5f);
        Assert.Equal((8f - 5f - 0.5f) / 6f * 20f, f.NoteObject(notes[2]).LocalPosition.Z, 4);
    }

    /// <summary>
    /// The offset takes off the same half beat as the notes do: 0.5 at beat 3.5 and -0.5 at beat
    /// 9.5, one whole repeat later. It is not wrapped back into 0 to 1.
    /// </summary>
    [Fact]
    public void NeckTexture_ScrollsOneRepeatPerSixBeats()
    {
        var f = new GuitarFixture();
        var material = f.Guitar.GuitarNeckObject.GetRequiredComponent<Engine.Rendering.MeshRenderer>().Material;
        f.StepAtBeat(3.5f);
        Assert.Equal(1f - 3f / 6f, material.MainTextureOffset.Y, 4);
        f.StepAtBeat(9.5f);
        Assert.Equal(1f - 9f / 6f, material.MainTextureOffset.Y, 4);
    }

    [Fact]
    public void NoteTakenInBeforeLaterNotes_GetsItsObjectAtTheSamePlace()
    {
        var f = new GuitarFixture();
        f.AddNote(10f, 1);
        f.AddNote(12f, 2);
        f.AddNote(13f, 3);
        // Held before the insertion, to be found again one index further on. Notes and objects are
        // paired by index, so an insertion at 1 must shift both lists alike.
        var later = (f.NoteObject(1), f.NoteObject(2));
        int early = f.AddNote(11f, 1);
        Assert.Equal(1, early);
        Assert.Equal(4, f.Guitar.NoteObjects.Count);
        Assert.Equal(f.Guitar.NoteObjects.Count - 3, early);
        Assert.Same(later.Item1, f.NoteObject(2));
        Assert.Same(later.Item2, f.NoteObject(3));
        // Pairing holds on the neck: every object stands where its own note's time puts it.
        f.StepAtBeat(8f);
        for (int i = 0; i < 4; i++)
            Assert.Equal((f.Chart.Notes[i].Time - 8.5f) / 6f * 20f, f.NoteObject(i).LocalPosition.Z, 4);
        Assert.Equal(-0.61f, f.NoteObject(1).LocalPosition.X);
    }

    [Fact]
    public void HoldNote_GetsATrailScaledAndPlacedByItsLength_CoveringTheHoldsStretchOfNeck()
    {
        var f = new GuitarFixture();
        int i = f.AddNote(10f, 2, length: 2f);
        var trail = f.NoteObject(i).FindChild("Trail")!;
        Assert.NotNull(trail);
        // The z scale is the length times 0.33, here 2 * 0.33 = 0.66, and the local z below is
        // half the band's extent, so the trail starts at its note.
        Assert.Equal(0.66f, trail.LossyScale.Z, 4);
        Assert.Equal(0.85f, trail.LossyScale.X, 4);
        Assert.Equal(new Vector3(0f, 0f, 2f * 0.33f * 2.6f * 0.5f), trail.LocalPosition);

        // Drawn, the band runs from the note to the end of the hold: 2 beats of 20/6 units.
        f.StepAtBeat(5f);
        float noteZ = f.NoteObject(i).LocalPosition.Z;
        var (near, far) = TrailSpan(trail);
        Assert.Equal(noteZ, near, 3);
        Assert.Equal(noteZ + 2f * 20f / 6f, far, 3);
    }

    /// <summary>
    /// At beat 6 the note stands at z 11.67. A hold of 2 beats ends at 18.33 and is drawn whole;
    /// one of 6 beats would reach 31.67 and has to stop at NeckFarZ.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(6f, true)]
    public void HoldTrail_IsDrawnFromItsNote_AndCutAtTheFarEndOfTheNeck(float length, bool cut)
    {
        var f = new GuitarFixture();
        int i = f.AddNote(10f, 2, length);
        f.StepAtBeat(6f);
        float noteZ = f.NoteObject(i).LocalPosition.Z;

        var trail = f.NoteObject(i).FindChild("Trail")!.GetRequiredComponent<Game.Gameplay.Effects.HoldTrail>();
        var (near, far) = new QuadRecorder().SpanOf(trail);
        Assert.Equal(noteZ, near, 3);
        Assert.Equal(cut ? GuitarSceneContent.NeckFarZ : noteZ + length * 20f / 6f, far, 3);
    }

    /// <summary>The world z span of the flat quads one component draws, as the renderer would get them.</summary>
    private sealed class QuadRecorder : Engine.Rendering.IDraw3D
    {
        /// <summary>
        /// Nothing empties this list, so each measurement needs a new recorder; a second SpanOf
        /// would mix both components' quads.
        /// </summary>
        private readonly List<(float near, float far)> _quads = new();

        public (float near, float far) SpanOf(Engine.Scene.Component component)
        {
            // The draw hook is the engine's own; the game's tests reach it as the scene's draw pass does.
            var draw = typeof(Engine.Scene.Component).GetMethod("OnDraw3D", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
            // The method is looked up by a string, so renaming OnDraw3D breaks this when the test
            // runs, not when it compiles.
            draw.Invoke(component, [this]);
            Assert.NotEmpty(_quads);
            return (_quads.Min(q => q.near), _quads.Max(q => q.far));
        }

        public void DrawQuad(in Matrix4x4 world, Engine.Rendering.Texture? texture, Engine.Rendering.Color tint, Vector2 uvOffset, Vector2 uvScale)
        {
            // A flat quad spans local z -0.5 to 0.5. The world matrix may turn it round, so the
            // smaller end is stored as near.
            float a = Vector3.Transform(new Vector3(0f, 0f, -0.5f), world).Z;
            float b = Vector3.Transform(new Vector3(0f, 0f, 0.5f), world).Z;
            _quads.Add((MathF.Min(a, b), MathF.Max(a, b)));
        }

        /// <summary>
        /// Left empty because only flat quads count towards the span; a trail drawn solely in
        /// another way fails the NotEmpty check.
        /// </summary>
        public void DrawUprightQuad(in Matrix4x4 world, Engine.Rendering.Texture? texture, Engine.Rendering.Color tint) { }
        public void DrawCube(in Matrix4x4 world, Engine.Rendering.Color color) { }
        public void DrawSphere(Vector3 center, float radius, Engine.Rendering.Color color) { }
        public void DrawLine(Vector3 from, Vector3 to, Engine.Rendering.Color color) { }
        public void BeginAdditive() { }
        public void EndAdditive() { }
    }

    [Fact]
    public void TapNote_HasNoTrail()
    {
        var f = new GuitarFixture();
        int i = f.AddNote(10f, 2);
        Assert.Null(f.NoteObject(i).FindChild("Trail"));
        Assert.Null(f.Guitar.CreateTrailObject(f.NoteObject(i), f.Chart.Notes[i]));
    }

    [Fact]
    public void ButtonSprites_MatchTheGameplays_SoKeyLabelsStayVisible_AndEachStringHasItsOwn()
    {
        var f = new GuitarFixture();
        for (int s = 0; s < 5; s++)
        {
            var button = f.Input.GetStringButton(s);
            Assert.Same(button.GetRequiredComponent<StringButton>().Sprite, f.Guitar.Sprites[s]);
            Assert.True(button.FindChild("KeyCode Label")!.GetRequiredComponent<Engine.Rendering.MeshRenderer>().Enabled);
        }
        // Textures are compared, not Sprite objects, so two strings sharing one picture would
        // fail.
        Assert.Equal(5, f.Guitar.Sprites.Select(s => s!.Texture).Distinct().Count());
        Assert.Equal(5, f.Guitar.Colors.Distinct().Count());
    }

    [Fact]
    public void ChangedButtonSprite_IsTakenUp_AndHidesThatKeyLabel()
    {
        var f = new GuitarFixture();
        var button = f.Input.GetStringButton(3);
        var sprite = new Engine.Rendering.Sprite("other", null);
        button.GetRequiredComponent<StringButton>().Sprite = sprite;
        // The changed sprite is read from the button by this call. String 2 below shows that only
        // the changed button loses its label.
        f.Guitar.UpdateColorsArray();
        Assert.Same(sprite, f.Guitar.Sprites[3]);
        Assert.False(button.FindChild("KeyCode Label")!.GetRequiredComponent<Engine.Rendering.MeshRenderer>().Enabled);
        Assert.True(f.Input.GetStringButton(2).FindChild("KeyCode Label")!.GetRequiredComponent<Engine.Rendering.MeshRenderer>().Enabled);
    }

    /// <summary>World z of the two ends of a trail's band as its renderer draws it.</summary>
    internal static (float near, float far) TrailSpan(Engine.Scene.SceneObject trail)
    {
        var band = trail.GetRequiredComponent<Game.Gameplay.Effects.HoldTrail>();
        var world = trail.WorldMatrix;
        // The band's local z runs from GeometryStart to the object's origin. Neither end knows of
        // the neck's limit, so this is the uncut span.
        float a = Vector3.Transform(new Vector3(0f, 0f, band.GeometryStart), world).Z;
        float b = Vector3.Transform(Vector3.Zero, world).Z;
        return (MathF.Min(a, b), MathF.Max(a, b));
    }
}
