using System.Runtime.InteropServices;
using Tarnwick.Engine;

namespace Tarnwick.Desktop;

/// <summary>
/// glFlush, which raylib does not expose. On a software rasteriser (llvmpipe) a flush hands the commands so far to
/// the raster threads and returns, so flushing during a pass lets them shade pixels while this thread goes on
/// transforming the next meshes. Where the GL library or the entry point cannot be found this is a no-op.
/// </summary>
static unsafe class GlFlush
{
    static delegate* unmanaged<void> flush;
    static bool resolved;

    public static void Now()
    {
        if (!resolved) Resolve();
        if (flush != null) flush();
    }

    static void Resolve()
    {
        resolved = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var fn))
            {
                flush = (delegate* unmanaged<void>)fn;
                return;
            }
        Log.Warn("glFlush not found; frames are drawn without mid-pass flushes");
    }
}
