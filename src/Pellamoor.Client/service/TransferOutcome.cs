using System.Text;
using Pellamoor.Platform.Services;
using Pellamoor.Shell;

namespace Pellamoor.Service;

/// <summary>What a transfer came to: a whole body, an error text, or nothing (abandoned).</summary>
internal sealed record TransferOutcome(bool Ok, byte[] Body, int Status, string Error, bool Abandoned)
{
    public static readonly TransferOutcome Dropped = new(false, [], 0, "", true);

    public string Text => Encoding.UTF8.GetString(Body);

    public static TransferOutcome Failed(string error) => new(false, [], 0, error, false);

    public static TransferOutcome Received(byte[] body, int status) => new(true, body, status, "", false);
}
