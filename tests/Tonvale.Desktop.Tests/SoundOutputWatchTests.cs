/*
 * Runs a headless scene in which the watch reports changes in the sound output through a notice.
 * Each check clears the drawn texts, advances one step, and reads what the notice drew in it.
 */
using Tonvale.Engine.Headless;

namespace Tonvale.Desktop.Tests;

public class SoundOutputWatchTests
{
    private readonly HeadlessHost _host = new();
    private readonly Notice _notice;

    public SoundOutputWatchTests()
    {
        _notice = _host.Scene.CreateObject("Notice").AddComponent<Notice>();
        _host.Scene.CreateObject("Sound Output Watch").AddComponent<SoundOutputWatch>().Notice = _notice;
        _host.Draw.Texts = [];
    }

    private string Shown()
    {
        _host.Draw.Texts!.Clear();
        _host.Step();
        // The last text drawn is left out of the comparison, so only the message's own words are
        // joined.
        return _notice.IsShown ? string.Join(' ', _host.Draw.Texts.Take(_host.Draw.Texts.Count - 1)) : "";
    }

    [Fact]
    public void TheSoundGoingAndComingBack_IsSaidEachTime()
    {
        // Sound has to be heard first: a run that never had any says nothing.
        _host.Audio.IsAudible = true;
        Assert.Equal("", Shown());

        _host.Audio.IsAudible = false;
        Assert.Equal(SoundOutputWatch.LostMessage, Shown());
        _host.Audio.IsAudible = true;
        Assert.Equal(SoundOutputWatch.BackMessage, Shown());
        _host.Run(6);
        Assert.Equal("", Shown());
    }

    [Fact]
    public void ARunWithoutSound_SaysNothing()
    {
        _host.Run(10);
        Assert.False(_notice.IsShown);
    }
}
