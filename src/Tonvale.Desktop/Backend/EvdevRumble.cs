using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Tonvale.Engine;
using Tonvale.Engine.Input;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// Gamepad rumble on Linux through the kernel's force feedback: a rumble effect is uploaded to the pad's
/// event device (the EVIOCSFF request) and played by writing an EV_FF event to it; the effect's own length
/// ends it. The pad's device is found through sysfs: the n-th joystick event device that can rumble is
/// gamepad n. A pad that can't be found or opened makes rumble do nothing, said once in the log.
/// </summary>
public sealed class EvdevRumble : IRumble, IDisposable
{
    /// <summary>The request that uploads an effect; the kernel writes the effect's id back into the buffer.</summary>
    public delegate int IoctlCall(SafeFileHandle device, nuint request, Span<byte> effect);

    public const ushort EV_FF = 0x15;
    public const ushort FF_RUMBLE = 0x50;

    /// <summary>Layout of <c>struct ff_effect</c> and <c>struct input_event</c> for this process's word size.</summary>
    public static int EffectSize => IntPtr.Size == 8 ? 48 : 44;
    public static int EffectUnionOffset => 16;
    public static int EventSize => IntPtr.Size == 8 ? 24 : 16;

    /// <summary>_IOW('E', 0x80, struct ff_effect).</summary>
    public static nuint EVIOCSFF => (nuint)((1u << 30) | ((uint)EffectSize << 16) | ((uint)'E' << 8) | 0x80u);

    private readonly ILog _log;
    private readonly Func<int, string?> _findDevice;
    private readonly IoctlCall _ioctl;
    private readonly Pad[] _pads = new Pad[InputState.MaxGamepads];
    private readonly byte[] _effect = new byte[EffectSize];
    private readonly byte[] _event = new byte[EventSize];
    private bool _toldMissing, _toldFailure;

    /// <param name="findDevice">The event device of gamepad n, or null when there is none.</param>
    /// <param name="ioctl">The upload request; the system's own when null.</param>
    public EvdevRumble(ILog log, Func<int, string?>? findDevice = null, IoctlCall? ioctl = null)
    {
        _log = log;
        _findDevice = findDevice ?? (pad => FindPadDevice(pad));
        _ioctl = ioctl ?? SystemIoctl;
        for (int i = 0; i < _pads.Length; i++) _pads[i] = new Pad();
    }

    public void Rumble(int gamepad, float strength, float seconds)
    {
        if ((uint)gamepad >= (uint)_pads.Length || !(seconds > 0)) return;
        var pad = _pads[gamepad];
        if (!Open(gamepad, pad)) return;
        ushort magnitude = (ushort)MathF.Round(Math.Clamp(strength, 0f, 1f) * ushort.MaxValue);
        ushort length = (ushort)Math.Clamp(MathF.Round(seconds * 1000f), 1f, ushort.MaxValue);
        WriteRumbleEffect(_effect, pad.EffectId, length, magnitude, magnitude);
        if (_ioctl(pad.Device!.SafeFileHandle, EVIOCSFF, _effect) < 0)
        {
            Fail(pad, $"the pad refused the rumble effect (error {Marshal.GetLastPInvokeError()})");
            return;
        }
        pad.EffectId = BinaryPrimitives.ReadInt16LittleEndian(_effect.AsSpan(2));
        Send(pad, 1);
    }

    public void Stop(int gamepad)
    {
        if ((uint)gamepad >= (uint)_pads.Length) return;
        var pad = _pads[gamepad];
        if (pad.Device is not null && pad.EffectId >= 0) Send(pad, 0);
    }

    public void Dispose()
    {
        foreach (var pad in _pads) Close(pad);
    }

    /// <summary><c>struct ff_effect</c> for a rumble: no direction, trigger or delay, both motors given.</summary>
    public static void WriteRumbleEffect(Span<byte> effect, short id, ushort lengthMs, ushort strong, ushort weak)
    {
        effect.Clear();
        BinaryPrimitives.WriteUInt16LittleEndian(effect, FF_RUMBLE);
        BinaryPrimitives.WriteInt16LittleEndian(effect[2..], id);
        BinaryPrimitives.WriteUInt16LittleEndian(effect[10..], lengthMs);
        BinaryPrimitives.WriteUInt16LittleEndian(effect[EffectUnionOffset..], strong);
        BinaryPrimitives.WriteUInt16LittleEndian(effect[(EffectUnionOffset + 2)..], weak);
    }

    /// <summary><c>struct input_event</c> of type EV_FF: value 1 plays effect <paramref name="id"/> once, 0 stops it.</summary>
    public static void WritePlayEvent(Span<byte> ev, short id, int value)
    {
        ev.Clear();
        int at = IntPtr.Size == 8 ? 16 : 8;
        BinaryPrimitives.WriteUInt16LittleEndian(ev[at..], EV_FF);
        BinaryPrimitives.WriteUInt16LittleEndian(ev[(at + 2)..], (ushort)id);
        BinaryPrimitives.WriteInt32LittleEndian(ev[(at + 4)..], value);
    }

    private void Send(Pad pad, int value)
    {
        WritePlayEvent(_event, pad.EffectId, value);
        try
        {
            pad.Device!.Write(_event);
            pad.Device.Flush();
        }
        catch (IOException e)
        {
            Fail(pad, e.Message);
        }
    }

    private bool Open(int gamepad, Pad pad)
    {
        if (pad.Device is not null) return true;
        // A pad plugged in later is looked for again, but not on every hit.
        if (pad.LastLook is { } last && last.Elapsed < TimeSpan.FromSeconds(5)) return false;
        pad.LastLook = Stopwatch.StartNew();
        string? path = _findDevice(gamepad);
        if (path is null)
        {
            if (!_toldMissing) _log.Info("No gamepad that can rumble was found; vibration does nothing.");
            _toldMissing = true;
            return false;
        }
        try
        {
            pad.Device = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
            pad.EffectId = -1;
            _log.Info($"Gamepad {gamepad} rumbles through {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_toldFailure) _log.Warning($"The gamepad's device {path} can't be opened for rumble: {e.Message}");
            _toldFailure = true;
            return false;
        }
    }

    private void Fail(Pad pad, string why)
    {
        if (!_toldFailure) _log.Warning("Gamepad rumble stopped working: " + why);
        _toldFailure = true;
        Close(pad);
        pad.LastLook = Stopwatch.StartNew();
    }

    private static void Close(Pad pad)
    {
        try { pad.Device?.Dispose(); }
        catch (IOException) { }
        pad.Device = null;
        pad.EffectId = -1;
    }

    /// <summary>
    /// The event device of the <paramref name="gamepad"/>-th joystick that can rumble, from sysfs
    /// (<c>class/input/eventN/device</c> holds a <c>jsM</c> entry and its force feedback bits include FF_RUMBLE).
    /// </summary>
    public static string? FindPadDevice(int gamepad, string sysRoot = "/sys", string devRoot = "/dev")
    {
        string classInput = Path.Combine(sysRoot, "class", "input");
        if (!Directory.Exists(classInput)) return null;
        var found = new List<(int Number, string Name)>();
        try
        {
            foreach (string entry in Directory.EnumerateFileSystemEntries(classInput, "event*"))
            {
                string name = Path.GetFileName(entry);
                if (!int.TryParse(name.AsSpan(5), out int number)) continue;
                string device = Path.Combine(entry, "device");
                if (!Directory.Exists(device) || !Directory.EnumerateFileSystemEntries(device, "js*").Any()) continue;
                string ff = Path.Combine(device, "capabilities", "ff");
                if (File.Exists(ff) && HasBit(File.ReadAllText(ff), FF_RUMBLE)) found.Add((number, name));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        found.Sort((a, b) => a.Number.CompareTo(b.Number));
        return gamepad < found.Count ? Path.Combine(devRoot, "input", found[gamepad].Name) : null;
    }

    /// <summary>A sysfs bit mask: hex words of the machine's word size, the highest first, separated by blanks.</summary>
    public static bool HasBit(string mask, int bit)
    {
        string[] words = mask.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int wordBits = IntPtr.Size * 8;
        int index = words.Length - 1 - bit / wordBits;
        if (index < 0) return false;
        return ulong.TryParse(words[index], System.Globalization.NumberStyles.HexNumber, null, out ulong word)
            && (word >> (bit % wordBits) & 1) != 0;
    }

    private static int SystemIoctl(SafeFileHandle device, nuint request, Span<byte> effect)
    {
        bool added = false;
        device.DangerousAddRef(ref added);
        try
        {
            unsafe
            {
                fixed (byte* data = effect) return ioctl((int)device.DangerousGetHandle(), request, data);
            }
        }
        finally
        {
            if (added) device.DangerousRelease();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int ioctl(int fd, nuint request, byte* argument);

    private sealed class Pad
    {
        public FileStream? Device;
        public short EffectId = -1;
        public Stopwatch? LastLook;
    }
}
