using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;
using Tonvale.Desktop.Backend;
using Tonvale.Desktop.Tests.Commands;
using Tonvale.Engine;
using Tonvale.Engine.Headless;
using Tonvale.Engine.Storage;
using Tonvale.Game;

namespace Tonvale.Desktop.Tests.Backend;

/// <summary>
/// A file standing in for the pad's event device: plays and stops are written into it for real, and the
/// upload request (which a plain file would refuse) is recorded and answered with an effect id.
/// </summary>
internal sealed class FakeEventDevice : IDisposable
{
    public readonly string Path = System.IO.Path.GetTempFileName();
    public readonly List<(nuint Request, byte[] Effect)> Uploads = new();
    public short NextId = 7;

    public int Ioctl(SafeFileHandle device, nuint request, Span<byte> effect)
    {
        Assert.False(device.IsInvalid);
        Uploads.Add((request, effect.ToArray()));
        if (BinaryPrimitives.ReadInt16LittleEndian(effect[2..]) < 0) BinaryPrimitives.WriteInt16LittleEndian(effect[2..], NextId);
        return 0;
    }

    public byte[] Written => File.ReadAllBytes(Path);

    public void Dispose() => File.Delete(Path);
}

public class RumbleLayoutTests
{
    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    [Fact]
    public void TheUploadAndPlayRequests_HaveTheKernelsLayoutForThisWordSize()
    {
        var effect = new byte[EvdevRumble.EffectSize];
        EvdevRumble.WriteRumbleEffect(effect, id: -1, lengthMs: 50, strong: 0xFFFF, weak: 0xFFFF);
        var ev = new byte[EvdevRumble.EventSize];
        EvdevRumble.WritePlayEvent(ev, id: 7, value: 1);
        if (IntPtr.Size == 8)
        {
            Assert.Equal((nuint)0x40304580u, EvdevRumble.EVIOCSFF);
            // type, id, direction, trigger (button, interval), replay (length, delay), padding, rumble (strong, weak), rest of the union.
            Assert.Equal("5000" + "FFFF" + "0000" + "00000000" + "3200" + "0000" + "0000" + "FFFF" + "FFFF" + new string('0', 56), Hex(effect));
            // time (16 bytes), type EV_FF, code = the effect's id, value.
            Assert.Equal(new string('0', 32) + "1500" + "0700" + "01000000", Hex(ev));
        }
        else
        {
            Assert.Equal((nuint)0x402C4580u, EvdevRumble.EVIOCSFF);
            Assert.Equal(44, effect.Length);
            Assert.Equal(new string('0', 16) + "1500" + "0700" + "01000000", Hex(ev));
        }
    }

    [Theory]
    [InlineData("107030000 0", 80, true)]          // a pad with rumble, periodic and gain effects
    [InlineData("3000000 0", 80, false)]           // periodic effects, no rumble
    [InlineData("10000", 80, false)]               // bit 16, not 80
    [InlineData("", 80, false)]
    public void TheForceFeedbackMask_IsReadHighestWordFirst(string mask, int bit, bool set)
    {
        // The sysfs words are as wide as the machine's; these masks are written for 64-bit words.
        if (IntPtr.Size != 8) return;
        Assert.Equal(set, EvdevRumble.HasBit(mask, bit));
    }

    [Fact]
    public void ThePadsDevice_IsTheNthJoystickThatCanRumble()
    {
        if (IntPtr.Size != 8) return;
        string sys = Directory.CreateTempSubdirectory("tonvale-sys-").FullName;
        try
        {
            void Device(string eventName, bool joystick, string ff)
            {
                string device = Path.Combine(sys, "class", "input", eventName, "device");
                Directory.CreateDirectory(Path.Combine(device, "capabilities"));
                if (joystick) Directory.CreateDirectory(Path.Combine(device, "js0"));
                File.WriteAllText(Path.Combine(device, "capabilities", "ff"), ff + "\n");
            }
            Device("event2", joystick: false, "107030000 0");   // a keyboard that rumbles is not a pad
            Device("event11", joystick: true, "107030000 0");
            Device("event5", joystick: true, "0");                  // a pad without motors
            Device("event9", joystick: true, "10000 0");
            Assert.Equal("/dev/input/event9", EvdevRumble.FindPadDevice(0, sys, "/dev"));
            Assert.Equal("/dev/input/event11", EvdevRumble.FindPadDevice(1, sys, "/dev"));
            Assert.Null(EvdevRumble.FindPadDevice(2, sys, "/dev"));
            Assert.Null(EvdevRumble.FindPadDevice(0, Path.Combine(sys, "none"), "/dev"));
        }
        finally
        {
            Directory.Delete(sys, recursive: true);
        }
    }

    [Fact]
    public void WithNoPadToRumble_NothingFails_AndTheLogSaysSoOnce()
    {
        var log = new MemoryLog();
        using var rumble = new EvdevRumble(log, _ => null, (_, _, _) => throw new InvalidOperationException("no device, no upload"));
        rumble.Rumble(0, 1f, 0.05f);
        rumble.Rumble(1, 1f, 0.05f);
        rumble.Stop(0);
        Assert.Single(log.Lines);

        using var missing = new EvdevRumble(log, _ => "/nonexistent/event0", (_, _, _) => 0);
        missing.Rumble(0, 1f, 0.05f);
        Assert.Contains(log.Lines, l => l.Contains("/nonexistent/event0"));
    }
}

/// <summary>
/// A built-in song played by itself with a pad connected, up to its first hits. The controller keeps its
/// vibrator in a static field that every scene's start replaces, so these run alone.
/// </summary>
[CollectionDefinition(nameof(RumbleEndToEnd), DisableParallelization = true)]
public sealed class RumbleEndToEnd;

[Collection(nameof(RumbleEndToEnd))]
public class RumbleHitTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHit_UploadsAFiftyMillisecondRumbleAndPlaysIt_OnlyWithVibrationOn(bool vibration)
    {
        using var device = new FakeEventDevice();
        var prefs = new PreferenceStore();
        prefs.SetString("Vibrate@", vibration ? "1" : "");
        var host = new HeadlessHost(prefs);
        host.Audio.SecondsPerUpdate = 1.0 / 60;
        host.Scene.Rumble = new EvdevRumble(host.Log, pad => pad == 0 ? device.Path : null, device.Ioctl);
        host.Scene.Input.SetGamepad(0, true);
        var logic = GameSceneContent.Build(host.Scene, GameAssets.None);
        var notice = host.Scene.CreateObject("Notice").AddComponent<Notice>();
        var command = CommandLine.Parse(["play", BadSongFiles.BuiltIn("ufo.ogg"), "--autoplay"]);
        Program.AddPlayCommand(host.Scene, logic, notice, command);

        // Decoding and analysis run on threads of their own: game time runs at about four times real time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var pace = new AnalysisPace(logic);
        for (int i = 0; i < 60 * 60 && (vibration ? device.Uploads.Count < 2 : logic.Guitar.NumNotesHit < 3) && clock.Elapsed < TimeSpan.FromSeconds(120); i++)
        {
            pace.WaitAhead();
            host.Step();
            Thread.Sleep(4);
        }
        Assert.True(logic.Guitar.NumNotesHit >= 2, $"{logic.Guitar.NumNotesHit} notes hit, {logic.Guitar.NumNotesMissed} missed");
        ((IDisposable)host.Scene.Rumble).Dispose();
        if (!vibration)
        {
            Assert.Empty(device.Uploads);
            Assert.Empty(device.Written);
            return;
        }

        var expected = new byte[EvdevRumble.EffectSize];
        EvdevRumble.WriteRumbleEffect(expected, -1, 50, 0xFFFF, 0xFFFF);
        Assert.Equal(EvdevRumble.EVIOCSFF, device.Uploads[0].Request);
        Assert.Equal(expected, device.Uploads[0].Effect);
        // Later hits update the same effect.
        EvdevRumble.WriteRumbleEffect(expected, 7, 50, 0xFFFF, 0xFFFF);
        Assert.Equal(expected, device.Uploads[1].Effect);

        var play = new byte[EvdevRumble.EventSize];
        EvdevRumble.WritePlayEvent(play, 7, 1);
        byte[] written = device.Written;
        Assert.True(written.Length >= 2 * play.Length);
        Assert.Equal(play, written[..play.Length]);
        Assert.Equal(play, written[play.Length..(2 * play.Length)]);
    }
}
