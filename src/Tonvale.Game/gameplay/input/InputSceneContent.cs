using Tonvale.Engine.Input;
using Tonvale.Engine.Scene;
using Tonvale.Game.Flow;

namespace Tonvale.Game.Gameplay;

/// <summary>
/// The string input's part of the scene: the string state on "Guitar" and the drivers that feed it,
/// the keyboard keys of the five strings and the (switched-off) autoplay driver.
/// </summary>
public static class InputSceneContent
{
    /// <summary>Keys of the strings from the left: the home row under the fingers of both hands.</summary>
    public static readonly Key[] StringKeys = [Key.D, Key.F, Key.J, Key.K, Key.L];

    /// <summary>
    /// Adds the string state and its drivers to <paramref name="guitarObject"/>, and gives each string
    /// button that already exists its key. Call it after the string buttons are built.
    /// </summary>
    public static ControlInput Build(GameScene scene, GameLogic logic, SceneObject guitarObject)
    {
        var input = guitarObject.GetComponent<ControlInput>() ?? guitarObject.AddComponent<ControlInput>();
        if (guitarObject.GetComponent<TouchControl>() is null) logic.Touch = guitarObject.AddComponent<TouchControl>();
        logic.Touch.MainCamera = logic.MainCamera;
        guitarObject.AddComponent<KeyboardControl>();
        guitarObject.AddComponent<GamepadControl>();
        var autoplay = guitarObject.AddComponent<AutoplayControl>();
        autoplay.ControlInput = input;
        autoplay.Gameplay = logic.Guitar;
        autoplay.Enabled = false;
        AssignKeys(scene);
        return input;
    }

    /// <summary>Gives string button i the key <see cref="StringKeys"/>[i], where the button exists and has no key yet.</summary>
    public static void AssignKeys(GameScene scene)
    {
        for (int i = 0; i < StringKeys.Length; i++)
        {
            if (scene.Find("StringButton" + (i + 1))?.GetComponent<StringButton>() is { } button && button.Key == Key.None)
                button.Key = StringKeys[i];
        }
    }

    /// <summary>The text of a key as a string button's label shows it.</summary>
    public static string KeyLabel(Key key) => key switch
    {
        Key.None => "",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        _ => key.ToString(),
    };
}
