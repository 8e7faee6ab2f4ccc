using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Game.Accounts;
using VORN.Game.Progression;

namespace VORN.Game.Services;

/// <summary>
/// Brings the account service up before the first scene: with no account server address configured, the client runs
/// its own (SQLite in the user's data folder) so that signing up and in works with no set-up.
/// </summary>
public static class AccountServiceStartup
{
    public const string DataFolderName = "accounts";

    /// <summary>The embedded server when one was started (stop it at exit); null when an address is configured or it failed (logged).</summary>
    public static EmbeddedAccountServer? Start()
    {
        if (kx_LoginProDataBase.Instance is not { } settings)
        {
            Log.Error($"The account settings \"{kx_LoginProDataBase.ResourceName}\" are missing; signing in will not work.");
            return null;
        }
        if (settings.HasServerAddress)
        {
            Log.Info($"Account server: {settings.PhpHostPath}");
            return null;
        }
        string version = kx_GameData.Instance?.GameVersion ?? "";
        return EmbeddedAccountServer.StartIfUnconfigured(settings, Path.Combine(DataPaths.UserDataRoot, DataFolderName), version);
    }
}
