namespace Tonvale.Game.Device;

/// <summary>
/// Turns a chosen file into a playable song. The program gives the picker one that knows the decoders;
/// tests give it a fake.
/// </summary>
public interface IAudioFileLoader
{
    /// <summary>
    /// Loads the file at <paramref name="path"/> with its tags and clip. Runs on a worker thread and may take
    /// a while. A file that can't be played throws, with a message written for the player.
    /// </summary>
    PickedAudio Load(string path);
}
