using System.Runtime.InteropServices;

namespace Vorn.Platform.Backend;

/// <summary>rlgl functions that Raylib-cs 7.0.2 binds wrongly: its rlBlitFramebuffer takes none of the nine arguments.</summary>
internal static partial class RlglNative
{
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
