/*
 * Starts the account server with the embedding options on a temporary folder, registers one
 * account over loopback, and then looks for the database file and the mail in that folder.
 */
using VORN.Accounts.Hosting;
using VORN.Accounts.Tests.Infrastructure;

namespace VORN.Accounts.Tests;

/// <summary>The server as the game starts it inside its own process.</summary>
public sealed class EmbeddingTests
{
    [Fact]
    public async Task The_embedded_server_keeps_its_database_and_mail_in_the_data_folder_and_answers_on_loopback()
    {
        var folder = Directory.CreateTempSubdirectory("vorn-embedded-");
        try
        {
            var options = AccountServerOptions.ForEmbedding(folder.FullName, TestServer.RequestKey, "embedded-7");
            options.PasswordIterations = TestServer.FastIterations;
            // The inner block disposes the server before the files are checked and the folder is
            // deleted; an open database file could make the deletion fail on Windows.
            await using (var server = await AccountServer.StartAsync(options))
            {
                using var client = new AccountClient(server.BaseAddress);
                var login = Names.Unique("e");

                Assert.Equal("127.0.0.1", server.BaseAddress.Host);
                // The init script answers with the caller's address and the configured game
                // version, joined by "|".
                Assert.Equal((System.Net.HttpStatusCode.OK, "127.0.0.1|embedded-7"), await client.GetAsync("kx_Init.php"));
                Assert.Equal("success", await client.RegisterAsync(login, Names.Unique("E"), "secret-pw", $"{login}@example.org", emailVerification: 0));
            }

            Assert.True(File.Exists(Path.Combine(folder.FullName, "accounts.db")));
            Assert.Single(Directory.GetFiles(Path.Combine(folder.FullName, "outbox"), "*.eml"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
