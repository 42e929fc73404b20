namespace Tonvale.Engine.Storage;

/// <summary>The system's reason for a failed file operation in the player's words: "No space left on device",
/// without the path the runtime appends (the message names the file already).</summary>
public static class IoReason
{
    public static string Of(Exception e)
    {
        string message = e.Message;
        int cut = message.LastIndexOf(" : '", StringComparison.Ordinal);
        return cut > 0 && message.EndsWith('\'') ? message[..cut] : message;
    }
}
