using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Platform.Core;
using Platform.Web.Loopback;

namespace Client.Content;

/// <summary>
/// The embedded server's sample login route: a form POST with the field "accountName" answers a uid made from
/// the name. It checks nothing (there is no password): a sample stand-in, never a real authentication.
/// </summary>
internal static class SampleLogin
{
    public const string LoginPath = "/web/login";
    public const string AccountField = "accountName";

    public static void Install(LoopbackHttpServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        server.AddRoute("POST", LoginPath, static request =>
        {
            string? account = FormField(request.BodyText, AccountField);
            if (string.IsNullOrEmpty(account))
            {
                return LoopbackResponse.Text(400, "no account name");
            }

            EngineConsole.Log("[SampleLogin](Login)account of " + account.Length.ToString(CultureInfo.InvariantCulture) + " characters");
            return LoopbackResponse.Text(200, Uid(account));
        });
    }

    /// <summary>A stable uid of eight digits for an account name.</summary>
    public static string Uid(string account)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(account));
        uint value = BitConverter.ToUInt32(hash, 0) % 90_000_000u + 10_000_000u;
        return value.ToString(CultureInfo.InvariantCulture);
    }

    private static string? FormField(string body, string name)
    {
        foreach (string pair in body.Split('&'))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && Uri.UnescapeDataString(pair[..eq].Replace('+', ' ')) == name)
            {
                return Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            }
        }

        return null;
    }
}
