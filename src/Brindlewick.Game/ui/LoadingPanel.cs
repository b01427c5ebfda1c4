using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>
/// The loading screen: the version line, a bar that fills in 1.5 seconds, a hint, and the no-internet panel.
/// The game scene loads behind it and appears once the bar is full and the backend answers.
/// </summary>
public sealed class LoadingPanel : GameBehaviour
{
    /// <summary>Seconds a full bar takes, in frame time.</summary>
    public const float FillSeconds = 1.5f;

    public Image fillImage = null!;
    public Label versionText = null!;
    public SceneObject hintText = null!;
    public SceneObject checkInternetPanel = null!;

    /// <summary>The background load of the next scene; set before the first frame.</summary>
    public SceneLoadOperation? currentLoadingOperation;

    /// <summary>How many times the bar has filled, and how many fills are needed.</summary>
    public int countFill, maxCountFill;

    /// <summary>Starts the background load of scene <c>index</c>; the host supplies it.</summary>
    public Func<int, SceneLoadOperation> loadScene = null!;

    protected override void Start()
    {
        if (Game.LoadingPanel is null || Game.LoadingPanel.gameObject.IsDestroyed) Game.LoadingPanel = this;
        // Every loading screen carries the version line, not only the first one.
        versionText.text = "Version: " + Services.Device.AppVersion;
        currentLoadingOperation = loadScene(DataParam.nextSceneAfterLoad);
        fillImage.fillAmount = 0;
        countFill = 0;
        maxCountFill = 1;
        currentLoadingOperation.allowSceneActivation = false;
        if (Services.Reachability.IsOnline) Game.RemoteConfiguration?.InitializeServices();
        else checkInternetPanel.SetActive(true);
        hintText.SetActive(true);
    }

    protected override void Update(float dt)
    {
        if (checkInternetPanel.activeSelf) return;
        fillImage.fillAmount = Math.Min(1f, fillImage.fillAmount + dt / FillSeconds);
        if (fillImage.fillAmount < 1f) return;
        countFill++;
        if (countFill < maxCountFill) fillImage.fillAmount = 0;
        else if (Services.Reachability.IsOnline) currentLoadingOperation!.allowSceneActivation = true;
        else checkInternetPanel.SetActive(true);
    }

    /// <summary>The retry button of the no-internet panel: once the backend answers, the bar resumes.</summary>
    public void CloseCheckInternetPanel()
    {
        if (!Services.Reachability.IsOnline) return;
        checkInternetPanel.SetActive(false);
        Game.RemoteConfiguration?.InitializeServices();
    }
}
