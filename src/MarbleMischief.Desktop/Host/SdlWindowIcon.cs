using System.Runtime.InteropServices;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// Puts a picture painted by code on the window as its icon, through the SDL library MonoGame
/// has already loaded (MonoGame itself only takes an icon file shipped beside the program).
/// </summary>
internal static class SdlWindowIcon
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint r, uint g, uint b, uint a);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetIcon(IntPtr window, IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurface(IntPtr surface);

    /// <summary>True when the icon was set; a platform without SDL keeps its default icon.</summary>
    public static bool TrySet(IntPtr window, TextureData icon)
    {
        if (window == IntPtr.Zero) return false;
        if (!NativeLibrary.TryLoad(BundledNatives.Sdl, typeof(SdlWindowIcon).Assembly, null, out var sdl)) return false;
        if (!NativeLibrary.TryGetExport(sdl, "SDL_CreateRGBSurfaceFrom", out var create)
            || !NativeLibrary.TryGetExport(sdl, "SDL_SetWindowIcon", out var set)
            || !NativeLibrary.TryGetExport(sdl, "SDL_FreeSurface", out var free)) return false;
        var pixels = GCHandle.Alloc(icon.Pixels, GCHandleType.Pinned);
        try
        {
            // RGBA bytes in memory order, read as little-endian words.
            var surface = Marshal.GetDelegateForFunctionPointer<CreateSurfaceFrom>(create)(
                pixels.AddrOfPinnedObject(), icon.Width, icon.Height, 32, icon.Width * 4, 0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
            if (surface == IntPtr.Zero) return false;
            // SDL copies the pixels, so the surface goes at once.
            Marshal.GetDelegateForFunctionPointer<SetIcon>(set)(window, surface);
            Marshal.GetDelegateForFunctionPointer<FreeSurface>(free)(surface);
            return true;
        }
        finally
        {
            pixels.Free();
        }
    }
}
