using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Npgsql;

namespace Brindlewick.Server.Admin;

/// <summary>Wires the operator console, server-rendered pages under <c>/admin/</c>, into the server.</summary>
internal static class AdminConsole
{
    /// <summary>Where the console lives.</summary>
    public const string Root = "/admin";

    /// <summary>How long a session lasts from sign-in: a working day, never extended by use.</summary>
    public static readonly TimeSpan SessionLength = TimeSpan.FromHours(8);

    private const string OperatorRole = "operator";

    /// <summary>
    /// The console's services: pages, the session cookie, antiforgery and the sign-in throttle. With
    /// <paramref name="shared"/>, sessions, their keys and the throttle live in that database for every instance on it;
    /// otherwise in this process.
    /// </summary>
    public static IServiceCollection AddAdminConsole(this IServiceCollection services, Func<IServiceProvider, NpgsqlDataSource>? shared)
    {
        services.AddRazorPages(options =>
            {
                options.Conventions.AuthorizeFolder("/Admin", nameof(OperatorRole));
                options.Conventions.AllowAnonymousToPage("/Admin/SignIn");
            })
            .AddApplicationPart(typeof(AdminConsole).Assembly);
        services.Configure<RouteOptions>(options => options.LowercaseUrls = true);

        // Every instance must read the others' cookies, so they share one application name whatever their folders.
        services.AddDataProtection().SetApplicationName("Brindlewick.Server");
        services.AddLogging(logging => logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error));
        if (shared is null)
        {
            // Sessions live in memory and die with the process, so keys need not outlive it either.
            services.Configure<KeyManagementOptions>(options => options.XmlRepository = new MemoryKeyRepository());
            services.AddSingleton<ITicketStore, MemorySessionStore>();
            services.AddSingleton<ISignInThrottle, SignInThrottle>();
        }
        else
        {
            services.AddOptions<KeyManagementOptions>()
                .Configure<IServiceProvider>((options, provider) => options.XmlRepository = new PostgresKeyRepository(shared(provider)));
            services.AddSingleton<ITicketStore>(provider => new PostgresSessionStore(shared(provider)));
            services.AddSingleton<ISignInThrottle>(provider => new PostgresSignInThrottle(shared(provider)));
        }

        services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(options =>
        {
            options.Cookie.Name = "bw_session";
            options.Cookie.Path = Root;
            options.Cookie.HttpOnly = true;
            options.Cookie.SameSite = SameSiteMode.Strict;
            options.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            options.ExpireTimeSpan = SessionLength;
            options.SlidingExpiration = false;
            options.LoginPath = Root + "/sign-in";
            options.AccessDeniedPath = Root + "/sign-in";
            options.ReturnUrlParameter = "next";
        });
        services.AddOptions<CookieAuthenticationOptions>(CookieAuthenticationDefaults.AuthenticationScheme)
            .Configure<ITicketStore>((options, sessions) => options.SessionStore = sessions);
        services.AddAuthorization(options => options.AddPolicy(
            nameof(OperatorRole), policy => policy.RequireAuthenticatedUser().RequireRole(OperatorRole)));
        services.AddAntiforgery(options =>
        {
            options.Cookie.Name = "bw_antiforgery";
            options.Cookie.Path = Root;
            options.Cookie.HttpOnly = true;
            options.Cookie.SameSite = SameSiteMode.Strict;
            options.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
        });
        return services;
    }

    /// <summary>The console's middleware: its security headers, then sessions.</summary>
    public static IApplicationBuilder UseAdminConsole(this IApplicationBuilder app)
    {
        app.UseMiddleware<ConsoleHeaders>();
        app.UseAuthentication();
        app.UseAuthorization();
        return app;
    }

    /// <summary>Maps the console's pages and its stylesheet.</summary>
    public static IEndpointRouteBuilder MapAdminConsole(this IEndpointRouteBuilder routes)
    {
        routes.MapRazorPages();
        routes.MapGet(ConsoleAssets.StylesheetPath, ConsoleAssets.Stylesheet);
        return routes;
    }

    /// <summary>The role every console session holds.</summary>
    public static string Role => OperatorRole;
}
