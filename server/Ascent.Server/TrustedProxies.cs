using System.Net;

namespace Ascent.Server;

/// <summary>
/// The proxies (load balancers) whose word the server takes for where a request came from: single addresses or
/// networks ("10.0.0.5", "10.1.0.0/16", "fd00::/8"). Empty unless the operator names them, and then only the
/// X-Forwarded-For of a connection from one of them is read; anyone else could write that header.
/// </summary>
public sealed class TrustedProxies
{
    private readonly List<IPNetwork> _networks = new();

    public IReadOnlyList<IPNetwork> Networks => _networks;

    public bool IsEmpty => _networks.Count == 0;

    /// <summary>Adds "ADDRESS" or "ADDRESS/BITS", several separated by commas; a fault is an ArgumentException.</summary>
    public void Add(string list)
    {
        foreach (var item in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (item.Contains('/'))
            {
                if (!IPNetwork.TryParse(item, out var network)) throw new ArgumentException($"--trusted-proxy: '{item}' is not an address or ADDRESS/BITS network");
                _networks.Add(network);
            }
            else
            {
                if (!IPAddress.TryParse(item, out var address)) throw new ArgumentException($"--trusted-proxy: '{item}' is not an address or ADDRESS/BITS network");
                address = Normal(address);
                _networks.Add(new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            }
        }
    }

    public bool Contains(IPAddress address)
    {
        address = Normal(address);
        foreach (var n in _networks)
            if (n.Contains(address)) return true;
        return false;
    }

    private static IPAddress Normal(IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;
}
