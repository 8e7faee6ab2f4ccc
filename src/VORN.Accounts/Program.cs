using Microsoft.Extensions.Configuration;
using VORN.Accounts.Domain;
using VORN.Accounts.Hosting;

// dotnet run --project src/VORN.Accounts -- --urls http://127.0.0.1:8080 --database sqlite:accounts.db
// First staff account: add --create-staff LOGIN [--staff-status Admin|Moderator]; a new account's password is
// read from the first line of standard input, never from the command line.
var switches = new Dictionary<string, string>
{
    ["--urls"] = $"{AccountServerOptions.Section}:Urls",
    ["--database"] = $"{AccountServerOptions.Section}:Database",
    ["--base-path"] = $"{AccountServerOptions.Section}:BasePath",
    ["--create-staff"] = "CreateStaff",
    ["--staff-status"] = "StaffStatus",
};
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables()
    .AddCommandLine(args, switches)
    .Build();
var options = new AccountServerOptions();
configuration.GetSection(AccountServerOptions.Section).Bind(options);

if (configuration["CreateStaff"] is { } staffLogin)
{
    if (!Enum.TryParse<AccountStatus>(configuration["StaffStatus"] ?? nameof(AccountStatus.Admin), ignoreCase: true, out var status))
    {
        Console.Error.WriteLine("--staff-status must be Admin or Moderator.");
        return 2;
    }
    var outcome = await StaffAccounts.CreateOrPromoteAsync(options, staffLogin, status, Console.ReadLine, CancellationToken.None);
    Console.WriteLine($"{staffLogin}: {outcome}");
    return outcome == StaffAccounts.Outcome.Refused ? 1 : 0;
}

RunningAccountServer server;
try
{
    server = await AccountServer.StartAsync(options);
}
catch (ArgumentException error)
{
    Console.Error.WriteLine(error.Message);
    return 2;
}
Console.WriteLine($"Account server listening at {server.BaseAddress}");
await server.WaitForShutdownAsync();
await server.StopAsync();
return 0;
