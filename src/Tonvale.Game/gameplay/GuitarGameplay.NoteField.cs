using System.Numerics;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.Game.Song;

namespace Tonvale.Game.Gameplay;

/// <summary>
/// The note field: one note object per chart note, shown once the note is within six beats and slid down
/// the neck in step with the beat clock, and the neck's texture scrolled at the same speed.
/// </summary>
public sealed partial class GuitarGameplay
{
    /// <summary>Notes start at the far end of the neck, z = 20.</summary>
    public const float NeckLength = 20f;

    /// <summary>A note is shown while its time is less than the current beat plus this.</summary>
    public const float BeatsShownAhead = 6f;

    /// <summary>Scene units a note travels in one beat.</summary>
    public const float UnitsPerBeat = NeckLength / BeatsShownAhead;

    /// <summary>Beats before its time at which a note stands at z = 0, the line past which it is missed.</summary>
    public const float ZeroLineBeatsEarly = 0.5f;

    public const float HitZoneBeginning = 2f;
    public const float HitZoneEnd = -0.2f;

    private static readonly float[] StringX = [-1.22f, -0.61f, 0f, 0.61f, 1.22f];

    /// <summary>Reads each string's colour and note sprite from its string button.</summary>
    public void UpdateColorsArray()
    {
        if (Colors is not { Length: NumStrings }) Colors = new Color[NumStrings];
        if (Sprites is not { Length: NumStrings })
        {
            Log.Info("UpdateColorsArray new Sprite");
            Sprites = new Sprite?[NumStrings];
        }
        for (int i = 0; i < NumStrings; i++)
        {
            var buttonObject = Scene.Find("StringButton" + (i + 1))
                ?? throw new InvalidOperationException($"The scene has no StringButton{i + 1}.");
            var button = buttonObject.GetRequiredComponent<StringButton>();
            Colors[i] = button.Color;
            if (button.Sprite != Sprites[i])
            {
                Sprites[i] = button.Sprite;
                if (buttonObject.FindChild("KeyCode Label") is { } label) SetRendererOn(label, false);
            }
        }
    }

    public Color GetColor(int index)
    {
        if (Colors is not { Length: NumStrings }) UpdateColorsArray();
        return Colors[index];
    }

    /// <summary>Makes the object of a note the chart has just taken in, at that note's place in the list.</summary>
    public void InsertNoteObjects(Note note)
    {
        var noteObject = MakeHiddenNoteObject(note);
        int index = Player.Song.Notes.IndexOf(note);
        // A note the chart did not take has no place to pair with: it gets no object.
        if (index < 0 || index > NoteObjects.Count)
        {
            Scene.Destroy(noteObject);
            return;
        }
        NoteObjects.Insert(index, noteObject);
        if (Style == PlayStyle.Precise)
        {
            Judge.Insert(index, note.Time, note.StringIndex);
            if (index < _firstDrawn) _firstDrawn = index;
        }
    }

    /// <summary>Makes the objects of a chart that is complete before play, one per note in order.</summary>
    public void CreateNoteObjects()
    {
        NoteObjects.Clear();
        foreach (var note in Player.Song.Notes) NoteObjects.Add(MakeHiddenNoteObject(note));
    }

    public void DestroyNoteObjects()
    {
        // A trail is a child of its note and goes with it.
        foreach (var noteObject in NoteObjects) Scene.Destroy(noteObject);
        NoteObjects.Clear();
    }

    public SceneObject InstantiateNoteFromTemplate(int stringIndex)
    {
        var copy = Scene.Instantiate(NoteTemplate);
        copy.LocalPosition = GetStartPosition(stringIndex);
        copy.LocalRotation = Quaternion.Identity;
        copy.GetRequiredComponent<SpriteRenderer>().Sprite = Sprites[Math.Clamp(stringIndex, 0, NumStrings - 1)];
        return copy;
    }

    /// <summary>The "Trail" child of a hold note: scaled and placed by the hold's length in beats. None for a tap.</summary>
    public SceneObject? CreateTrailObject(SceneObject noteObject, Note note) =>
        CreateTrailObject(noteObject, note, Style == PlayStyle.Precise ? PreciseTrailLength(note) : note.Length);

    /// <summary>World units along z of a trail per beat of its hold.</summary>
    private const float TrailUnitsPerBeat = 0.33f * 2.6f;

    private SceneObject? CreateTrailObject(SceneObject noteObject, Note note, float shownLength)
    {
        if (note.Length == 0) return null;
        // String 0 has no trail template of its own; a whole chart may still hold such notes, and they
        // borrow the next string's.
        int templateIndex = Math.Max(note.StringIndex - 1, 0);
        if (templateIndex >= Trails.Length || Trails[templateIndex] is not { } template) return null;
        var trail = Scene.Instantiate(template);
        trail.LocalScale = new Vector3(0.85f, 1f, shownLength * 0.33f);
        SetParentKeepingWorldSize(trail, noteObject);
        trail.LocalPosition = new Vector3(0f, 0f, shownLength * 0.33f * 2.6f * 0.5f);
        trail.SetActive(true);
        trail.Name = "Trail";
        return trail;
    }

    /// <summary>Shows a note once it is within six beats and puts it at its place on the neck.</summary>
    public void UpdateNotePosition(int index)
    {
        var note = Player.Song.Notes[index];
        float beat = Player.GetCurrentBeat(false);
        if (!(note.Time < beat + BeatsShownAhead)) return;
        var noteObject = NoteObjects[index];
        if (!noteObject.ActiveSelf)
        {
            noteObject.SetActive(true);
            SetRendererOn(noteObject, true);
            if (note.Length > 0 && noteObject.FindChild("Trail") is { } trail) trail.SetActive(true);
        }
        var p = noteObject.LocalPosition;
        noteObject.LocalPosition = new Vector3(p.X, p.Y, (note.Time - beat - ZeroLineBeatsEarly) / BeatsShownAhead * NeckLength);
    }

    /// <summary>One texture repeat per six beats, moving with the notes.</summary>
    public void UpdateNeckTextureOffset()
    {
        var renderer = NeckRenderer;
        if (renderer is null) return;
        var material = renderer.Material;
        float beat = Player.GetCurrentBeat(false);
        material.MainTextureOffset = new Vector2(material.MainTextureOffset.X, (beat - 0.5f) / -BeatsShownAhead + 1f);
    }

    public static Vector3 GetStartPosition(int stringIndex) =>
        new(stringIndex is >= 0 and <= 3 ? StringX[stringIndex] : StringX[4], 0f, NeckLength);

    public static bool IsInHitZone(SceneObject noteObject)
    {
        float z = noteObject.LocalPosition.Z;
        return z < HitZoneBeginning && z > HitZoneEnd;
    }

    public static float GetGuitarNeckLength() => NeckLength;
    public static float GetHitZoneBeginning() => HitZoneBeginning;
    public static float GetHitZoneEnd() => HitZoneEnd;
    public float GetNeckMoveOffset() => Clock.DeltaTime * Player.Song.BeatsPerMinute / 360f;

    private MeshRenderer? _neckRenderer;

    private MeshRenderer? NeckRenderer =>
        _neckRenderer is { } cached && cached.SceneObject == GuitarNeckObject
            ? cached
            : _neckRenderer = GuitarNeckObject?.GetComponent<MeshRenderer>();

    private SceneObject MakeHiddenNoteObject(Note note)
    {
        var noteObject = InstantiateNoteFromTemplate(note.StringIndex);
        CreateTrailObject(noteObject, note);
        SetRendererOn(noteObject, false);
        noteObject.SetActive(false);
        return noteObject;
    }

    private static void SetParentKeepingWorldSize(SceneObject child, SceneObject parent)
    {
        var world = child.LossyScale;
        var parentScale = parent.LossyScale;
        child.SetParent(parent);
        child.LocalScale = new Vector3(world.X / parentScale.X, world.Y / parentScale.Y, world.Z / parentScale.Z);
    }

    /// <summary>The note's sprite renderer is on: it is shown and not yet hit or missed.</summary>
    private static bool IsRendererOn(SceneObject obj) => obj.GetComponent<SpriteRenderer>() is { Enabled: true };

    private static void SetRendererOn(SceneObject obj, bool on)
    {
        if (obj.GetComponent<SpriteRenderer>() is { } sprite) sprite.Enabled = on;
        if (obj.GetComponent<MeshRenderer>() is { } mesh) mesh.Enabled = on;
    }
}
