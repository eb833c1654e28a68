using System.Security.Cryptography;
using System.Text;
using Bowling.Engine;
using Bowling.Game.Platform;
using VXZenvraGame;

namespace Bowling.Desktop;

/// <summary>Chooses the operator service's bridge for a runtime: the desktop bridge on the score service's portal, unless --portal none.</summary>
internal static class DesktopPortal
{
    /// <summary>
    /// Has the facade's bridge be a <see cref="DesktopBridge"/> on the runtime's web forms (the configured or the
    /// embedded score service). A run with --name keeps an account of its own beside the installation's, so that
    /// two copies on one data folder are two players, as their names already make them.
    /// </summary>
    public static void Install(GameRuntime runtime, BuildSettings settings, DesktopOptions options)
    {
        if (!options.Portal) return;
        string path = Path.Combine(settings.DataDirectory, AccountFileName(options.PlayerName));
        BridgeFactory.Install(runtime, new BridgeChoice("the desktop portal", owner =>
        {
            var forms = WebForms.For(runtime);
            string nickname = options.PlayerName
                ?? (StoreAccount.For(runtime) is LocalStoreAccount local ? local.UserName : Environment.UserName);
            return DesktopBridge.AddTo(owner, forms, path, () => nickname);
        }));
    }

    /// <summary>"portal-account.json", or for a run under a name "portal-account." + a short hash of the name + ".json".</summary>
    internal static string AccountFileName(string? playerName)
    {
        if (playerName is null) return PortalAccount.FileName;
        string tag = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(playerName)))[..12];
        return $"portal-account.{tag}.json";
    }
}
