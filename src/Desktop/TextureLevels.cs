using System.Runtime.InteropServices;

namespace MindMint.Desktop;

/// <summary>
/// The two OpenGL 1.1 calls raylib does not offer: binding a texture and defining one of its mip levels. Every desktop
/// OpenGL library exports them by name. Without them, large pictures are uploaded in one go.
/// </summary>
internal static unsafe class TextureLevels
{
    private const uint Texture2D = 0x0DE1, Rgba = 0x1908, Rgba8 = 0x8058, UnsignedByte = 0x1401;

    private static readonly delegate* unmanaged<uint, uint, void> Bind;
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> Define;

    static TextureLevels()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var gl)) return;
        if (NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(gl, "glTexImage2D", out var define))
        {
            Bind = (delegate* unmanaged<uint, uint, void>)bind;
            Define = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)define;
        }
    }

    public static bool Available => Bind != null && Define != null;

    /// <summary>Defines mip level <paramref name="level"/> of texture <paramref name="id"/> from 8-bit RGBA pixels.</summary>
    public static void DefineLevel(uint id, int level, int width, int height, void* pixels)
    {
        Bind(Texture2D, id);
        // Every level must have the internal format raylib gave the top one, or the texture is incomplete.
        Define(Texture2D, level, (int)Rgba8, width, height, 0, Rgba, UnsignedByte, pixels);
        Bind(Texture2D, 0);
    }
}
