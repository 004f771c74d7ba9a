/*
 * Signs access tokens that name a player and a device, and supplies the parameters for checking
 * them. Issue and ValidationParameters share the key, issuer, audience and algorithm, so a change
 * to one side must be made on both. Tokens are not recorded here; each simply runs out after
 * AccessLifetime.
 */
using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Brickvolley.Server.Identity;

/// <summary>Makes and describes the short-lived access tokens (JWT, HMAC-SHA256).</summary>
public sealed class TokenIssuer(SigningKey key, TimeProvider clock)
{
    public const string Issuer = "brickvolley";
    public const string Audience = "brickvolley";
    public const string DeviceClaim = "dev";
    public static readonly TimeSpan AccessLifetime = TimeSpan.FromMinutes(15);

    readonly SymmetricSecurityKey _key = new(key.Bytes);
    readonly JsonWebTokenHandler _handler = new();

    public SecurityKey ValidationKey => _key;

    public (string Token, DateTimeOffset Expires) Issue(string playerId, string deviceId)
    {
        // The clock is read once, so all three times in the token and the returned expiry agree.
        var now = clock.GetUtcNow();
        var expires = now + AccessLifetime;
        var token = _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = expires.UtcDateTime,
            Subject = new ClaimsIdentity([new Claim(JwtRegisteredClaimNames.Sub, playerId), new Claim(DeviceClaim, deviceId)]),
            SigningCredentials = new SigningCredentials(_key, SecurityAlgorithms.HmacSha256),
        });
        return (token, expires);
    }

    /// <summary>
    /// With the skew, a token is accepted until 15 minutes 30 seconds after issue. Restricting the
    /// algorithm rejects tokens whose header names another.
    /// </summary>
    public TokenValidationParameters ValidationParameters() => new()
    {
        ValidIssuer = Issuer,
        ValidAudience = Audience,
        IssuerSigningKey = _key,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        ClockSkew = TimeSpan.FromSeconds(30),
        NameClaimType = JwtRegisteredClaimNames.Sub,
    };
}
