using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Moves the window's OpenGL context from the thread that opened the window to the thread that
/// draws (on X, through GLX), and sets the swap interval on a context moved so, which the window
/// library would refuse: it only knows the context as current on the thread that opened it.
/// </summary>
internal static partial class GlxContext
{
    private const string LIBRARY = "libGL.so.1";

    /// <summary>A context with the display and the drawable it was current on.</summary>
    public readonly record struct Binding(IntPtr display, nuint drawable, IntPtr context);

    /// <summary>Releases this thread's current context; false (nothing changed) when there is none or GLX cannot be reached.</summary>
    public static bool TryRelease(out Binding binding)
    {
        binding = default;
        try
        {
            var context = glXGetCurrentContext();
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (context == IntPtr.Zero || display == IntPtr.Zero || drawable == 0) return false;
            if (glXMakeCurrent(display, 0, IntPtr.Zero) == 0) return false;
            binding = new Binding(display, drawable, context);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Makes the context of <paramref name="binding"/> current on this thread.</summary>
    public static bool MakeCurrent(in Binding binding)
    {
        try { return glXMakeCurrent(binding.display, binding.drawable, binding.context) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Frames the driver waits for the display between swaps (0: none); false when the driver offers no way to set it.</summary>
    public static unsafe bool SetSwapInterval(in Binding binding, int interval)
    {
        try
        {
            var ext = (delegate* unmanaged<IntPtr, nuint, int, void>)GetProc("glXSwapIntervalEXT"u8);
            if (ext != null)
            {
                ext(binding.display, binding.drawable, interval);
                return true;
            }
            var mesa = (delegate* unmanaged<uint, int>)GetProc("glXSwapIntervalMESA"u8);
            return mesa != null && mesa((uint)interval) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static unsafe IntPtr GetProc(ReadOnlySpan<byte> name)
    {
        Span<byte> zeroEnded = stackalloc byte[name.Length + 1];
        name.CopyTo(zeroEnded);
        fixed (byte* text = zeroEnded) return glXGetProcAddressARB(text);
    }

    [LibraryImport(LIBRARY)] private static partial IntPtr glXGetCurrentContext();
    [LibraryImport(LIBRARY)] private static partial IntPtr glXGetCurrentDisplay();
    [LibraryImport(LIBRARY)] private static partial nuint glXGetCurrentDrawable();
    [LibraryImport(LIBRARY)] private static partial int glXMakeCurrent(IntPtr display, nuint drawable, IntPtr context);
    [LibraryImport(LIBRARY)] private static unsafe partial IntPtr glXGetProcAddressARB(byte* name);
}
