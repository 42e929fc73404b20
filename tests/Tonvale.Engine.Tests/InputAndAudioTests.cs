/*
 * Covers keys, channel playback and sample storage without a window or a sound device. Key events
 * take effect when a frame begins, playback moves on by a fixed time per host step, and the sample
 * buffer is filled and read directly.
 */
using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Engine.Input;

namespace Tonvale.Engine.Tests;

public class InputAndAudioTests
{
    [Fact]
    public void KeyDown_IsTrueForOneFrame_EvenForAPressShorterThanAFrame()
    {
        var input = new InputState();
        // Press and release both arrive before the frame begins. The press must show in the first
        // frame and the release in the next, or a quick tap would be lost.
        input.SetKey(Key.Escape, true);
        input.SetKey(Key.Escape, false);
        input.BeginFrame();
        Assert.True(input.GetKeyDown(Key.Escape));
        input.BeginFrame();
        Assert.False(input.GetKey(Key.Escape));
        Assert.True(input.GetKeyUp(Key.Escape));
    }

    [Fact]
    public void Channel_ResumesAfterPause_AndRewindsToZeroAtTheEnd()
    {
        var host = new HeadlessHost();
        host.Audio.SecondsPerUpdate = 0.25;
        var channel = host.Scene.CreateObject("a").AddComponent<AudioChannel>();
        // 44,100 mono samples at 44,100 Hz last one second, so four playing steps of 0.25 reach
        // the end. One step runs before the pause and three after it; the paused step adds
        // nothing.
        channel.Clip = AudioClip.FromSamples("c", new short[44100], 1, 44100);
        channel.Play();
        host.Step();
        channel.Pause();
        host.Step();
        Assert.Equal(0.25f, channel.Time, 3);
        channel.Play();
        host.Step();
        host.Step();
        host.Step();
        Assert.Equal(0f, channel.Time);
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void PcmBuffer_ReadsAcrossBlocks_AndDownmixes()
    {
        var pcm = new PcmBuffer(2, 44100);
        var samples = new short[(PcmBuffer.BlockFrames + 10) * 2];
        for (int i = 0; i < samples.Length; i += 2) { samples[i] = 1000; samples[i + 1] = 3000; }
        pcm.Append(samples);
        var mono = new float[20];
        // Ten frames come from the end of the first block and ten from the start of the second.
        Assert.Equal(20, pcm.CopyMono(PcmBuffer.BlockFrames - 10, mono));
        // The mix is the mean, (1000 + 3000) / 2 = 2000, and the difference is half of left minus
        // right, (1000 - 3000) / 2 = -1000.
        Assert.All(mono, v => Assert.Equal(2000f / 32768f, v, 5));
        Assert.Equal(20, pcm.CopyMono(PcmBuffer.BlockFrames - 10, mono, difference: true));
        Assert.All(mono, v => Assert.Equal(-1000f / 32768f, v, 5));
        Assert.Equal(0, pcm.CopyMono(PcmBuffer.BlockFrames + 10, mono));
    }
}
