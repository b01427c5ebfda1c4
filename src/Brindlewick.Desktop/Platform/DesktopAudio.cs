using Raylib_cs;

namespace Brindlewick.Desktop.Platform;

/// <summary>The audio device, or silence when the machine has none (said once).</summary>
public sealed class DesktopAudio : IDisposable
{
    private DesktopAudio(bool ready) => Ready = ready;

    /// <summary>True when an audio device was opened.</summary>
    public bool Ready { get; }

    public static DesktopAudio Open()
    {
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        if (!ready) Console.Error.WriteLine("Brindlewick: no audio device found; playing silently.");
        return new DesktopAudio(ready);
    }

    public void Dispose()
    {
        if (Ready) Raylib.CloseAudioDevice();
    }
}
