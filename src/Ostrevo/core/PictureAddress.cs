using System.Net;
using System.Net.Sockets;

namespace Ostrevo.Core;

/// <summary>
/// Where pictures named by the server may be fetched from: the game server's own host (and port),
/// and public addresses. Loopback, private-network, link-local and other non-public addresses are
/// refused, so a picture address, or a redirect from one, cannot reach a local service.
/// </summary>
public static class PictureAddress
{
    /// <summary>The connection rule of one download (address, host name, port), for every hop of it.</summary>
    public static Func<IPAddress, string, int, bool> Guard(string? gameServerBase)
    {
        Uri.TryCreate(gameServerBase?.Trim() ?? "", UriKind.Absolute, out var own);
        string ownHost = own?.Host ?? "";
        int ownPort = own?.Port ?? -1;
        var ownAddress = IPAddress.TryParse(ownHost.Trim('[', ']'), out var a) ? a : null;
        return (address, host, port) =>
            (own != null && port == ownPort && (string.Equals(host.Trim('[', ']'), ownHost.Trim('[', ']'), StringComparison.OrdinalIgnoreCase) || Same(address, ownAddress)))
            || IsPublic(address);
    }

    /// <summary>
    /// Why an address may not be fetched as it stands (an address literal or "localhost" that is not
    /// the game server's), or null; names are checked again when they are looked up and connected to.
    /// </summary>
    public static string? Refusal(string url, string? gameServerBase)
    {
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return null;
        string host = u.Host.Trim('[', ']');
        IPAddress? literal = IPAddress.TryParse(host, out var ip) ? ip
            : host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback
            : null;
        if (literal == null || Guard(gameServerBase)(literal, u.Host, u.Port)) return null;
        return u.Host + ":" + u.Port + " is a local or private-network address and not the game server";
    }

    private static bool Same(IPAddress a, IPAddress? b) => b != null && Normal(a).Equals(Normal(b));

    private static IPAddress Normal(IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;

    /// <summary>True for an address of the public internet.</summary>
    public static bool IsPublic(IPAddress address)
    {
        var a = Normal(address);
        if (a.AddressFamily == AddressFamily.InterNetwork) return IsPublicV4(a.GetAddressBytes());
        if (a.AddressFamily != AddressFamily.InterNetworkV6) return false;
        if (IPAddress.IsLoopback(a) || a.Equals(IPAddress.IPv6Any) || a.IsIPv6LinkLocal || a.IsIPv6SiteLocal || a.IsIPv6UniqueLocal || a.IsIPv6Multicast)
            return false;
        var b = a.GetAddressBytes();
        // NAT64 (64:ff9b::/96) and 6to4 (2002::/16) carry an IPv4 address inside
        if (b[0] == 0x00 && b[1] == 0x64 && b[2] == 0xff && b[3] == 0x9b) return IsPublicV4(b[12..16]);
        if (b[0] == 0x20 && b[1] == 0x02) return IsPublicV4(b[2..6]);
        // ::/96 with an IPv4 address inside (deprecated) and the documentation range
        if (b.AsSpan(0, 12).IndexOfAnyExcept((byte)0) < 0) return false;
        if (b[0] == 0x20 && b[1] == 0x01 && b[2] == 0x0d && b[3] == 0xb8) return false;
        return true;
    }

    private static bool IsPublicV4(byte[] b) => b[0] switch
    {
        0 or 10 or 127 => false,                      // this network, private, loopback
        100 when b[1] is >= 64 and <= 127 => false,   // shared address space (carrier NAT)
        169 when b[1] == 254 => false,                // link-local
        172 when b[1] is >= 16 and <= 31 => false,    // private
        192 when b[1] == 168 => false,                // private
        192 when b[1] == 0 && b[2] is 0 or 2 => false, // protocol assignments, documentation
        198 when b[1] is 18 or 19 => false,           // benchmarking
        198 when b[1] == 51 && b[2] == 100 => false,  // documentation
        203 when b[1] == 0 && b[2] == 113 => false,   // documentation
        >= 224 => false,                              // multicast, reserved, broadcast
        _ => true,
    };
}
