using System.Runtime.InteropServices;

namespace Stillshot.Platform;

/// <summary>
/// The few calls into the system's GL library that Raylib's bindings do not offer, found once. Where the library or
/// a call cannot be found, that call is missing and says so.
/// </summary>
internal static unsafe class SystemGl
{
    const int Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401, UnpackRowLength = 0x0CF2;

    static readonly nint library = Load();
    static readonly delegate* unmanaged<void> finish = (delegate* unmanaged<void>)Export("glFinish");
    static readonly delegate* unmanaged<void> flush = (delegate* unmanaged<void>)Export("glFlush");
    static readonly delegate* unmanaged<int, int, void> pixelStore = (delegate* unmanaged<int, int, void>)Export("glPixelStorei");
    static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, byte*, void> texSubImage =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, byte*, void>)Export("glTexSubImage2D");

    static nint Load()
    {
        string? name = OperatingSystem.IsLinux() ? "libGL.so.1"
            : OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : null;
        return name != null && NativeLibrary.TryLoad(name, out nint handle) ? handle : 0;
    }

    static nint Export(string name) => library != 0 && NativeLibrary.TryGetExport(library, name, out nint f) ? f : 0;

    /// <summary>glFinish: waits for the GPU's (or llvmpipe's) work. False, doing nothing, where it is missing.</summary>
    public static bool Finish()
    {
        if (finish == null) return false;
        finish();
        return true;
    }

    /// <summary>glFlush: hands the work so far to the GPU (or llvmpipe's threads) without waiting for it.</summary>
    public static void Flush()
    {
        if (flush != null) flush();
    }

    public static bool CanUploadLevels => pixelStore != null && texSubImage != null;

    /// <summary>
    /// glTexSubImage2D of RGBA bytes into one mip level of the bound texture, the rectangle's rows read out of a
    /// level <paramref name="rowLength"/> pixels wide. False, doing nothing, where the calls are missing.
    /// </summary>
    public static bool UploadLevel(int level, int x, int y, int w, int h, int rowLength, byte* data)
    {
        if (!CanUploadLevels) return false;
        pixelStore(UnpackRowLength, rowLength);
        texSubImage(Texture2D, level, x, y, w, h, Rgba, UnsignedByte, data);
        pixelStore(UnpackRowLength, 0);
        return true;
    }
}
