/*
 * Turns a start-up option, matched case-sensitively, into one host channel; a bad option or a
 * socket error gives false, a null channel and a reason that quotes the option only through
 * Printable.
 */
using System.Globalization;

namespace Quellspire.Engine.Bridge.Transports;

/// <summary>Makes a transport from a start-up option: "stdio" or "tcp:PORT" (PORT 0 = any free port).</summary>
public static class HostTransport
{
    public static bool TryCreate(string option, GameLog log, Stream stdin, Stream stdout,
        out LineHostChannel? channel, out string error)
    {
        channel = null;
        error = "";
        if (option == "stdio")
        {
            channel = new StdioHostChannel(stdin, stdout, log);
            return true;
        }
        if (option.StartsWith("tcp:", StringComparison.Ordinal))
        {
            var text = option[4..];
            // NumberStyles.None takes digits only, so "tcp:", "tcp:-1" and "tcp: 80" fail to parse
            // and port is never negative; 65536 parses and is stopped by the upper bound.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
            {
                error = $"bridge port must be a number from 0 to 65535, not \"{HostRequestRouter.Printable(text, 20)}\"";
                return false;
            }
            // Only socket errors become a false result; other exceptions reach the caller.
            try { channel = new TcpHostChannel(log, port); }
            catch (System.Net.Sockets.SocketException ex)
            {
                error = $"cannot listen on 127.0.0.1:{port} ({ex.Message})";
                return false;
            }
            return true;
        }
        error = $"unknown bridge \"{HostRequestRouter.Printable(option, 20)}\" (expected stdio or tcp:PORT)";
        return false;
    }
}
