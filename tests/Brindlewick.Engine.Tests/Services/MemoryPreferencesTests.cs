/*
 * Checks the in-memory preferences store used by tests: Reopen imitates a restart by returning a
 * store with only saved values, and Tamper imitates altered data.
 */
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Tests.Services;

public sealed class MemoryPreferencesTests
{
    [Fact]
    public void ReopenKeepsOnlyWhatWasSaved()
    {
        var prefs = new MemoryPreferences();
        prefs.SetFloat("gold", 10f);
        prefs.Save();
        // Written after Save, so the reopened store must still give 10 and lack the locale.
        prefs.SetFloat("gold", 20f);
        prefs.SetPlainInt("locale", 39);

        var reopened = prefs.Reopen();

        Assert.Equal(10f, reopened.GetFloat("gold"));
        Assert.False(reopened.HasKey("locale"));
        Assert.Equal(1, prefs.SaveCount);
    }

    [Fact]
    public void TamperingReportsToTheFirstHandlerEvenWhenItSubscribesLater()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("cash", 5);
        Assert.True(prefs.Tamper("cash"));
        Assert.False(prefs.Tamper("missing"));

        // The cash report arose before any handler existed; it is held and delivered on
        // subscription, ahead of gold.
        var altered = new List<string>();
        prefs.Altered += altered.Add;
        prefs.SetInt("gold", 1);
        prefs.Tamper("gold");

        Assert.Equal(["cash", "gold"], altered);
        Assert.False(prefs.HasKey("cash"));
    }
}
