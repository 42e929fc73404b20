using System.Collections;
using Tonvale.Engine.Input;
using Tonvale.Engine.Scene;

namespace Tonvale.Game.Device;

/// <summary>
/// Shakes the first gamepad: on hits of tap notes and when the player switches vibration on. With no
/// gamepad connected, or when made without a scene, every call does nothing and nothing fails.
/// </summary>
public sealed class Vibrator : IDisposable
{
    private const int Pad = 0;
    private const float Strength = 1f;

    private readonly GameScene? _scene;
    private VibratorPulse? _pulse;
    private bool calledInit;

    /// <summary>A vibrator with no gamepad behind it.</summary>
    public Vibrator() { }

    /// <summary>A vibrator on the scene's rumble motors and gamepads.</summary>
    public Vibrator(GameScene scene) => _scene = scene;

    /// <summary>Gets ready to vibrate: makes the hidden scene object that times patterns.</summary>
    public void Init()
    {
        if (_scene is not null && _pulse is null)
        {
            var obj = _scene.CreateObject("Vibrator");
            _pulse = obj.AddComponent(new VibratorPulse(this));
        }
        calledInit = true;
    }

    public bool isInitialized() => calledInit;

    /// <summary>Rumbles for <paramref name="milliseconds"/>, replacing any pattern that was playing.</summary>
    public void Vibrate(long milliseconds)
    {
        if (!HasPad) return;
        _pulse?.StopPattern();
        if (milliseconds <= 0) return;
        _scene!.Rumble.Rumble(Pad, Strength, milliseconds / 1000f);
    }

    /// <summary>
    /// Plays a pattern of alternating off and on times in milliseconds, starting with an off time.
    /// <paramref name="repeat_index"/> is where the pattern starts again after its end; -1 plays it once.
    /// Without <see cref="Init"/> there is nothing to time the pattern with, and it does nothing.
    /// </summary>
    public void VibratePattern(long[] pattern, int repeat_index)
    {
        if (!HasPad || _pulse is null) return;
        _pulse.StopPattern();
        _scene!.Rumble.Stop(Pad);
        if (pattern.Length == 0 || repeat_index >= pattern.Length) return;
        _pulse.StartPattern(pattern, repeat_index);
    }

    /// <summary>Stops any vibration and pattern.</summary>
    public void Cancel()
    {
        _pulse?.StopPattern();
        if (HasPad) _scene!.Rumble.Stop(Pad);
    }

    public void Dispose()
    {
        Cancel();
        if (_pulse is not null && _scene is not null) _scene.Destroy(_pulse.SceneObject);
        _pulse = null;
    }

    private bool HasPad => _scene is not null && _scene.Input.IsGamepadConnected(Pad);

    internal void RumbleFor(float seconds)
    {
        if (HasPad) _scene!.Rumble.Rumble(Pad, Strength, seconds);
    }

    /// <summary>Times the steps of a pattern in real time: a pause of the game does not hold a vibration.</summary>
    private sealed class VibratorPulse(Vibrator owner) : Component
    {
        private const string TaskName = "CoPattern";

        public void StartPattern(long[] pattern, int repeatIndex) => StartTask(CoPattern((long[])pattern.Clone(), repeatIndex), TaskName);

        public void StopPattern() => StopTask(TaskName);

        private IEnumerator CoPattern(long[] pattern, int repeatIndex)
        {
            int i = 0;
            while (true)
            {
                float seconds = Math.Max(0, pattern[i]) / 1000f;
                // Even entries are pauses, odd entries are rumbles.
                if (i % 2 == 1 && seconds > 0) owner.RumbleFor(seconds);
                if (seconds > 0) yield return Wait.RealSeconds(seconds);
                i++;
                if (i < pattern.Length) continue;
                if (repeatIndex < 0) yield break;
                i = repeatIndex;
                // A repeating pattern of zero length would spin within one frame forever.
                if (AllZeroFrom(pattern, repeatIndex)) yield break;
            }
        }

        private static bool AllZeroFrom(long[] pattern, int start)
        {
            for (int k = start; k < pattern.Length; k++) if (pattern[k] > 0) return false;
            return true;
        }
    }
}
