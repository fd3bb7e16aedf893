using System.Runtime.InteropServices;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// SDL2 and OpenAL, which MonoGame opens by file name from its own folder. Inside a single file
/// its assembly has no folder, and the libraries wait where the bundle unpacked them: opened
/// first through the runtime, which knows that place, they are already in the process when
/// MonoGame asks for them by name. Run from a build folder, the runtime finds the same files
/// MonoGame would.
/// </summary>
internal static class BundledNatives
{
    public static string Sdl =>
        OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";

    public static string OpenAl =>
        OperatingSystem.IsWindows() ? "openal.dll" : OperatingSystem.IsMacOS() ? "libopenal.dylib" : "libopenal.so";

    /// <summary>Opens both, once; one missing is left for MonoGame to report in its own words.</summary>
    public static void Load()
    {
        foreach (var name in new[] { Sdl, OpenAl })
            NativeLibrary.TryLoad(name, typeof(BundledNatives).Assembly, null, out _);
    }
}
