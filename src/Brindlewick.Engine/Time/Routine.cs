namespace Brindlewick.Engine.Time;

/// <summary>A running routine; stopped routines never resume.</summary>
public sealed class Routine
{
    internal readonly Stack<System.Collections.IEnumerator> Stack = new();
    internal object? Owner;
    internal double WaitUntilTime = double.NegativeInfinity;
    internal bool WaitReal;
    internal long ResumeFrame;
    internal Func<bool>? Until;
    internal Task? Task;

    /// <summary>False once the routine has finished or was stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the routine; it will not resume.</summary>
    public void Stop() => IsRunning = false;
}
