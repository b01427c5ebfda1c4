using Brindlewick.Engine.Graphics;

namespace Brindlewick.Game;

public sealed partial class MenuController
{
    /// <summary>The countdown label's colour while a boost runs.</summary>
    public static readonly Rgba CountdownRunning = new(255, 0, 0);

    // Whole seconds on the countdown label; -1 when it shows no countdown.
    private long _x2SpeedShownSeconds = -1;

    /// <summary>The speed boost panel.</summary>
    public X2SpeedPanel x2SpeedPanel = null!;

    partial void OpenX2SpeedPanel() => x2SpeedPanel.OpenMe();

    // Scaled frame time: the boost runs only while the board's frame work runs, and its remainder is saved.
    partial void CalculateX2SpeedTime(float deltaTime)
    {
        if (!DataParam.x2speed) return;
        DataParam.timeX2Speed -= deltaTime;
        // The label shows whole seconds: format it when they change, not every frame.
        var shown = (long)Math.Abs(Math.Round((double)DataParam.timeX2Speed * 1000.0, MidpointRounding.AwayFromZero)) / 1000;
        if (shown != _x2SpeedShownSeconds)
        {
            _x2SpeedShownSeconds = shown;
            countx2SpeedText.text = DataParam.ConvertTime(DataParam.timeX2Speed, 0);
        }
        if (countx2SpeedText.color != CountdownRunning) countx2SpeedText.color = CountdownRunning;
        if (DataParam.timeX2Speed > 0) return;
        DataParam.x2speed = false;
        DataParam.speedX = 0;
        countx2SpeedText.text = "";
        _x2SpeedShownSeconds = -1;
        countx2SpeedText.color = colorBrow;
        Experience.DisplayGoldPerSecond();
        // An open panel would still offer nothing past the step that just ran out.
        if (x2SpeedPanel.IsOpen) x2SpeedPanel.OpenMe();
    }
}
