// Salted PBKDF2 password hashes. The iteration count is stored with each hash so that raising the
// setting later leaves existing accounts working (they are re-hashed when their password is set again).
using System.Security.Cryptography;
using System.Text;

namespace PortalServer.Storage;

internal sealed record PasswordHash(byte[] Salt, byte[] Hash, int Iterations);

internal static class PasswordHasher
{
    public const int DefaultIterations = 600_000;
    public const int MinimumIterations = 10_000;
    private const int SaltSize = 16;
    private const int HashSize = 32;
    private static readonly HashAlgorithmName Algorithm = HashAlgorithmName.SHA256;

    public static PasswordHash Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltSize);
        return new PasswordHash(salt, Derive(password, salt, iterations), iterations);
    }

    public static bool Verify(string password, PasswordHash stored)
    {
        var actual = Derive(password, stored.Salt, stored.Iterations);
        return CryptographicOperations.FixedTimeEquals(actual, stored.Hash);
    }

    /// <summary>
    /// Spends the time of one verification and always fails: used when the user name is unknown, so that
    /// an unknown name takes as long to refuse as a wrong password.
    /// </summary>
    public static bool VerifyDecoy(string password, int iterations)
    {
        Derive(password, RandomNumberGenerator.GetBytes(SaltSize), iterations);
        return false;
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, Algorithm, HashSize);
}
