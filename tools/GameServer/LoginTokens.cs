using System.Security.Cryptography;
using System.Text;

namespace Lanternfolk.GameServer;

/// <summary>
/// Login tokens of the development login service: the account name and an expiry, signed with a
/// key made at random for each server run, so a token is only good for the server that issued it.
/// Format: base64url(name) "." expiry (Unix seconds) "." base64url(HMAC-SHA256).
/// </summary>
public sealed class LoginTokens
{
    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);
    private readonly TimeProvider _clock;

    public LoginTokens(TimeSpan lifetime, TimeProvider? clock = null)
    {
        Lifetime = lifetime;
        _clock = clock ?? TimeProvider.System;
    }

    public TimeSpan Lifetime { get; }

    public string Issue(string account)
    {
        long expires = _clock.GetUtcNow().Add(Lifetime).ToUnixTimeSeconds();
        string body = Base64Url(Encoding.UTF8.GetBytes(account)) + "." + expires.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return body + "." + Base64Url(Mac(body));
    }

    /// <summary>The account a token names, when the token is this server's, unaltered and not expired.</summary>
    public bool TryVerify(string? token, out string account)
    {
        account = "";
        if (string.IsNullOrEmpty(token) || token.Length > 512) return false;
        string[] parts = token.Split('.');
        if (parts.Length != 3) return false;
        string body = parts[0] + "." + parts[1];
        byte[]? mac = FromBase64Url(parts[2]);
        if (mac is null || !CryptographicOperations.FixedTimeEquals(mac, Mac(body))) return false;
        if (!long.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long expires)) return false;
        if (_clock.GetUtcNow().ToUnixTimeSeconds() >= expires) return false;
        byte[]? name = FromBase64Url(parts[0]);
        if (name is null) return false;
        account = Encoding.UTF8.GetString(name);
        return true;
    }

    private byte[] Mac(string body) => HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(body));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        string s = text.Replace('-', '+').Replace('_', '/');
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        try { return Convert.FromBase64String(s); }
        catch (FormatException) { return null; }
    }
}
