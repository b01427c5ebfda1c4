using System.Globalization;
using System.Net.Mail;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Game;

/// <summary>
/// The cash-out screen: the player's cash and its dollar value, the amounts on offer, the device identifier and
/// the account status. A withdrawal is a request recorded on the backend; the game itself pays nothing.
/// </summary>
public sealed partial class CashOutPanel : GameBehaviour
{
    /// <summary>Longest e-mail address accepted, in characters (the limit of an address in a mail path).</summary>
    public const int MaxEmailLength = 254;

    /// <summary>The status shown while the player is not flagged.</summary>
    public const string StatusActive = "<color=green>Active</color>";

    /// <summary>The status shown to a flagged player.</summary>
    public const string StatusSuspend = "<color=red>Suspend</color>";

    public Label cashText = null!;

    /// <summary>The announcement line: some other player's withdrawal.</summary>
    public Label warningText = null!;

    public Label idText = null!;

    /// <summary>The player's cash in dollars.</summary>
    public Label realMoneyText = null!;

    /// <summary>Account status; its localized template holds "{0}", refilled afresh at every status step.</summary>
    public LocalizedLabel statusText = null!;

    /// <summary>The built-in masked identifiers of the announcement line.</summary>
    public string[] name = [];

    /// <summary>The withdrawal amounts, in cash units.</summary>
    public float[] numberCanWithdraw = [];

    /// <summary>One plain number label per amount.</summary>
    public Label[] numberCanWithdrawText = [];

    /// <summary>One dollar label per amount.</summary>
    public Label[] moneyText = [];

    /// <summary>One cell per amount; the selection marker moves onto the selected one.</summary>
    public SceneObject[] bouderWithDraw = [];

    /// <summary>Index of the selected amount.</summary>
    public int currentWithDraw;

    public SceneObject emailPanel = null!;
    public SceneObject ConfirmPanel = null!;
    public SceneObject TableSelectWithDraw = null!;
    public SceneObject Icon = null!;
    public SceneObject selectWithDraw = null!;
    public SceneObject infoPanel = null!;
    public TextInput emailField = null!;

    /// <summary>Cash units shown as one dollar on this screen.</summary>
    public float rate = CashTerms.CashPerDollar;

    /// <summary>The address shown on the confirmation, drawn without markup.</summary>
    public Label? confirmEmailText;

    /// <summary>The confirmation's close button; it waits a moment before it takes clicks.</summary>
    public Brindlewick.Engine.Ui.Button? confirmCloseButton;

    /// <summary>Says where requests go; filled when the screen is built.</summary>
    public LocalizedLabel? infoWhereText;

    /// <summary>Shows the panel, then refreshes it.</summary>
    public void OpenMe()
    {
        gameObject.SetActive(true);
        Display();
    }

    public void CloseMe()
    {
        gameObject.SetActive(false);
        Game.SoundController?.PlayClick();
    }

    /// <summary>Refreshes every label, resets the selection to the first amount with the table closed, and runs the status step.</summary>
    public void Display()
    {
        UseAmounts(Game.RemoteConfiguration?.WithdrawAmounts);
        for (var i = 0; i < numberCanWithdraw.Length; i++)
        {
            if (i < moneyText.Length) moneyText[i].text = Dollars(numberCanWithdraw[i]) + "$";
            if (i < numberCanWithdrawText.Length) numberCanWithdrawText[i].text = numberCanWithdraw[i].ToString(CultureInfo.InvariantCulture);
        }
        cashText.text = Utilities.ConvertCash(DataParam.cash);
        realMoneyText.text = Dollars(DataParam.cash) + "$";

        var rnd = Services.Random;
        var names = DataParam.nameCashOut.Count > 0 ? DataParam.nameCashOut : (IReadOnlyList<string>)name;
        if (names.Count > 0 && numberCanWithdraw.Length > 0)
        {
            var who = names[rnd.Range(0, names.Count)];
            var amount = numberCanWithdraw[rnd.Range(0, numberCanWithdraw.Length)];
            warningText.text = CashOutWords.Announcement(Services.Localization, who, Dollars(amount));
        }

        currentWithDraw = 0;
        MoveMarker(0);
        TableSelectWithDraw.SetActive(false);
        Icon.SetActive(true);
        selectWithDraw.SetActive(false);

        idText.text = "<color=#009EFF>ID:</color> " + Services.Device.DeviceId;
        if (infoWhereText is not null)
        {
            if (Services.BackendName is { Length: > 0 } host)
            {
                infoWhereText.Key = "infowhereremote";
                infoWhereText.SetArgs(host);
            }
            else
            {
                infoWhereText.Key = "infowhereembedded";
            }
        }
        DisplayRequestsAndProgress();
        Game.GameController?.DetectedCheat();
    }

    private string Dollars(float cash) => Utilities.ConvertCash(cash / rate);

    private void MoveMarker(int i)
    {
        if (i < 0 || i >= bouderWithDraw.Length) return;
        selectWithDraw.Position = bouderWithDraw[i].Position;
    }

    /// <summary>Puts <paramref name="text"/> into the status template, afresh from the template each time.</summary>
    public void StatusText(string text) => statusText.SetArgs(CashOutWords.Status(Services.Localization, text));

    public void BtnSelectWithDraw(int i)
    {
        if (DataParam.cheater)
        {
            Menu?.DisplayWarning("youarecheater");
        }
        else if (i >= 0 && i < numberCanWithdraw.Length)
        {
            currentWithDraw = i;
            MoveMarker(i);
            selectWithDraw.SetActive(true);
            var label = i < numberCanWithdrawText.Length ? numberCanWithdrawText[i].text : "";
            Game.AnalyticsEvents?.PROFILE_POPUP_EVENT(EventControllerValues.SelectNumberUsd(label));
        }
        Game.SoundController?.PlayClick();
    }

    public void BtnWithDraw()
    {
        // One withdrawal at a time: while one is on its way the button does nothing.
        if (WithdrawalInFlight) return;
        if (DataParam.cheater)
        {
            Menu?.DisplayWarning("youarecheater");
        }
        else if (Icon.activeSelf)
        {
            TableSelectWithDraw.SetActive(true);
            Icon.SetActive(false);
            selectWithDraw.SetActive(true);
            Game.AnalyticsEvents?.PROFILE_POPUP_EVENT(EventControllerValues.WithdrawalShowCashout);
        }
        else if (!HasCashFor(SelectedAmount))
        {
            Menu?.DisplayWarning("notenoughcashtowithdraw");
        }
        else if (DataParam.email.Length == 0)
        {
            emailPanel.SetActive(true);
            emailField.Focus();
        }
        else
        {
            BeginWithdrawal();
        }
        Game.SoundController?.PlayClick();
    }

    public void BtnConfirm()
    {
        if (DataParam.cheater)
        {
            Menu?.DisplayWarning("youarecheater");
            CloseEmailPanel();
            return;
        }
        Game.AnalyticsEvents?.PROFILE_POPUP_EVENT(EventControllerValues.WithdrawalFinal);
        var typed = emailField.text;
        if (!IsValidEmail(typed))
        {
            Menu?.DisplayWarning("checkmail");
            return;
        }
        DataParam.email = typed.Trim();
        BeginWithdrawal();
        CloseEmailPanel();
    }

    /// <summary>
    /// True when the text, once trimmed, is exactly one bare mail address of at most <see cref="MaxEmailLength"/>
    /// characters: a display name ("Name &lt;a@b.com&gt;"), a list or anything around the address is refused.
    /// </summary>
    public static bool IsValidEmail(string? email)
    {
        var t = email?.Trim() ?? "";
        if (t.Length == 0 || t.Length > MaxEmailLength) return false;
        return MailAddress.TryCreate(t, out var parsed) && parsed.DisplayName.Length == 0 && parsed.Address == t;
    }

    public void CloseEmailPanel()
    {
        emailPanel.SetActive(false);
        Game.SoundController?.PlayClick();
    }

    public void CloseConfirmPanel()
    {
        ConfirmPanel.SetActive(false);
        Game.SoundController?.PlayClick();
    }

    public void BtnInfo(bool open)
    {
        infoPanel.SetActive(open);
        Game.SoundController?.PlayClick();
    }

    /// <summary>The selected amount, in cash units.</summary>
    public float SelectedAmount => numberCanWithdraw.Length == 0 ? 0 : numberCanWithdraw[Math.Clamp(currentWithDraw, 0, numberCanWithdraw.Length - 1)];

    // Equal cash suffices.
    private bool HasCashFor(float amount) => amount > 0 && DataParam.cash >= amount;

    private MenuController? Menu => Game.GameController?.menuController;
}
