namespace Skirmish.Redis;

/// <summary>Where the deployment's store is: <c>redis://[:PASSWORD@]HOST[:PORT][/DB]</c>.</summary>
public sealed record DirectoryUrl(string Host, int Port, string? Password, int Database)
{
    public const int DefaultPort = 6379;

    /// <summary>The address without the password, for logs and status lines.</summary>
    public string Display => $"redis://{(Password != null ? "***@" : "")}{(Host.Contains(':') ? $"[{Host}]" : Host)}:{Port}{(Database != 0 ? $"/{Database}" : "")}";

    public override string ToString() => Display;

    public static bool TryParse(string text, out DirectoryUrl url, out string error)
    {
        url = new DirectoryUrl("", 0, null, 0);
        error = "";
        const string scheme = "redis://";
        if (string.IsNullOrWhiteSpace(text) || !text.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            error = "is not redis://HOST:PORT";
            return false;
        }
        var rest = text[scheme.Length..];
        string? password = null;
        int at = rest.LastIndexOf('@');
        if (at >= 0)
        {
            var user = rest[..at];
            // redis://:secret@host, or redis://user:secret@host with the user ignored
            int colon = user.IndexOf(':');
            password = Uri.UnescapeDataString(colon >= 0 ? user[(colon + 1)..] : user);
            if (password.Length == 0) password = null;
            rest = rest[(at + 1)..];
        }
        int db = 0;
        int slash = rest.IndexOf('/');
        if (slash >= 0)
        {
            var dbText = rest[(slash + 1)..];
            if (dbText.Length > 0 && (!int.TryParse(dbText, out db) || db is < 0 or > 15))
            {
                error = $"database '{dbText}' is not a number from 0 to 15";
                return false;
            }
            rest = rest[..slash];
        }
        string host;
        int port = DefaultPort;
        if (rest.StartsWith('['))
        {
            int close = rest.IndexOf(']');
            if (close < 0) { error = "has an unclosed '['"; return false; }
            host = rest[1..close];
            var after = rest[(close + 1)..];
            if (after.Length > 0 && (!after.StartsWith(':') || !TryPort(after[1..], out port))) { error = "has a bad port"; return false; }
        }
        else
        {
            int colon = rest.LastIndexOf(':');
            host = colon >= 0 ? rest[..colon] : rest;
            if (colon >= 0 && !TryPort(rest[(colon + 1)..], out port)) { error = "has a bad port"; return false; }
        }
        if (host.Length is 0 or > 253 || host.Any(ch => char.IsWhiteSpace(ch) || ch is '/' or '@' or ','))
        {
            error = "has no usable host";
            return false;
        }
        url = new DirectoryUrl(host, port, password, db);
        return true;
    }

    private static bool TryPort(string text, out int port) => int.TryParse(text, out port) && port is > 0 and < 65536;
}
