/*
 * Merges the settings sources into one options object, then does one job: creates or promotes a
 * staff account, prints the analytics report, or runs the server until shutdown. Help is answered
 * before any configuration is read. The exit code is 0 on success, 1 when the staff change is
 * refused, and 2 for an unusable setting or a failed start.
 */
using Microsoft.Extensions.Configuration;
using VORN.Accounts.Domain;
using VORN.Accounts.Hosting;

// dotnet run --project src/VORN.Accounts -- --urls http://127.0.0.1:8080 --database sqlite:accounts.db
// First staff account: add --create-staff LOGIN [--staff-status Admin|Moderator]; a new account's password is
// read from the first line of standard input, never from the command line.
if (args.Contains("--help"))
{
    Console.WriteLine("""
        VORN account server
          --urls URLS                 addresses to listen on, ";"-separated (default http://127.0.0.1:0: a free port)
          --database DB               sqlite:PATH or "postgres:CONNECTION STRING" (or set Accounts__Database)
          --base-path PATH            path the scripts are served under (default: the root)
          --create-staff LOGIN        make LOGIN an Admin (creating it with the password on standard input) and exit
          --staff-status STATUS       Admin or Moderator for --create-staff
          --analytics-report          print the analytics events per day and name and exit
          --Accounts:SETTING=VALUE    any other setting of appsettings.json
        """);
    return 0;
}

// The last two map to root keys outside the "Accounts" section, so they are read directly below
// and never bound to the options.
var switches = new Dictionary<string, string>
{
    ["--urls"] = $"{AccountServerOptions.Section}:Urls",
    ["--database"] = $"{AccountServerOptions.Section}:Database",
    ["--base-path"] = $"{AccountServerOptions.Section}:BasePath",
    ["--create-staff"] = "CreateStaff",
    ["--staff-status"] = "StaffStatus",
};
// Later sources win: the command line overrides the environment, which overrides appsettings.json.
// The report switch is filtered out because it has no value, and the parser would take the next
// argument for it, swallowing a following "--database".
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables()
    .AddCommandLine([.. args.Where(a => a != "--analytics-report")], switches)
    .Build();
var options = new AccountServerOptions();
configuration.GetSection(AccountServerOptions.Section).Bind(options);

try
{
    if (configuration["CreateStaff"] is { } staffLogin)
    {
        // This accepts any AccountStatus name, in any letter case; a status that is not staff is
        // turned away by CreateOrPromoteAsync as Refused, giving exit code 1 rather than 2.
        if (!Enum.TryParse<AccountStatus>(configuration["StaffStatus"] ?? nameof(AccountStatus.Admin), ignoreCase: true, out var status))
        {
            Console.Error.WriteLine("--staff-status must be Admin or Moderator.");
            return 2;
        }
        var outcome = await StaffAccounts.CreateOrPromoteAsync(options, staffLogin, status, Console.ReadLine, CancellationToken.None);
        Console.WriteLine($"{staffLogin}: {outcome}");
        return outcome == StaffAccounts.Outcome.Refused ? 1 : 0;
    }
    if (args.Contains("--analytics-report"))
    {
        await using var store = await AccountServer.OpenStoreAsync(options.Database, CancellationToken.None);
        foreach (var line in await AnalyticsReport.LinesAsync(store, CancellationToken.None))
        {
            Console.WriteLine(line);
        }
        return 0;
    }

    var server = await AccountServer.StartAsync(options);
    Console.WriteLine($"Account server listening at {server.BaseAddress}");
    await server.WaitForShutdownAsync();
    // Waiting only sees the host shut down; this call also disposes the application and then the
    // store.
    await server.StopAsync();
    return 0;
}
catch (Exception error) when (error is ArgumentException or AccountServerStartException)
{
    Console.Error.WriteLine(error.Message);
    return 2;
}
