using System.Runtime.InteropServices;

namespace Brindlewick.Desktop;

/// <summary>
/// Points the ALSA library's error reporter at a no-op, so a machine without a sound card hears only the
/// game's own one line about it instead of the library's dozens.
/// </summary>
internal static class QuietAlsa
{
    // Held for the life of the process: ALSA keeps the pointer.
    private static ErrorHandler? _handler;

    // The C type is variadic; the handler reads none of its arguments, so a fixed signature is safe to receive it.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(nint file, int line, nint function, int err, nint format);

    /// <summary>Installs the no-op reporter; does nothing where there is no ALSA library.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || _handler is not null) return;
        try
        {
            _handler = static (_, _, _, _, _) => { };
            _ = snd_lib_error_set_handler(Marshal.GetFunctionPointerForDelegate(_handler));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _handler = null;
        }
    }

#pragma warning disable SYSLIB1054 // LibraryImport would need unsafe code enabled for the program.
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(nint handler);
#pragma warning restore SYSLIB1054
}
