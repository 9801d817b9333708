using System.Net;
using System.Net.Sockets;

namespace Tarnwick.Engine;

/// <summary>
/// Decides which hosts the game may fetch from without the player asking: public ones only. An address
/// from a remote document or a deployment file must not make the game reach this machine, the home
/// router's pages or a cloud's metadata service. Names are checked after they are resolved (every
/// address a name gives must be public), on every redirect, and the connection goes only to an address
/// that was checked.
/// </summary>
public sealed class AddressGuard
{
    /// <summary>Resolves a host name to its addresses; the system resolver unless a test gives its own.</summary>
    public delegate Task<IPAddress[]> Resolver(string host, CancellationToken cancel);

    readonly Resolver resolve;

    public AddressGuard(Resolver? resolver = null) => resolve = resolver ?? ((h, c) => Dns.GetHostAddressesAsync(h, c));

    public static AddressGuard System { get; } = new();

    /// <summary>Why a host written in the address itself (an IP literal, localhost) may not be fetched, or null.</summary>
    public static string? LiteralProblem(Uri address)
    {
        var host = address.IdnHost.TrimEnd('.');
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase))
            return $"{host} is this machine";
        if (address.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 && IPAddress.TryParse(address.Host.Trim('[', ']'), out var ip) && !IsPublic(ip))
            return $"{ip} is not a public address";
        return null;
    }

    /// <summary>The checked addresses to connect to for <paramref name="host"/>, or the reason there are none.</summary>
    public async Task<(IPAddress[] Addresses, string? Problem)> ResolvePublicAsync(string host, CancellationToken cancel)
    {
        host = host.Trim('[', ']');
        IPAddress[] all;
        if (IPAddress.TryParse(host, out var literal)) all = [literal];
        else if (host.TrimEnd('.').Equals("localhost", StringComparison.OrdinalIgnoreCase) || host.TrimEnd('.').EndsWith(".localhost", StringComparison.OrdinalIgnoreCase))
            return ([], $"{LogText.Quote(host)} is this machine");
        else all = await resolve(host, cancel).ConfigureAwait(false);
        if (all.Length == 0) return ([], $"{LogText.Quote(host)} has no address");
        // One private answer spoils the name: the connection could land on it.
        foreach (var a in all)
            if (!IsPublic(a)) return ([], $"{LogText.Quote(host)} resolves to {a}, which is not a public address");
        return (all, null);
    }

    /// <summary>The reason <paramref name="address"/>'s host may not be fetched, or null: the literal checks, then the resolved addresses.</summary>
    public async Task<string?> ProblemAsync(Uri address, CancellationToken cancel)
    {
        if (LiteralProblem(address) is { } literal) return literal;
        var (_, problem) = await ResolvePublicAsync(address.IdnHost, cancel).ConfigureAwait(false);
        return problem;
    }

    /// <summary>
    /// Connects a socket to a checked address of the host, for <see cref="SocketsHttpHandler.ConnectCallback"/>:
    /// whatever resolved between the check and the connection (a name that rebinds), only a public
    /// address is ever dialled.
    /// </summary>
    public async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var (addresses, problem) = await ResolvePublicAsync(context.DnsEndPoint.Host, cancel).ConfigureAwait(false);
        if (problem != null) throw new HttpRequestException($"refused: {problem}");
        Exception? last = null;
        foreach (var a in addresses)
        {
            var socket = new Socket(a.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(new IPEndPoint(a, context.DnsEndPoint.Port), cancel).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                socket.Dispose();
                last = e;
                if (e is OperationCanceledException) throw;
            }
        }
        throw new HttpRequestException($"cannot connect to {LogText.Quote(context.DnsEndPoint.Host)}: {last?.Message}", last);
    }

    /// <summary>
    /// True for an address on the public internet. False for this machine, unspecified, private,
    /// carrier-grade NAT, link-local (cloud metadata), multicast, broadcast, reserved and documentation
    /// ranges, unique-local IPv6, and IPv6 forms that carry such an IPv4 address.
    /// </summary>
    public static bool IsPublic(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) return IsPublic(address.MapToIPv4());
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            Span<byte> b = stackalloc byte[4];
            address.TryWriteBytes(b, out _);
            return !(b[0] == 0 || b[0] == 10 || b[0] == 127 || b[0] >= 224 ||
                     (b[0] == 100 && (b[1] & 0xC0) == 64) ||
                     (b[0] == 169 && b[1] == 254) ||
                     (b[0] == 172 && (b[1] & 0xF0) == 16) ||
                     (b[0] == 192 && b[1] == 168) ||
                     (b[0] == 192 && b[1] == 0 && (b[2] == 0 || b[2] == 2)) ||
                     (b[0] == 198 && (b[1] & 0xFE) == 18) ||
                     (b[0] == 198 && b[1] == 51 && b[2] == 100) ||
                     (b[0] == 203 && b[1] == 0 && b[2] == 113));
        }
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return false;
        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.IPv6None) || address.IsIPv6LinkLocal ||
            address.IsIPv6SiteLocal || address.IsIPv6Multicast || address.IsIPv6UniqueLocal)
            return false;
        Span<byte> v6 = stackalloc byte[16];
        address.TryWriteBytes(v6, out _);
        // IPv4-compatible (::a.b.c.d), NAT64 (64:ff9b::/96) and 6to4 (2002::/16) carry an IPv4 address.
        bool zeroPrefix = true;
        for (int i = 0; i < 12; i++) if (v6[i] != 0) { zeroPrefix = false; break; }
        if (zeroPrefix) return false;
        if (v6[0] == 0x00 && v6[1] == 0x64 && v6[2] == 0xff && v6[3] == 0x9b) return IsPublic(new IPAddress(v6[12..16]));
        if (v6[0] == 0x20 && v6[1] == 0x02) return IsPublic(new IPAddress(v6[2..6]));
        // Documentation (2001:db8::/32) and Teredo (2001::/32, which tunnels to anywhere).
        if (v6[0] == 0x20 && v6[1] == 0x01 && ((v6[2] == 0x0d && v6[3] == 0xb8) || (v6[2] == 0 && v6[3] == 0))) return false;
        return true;
    }
}
