using System.Runtime.InteropServices;
using Raylib_cs;
using Tonvale.Engine.Input;

namespace Tonvale.Desktop.Backend;

public sealed partial class RaylibHost
{
    /// <summary>Hands files dropped onto the window since the last frame to the scene's input.</summary>
    private static unsafe void ReadDroppedFiles(InputState input)
    {
        if (!Raylib.IsFileDropped()) return;
        FilePathList list = Raylib.LoadDroppedFiles();
        try
        {
            var paths = new string[list.Count];
            for (int i = 0; i < paths.Length; i++) paths[i] = Marshal.PtrToStringUTF8((nint)list.Paths[i]) ?? "";
            input.DropFiles(paths);
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }
}
