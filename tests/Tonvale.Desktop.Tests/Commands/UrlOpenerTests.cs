/*
 * Follows a link from a menu click to the program that opens it, with a shell script in place of
 * the real xdg-open. FakeOpenerFolder writes that script with a chosen exit code and gives back
 * the arguments it recorded; pointing SearchPath at its folder keeps a real browser from starting.
 * Through the game the opener runs on a worker, so Settle must come before the checks, while a
 * direct call to Open returns the outcome itself. On Windows the tests return at once.
 */
using Tonvale.Desktop.Services;
using Tonvale.Engine;
using Tonvale.Engine.Headless;
using Tonvale.Game;
using Tonvale.Game.Device;

namespace Tonvale.Desktop.Tests.Commands;

/// <summary>A folder with a stand-in xdg-open that writes each argument it gets on a line of its own.</summary>
public sealed class FakeOpenerFolder : IDisposable
{
    /// <summary>
    /// Each instance gets a new folder of its own, so tests running side by side don't mix their
    /// records. Dispose removes it with all its contents.
    /// </summary>
    public readonly string Folder = Directory.CreateTempSubdirectory("tonvale-opener-").FullName;
    public string Record => Path.Combine(Folder, "args.txt");

    public void Install(int exitCode)
    {
        if (OperatingSystem.IsWindows()) return;
        string script = Path.Combine(Folder, "xdg-open");
        // Lines are appended, one for each argument, so an address that was split into words, or
        // opened twice, would show up as extra lines.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> \"{Record}\"; done\nexit {exitCode}\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Empty when the script has not run, so a test can compare the result without looking for the
    /// file first.
    /// </summary>
    public string[] Recorded => File.Exists(Record) ? File.ReadAllLines(Record) : [];

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public class UrlOpenerTests
{
    /// <summary>
    /// Call this only after a click, since Worker is null until a link has been opened. Waiting
    /// lets the opener finish; the step after it gives the game a frame in which to act on the
    /// outcome, such as showing the toast.
    /// </summary>
    private static void Settle(HeadlessHost host, Game.Flow.GameLogic logic)
    {
        Assert.True(logic.Info.Links.Worker!.Wait(TimeSpan.FromSeconds(60)));
        host.Step();
    }

    [Fact]
    public void ARateClick_ReachesTheSystemOpener_AsOneEscapedHttpsArgument()
    {
        if (OperatingSystem.IsWindows()) return;
        using var fake = new FakeOpenerFolder();
        fake.Install(0);
        var host = new HeadlessHost();
        var logic = GameSceneContent.Build(host.Scene, GameAssets.None);
        // The space and the semicolon would matter to a shell. In the expected address they are
        // %20 and %3B, while - and ~ stay because URLs allow them as they are.
        logic.Info.googleDeveloperID = "Tonvale Games; rm -rf ~";
        logic.Info.Links.Opener = new SystemUrlOpener(host.Log) { SearchPath = fake.Folder };
        host.Step();
        logic.MenuScreenUI.MoreGame();
        Settle(host, logic);
        Assert.Equal(["https://play.google.com/store/apps/developer?id=Tonvale%20Games%3B%20rm%20-rf%20~"], fake.Recorded);
        // No toast text at all: the address is shown only when opening fails.
        Assert.Null(host.Scene.FindComponent<SimpleToast>()!.LastText);
    }

    [Fact]
    public void AFailingOpener_OrNoneOnThePath_ShowsTheAddress()
    {
        if (OperatingSystem.IsWindows()) return;
        using var fake = new FakeOpenerFolder();
        fake.Install(4);
        var log = new MemoryLog();
        const string url = "https://example.com/page";
        Assert.False(new SystemUrlOpener(log) { SearchPath = fake.Folder }.Open(url));
        // The script did run and got the address; only its exit code 4 makes Open return false.
        Assert.Equal([url], fake.Recorded);
        Assert.False(new SystemUrlOpener(log) { SearchPath = Path.Combine(fake.Folder, "none") }.Open(url));

        var host = new HeadlessHost();
        var logic = GameSceneContent.Build(host.Scene, GameAssets.None);
        logic.Info.Links.Opener = new SystemUrlOpener(host.Log) { SearchPath = fake.Folder };
        host.Step();
        logic.MenuOnClickRateGame();
        Settle(host, logic);
        // When the opener fails the toast carries the whole address, so the player can still reach
        // the page by hand.
        Assert.Contains("https://play.google.com/store/apps/details?id=com.tonvale.guitar", host.Scene.FindComponent<SimpleToast>()!.LastText);
    }

    [Fact]
    public void OnlyExecutableFilesInAbsoluteFolders_AreFoundOnThePath()
    {
        if (OperatingSystem.IsWindows()) return;
        using var fake = new FakeOpenerFolder();
        string plain = Path.Combine(fake.Folder, "xdg-open");
        File.WriteAllText(plain, "");
        File.SetUnixFileMode(plain, UnixFileMode.UserRead);
        // The name matches, but a file that can't be executed is passed over.
        Assert.Null(SystemUrlOpener.FindOnPath("xdg-open", fake.Folder));
        fake.Install(0);
        // The relative folder comes first and is skipped, as what it means depends on the current
        // directory; the search goes on to the absolute one.
        Assert.Equal(plain, SystemUrlOpener.FindOnPath("xdg-open", "relative/bin" + Path.PathSeparator + fake.Folder));
        Assert.Null(SystemUrlOpener.FindOnPath("xdg-open", "relative/bin"));
    }
}
