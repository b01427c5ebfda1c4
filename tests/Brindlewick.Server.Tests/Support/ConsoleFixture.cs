/*
 * Adds a headless browser to the SQLite server fixture. The server starts first; if no Chromium is
 * found it keeps running, Browser stays null and BrowserSkipReason tells why. Teardown closes the
 * browser before the server its pages talk to.
 */
using Microsoft.Playwright;

namespace Brindlewick.Server.Tests.Support;

/// <summary>A server on a fresh SQLite file and a headless Chromium, shared by the console's browser tests.</summary>
public sealed class ConsoleFixture : SqliteServerFixture, IAsyncLifetime
{
    private IPlaywright? _playwright;

    internal IBrowser? Browser { get; private set; }

    internal string? BrowserSkipReason { get; private set; }

    internal Uri BaseAddress => Api.Http.BaseAddress!;

    /// <summary>
    /// Implements the interface again, so a call through IAsyncLifetime lands here and the
    /// inherited InitializeAsync has to be called explicitly.
    /// </summary>
    async Task IAsyncLifetime.InitializeAsync()
    {
        await InitializeAsync();
        if (Chromium.Find() is not { } chromium)
        {
            BrowserSkipReason = Chromium.SkipReason;
            return;
        }

        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            Args = Chromium.Arguments,
        });
    }

    async Task IAsyncLifetime.DisposeAsync()
    {
        if (Browser is not null)
        {
            await Browser.DisposeAsync();
        }

        _playwright?.Dispose();
        await DisposeAsync();
    }
}
