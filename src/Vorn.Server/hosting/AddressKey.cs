using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Vorn.Server.Hosting;

/// <summary>
/// The place a connection comes from, as the connection caps count it: an IPv4 address (an IPv4 address mapped into
/// IPv6 is the same place), or the /64 network of an IPv6 address, since one subscriber holds a whole /64.
/// </summary>
public readonly record struct AddressKey(ulong High, ulong Low)
{
    private const ulong V4 = 1UL << 32;

    public static AddressKey Of(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        return address.AddressFamily == AddressFamily.InterNetwork
            ? new AddressKey(0, V4 | BinaryPrimitives.ReadUInt32BigEndian(bytes))
            : new AddressKey(BinaryPrimitives.ReadUInt64BigEndian(bytes), 0);
    }
}
