namespace Brindlewick.Game;

/// <summary>The HUD's side of the pet shop.</summary>
public sealed partial class MenuController
{
    /// <summary>The pet shop; opened by the shop button.</summary>
    public ShopPanel shopPanel = null!;

    partial void OpenShopPanel() => shopPanel.OpenMe();
}
