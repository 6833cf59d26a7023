using System.Globalization;
using System.Text.Json;
using NSec.Cryptography;

namespace Config;

/// <summary>What a key may sign.</summary>
public enum TrustRole
{
    /// <summary>The trust file itself (kept offline; a threshold of them signs each version).</summary>
    Root,

    /// <summary>The remote configuration.</summary>
    Release,

    /// <summary>Halts and revokes only.</summary>
    Operations,
}

/// <summary>
/// A trust file: the keys of each role with their thresholds, a version and an expiry. Its signature
/// file beside it holds signatures by a threshold of its own root keys; version N+1 is taken only
/// when a threshold of the root keys of N signed it as well, so the roots can be rotated without a
/// new package. The bytes are signed as they are: they are never written again once signed.
/// </summary>
public sealed class TrustMetadata
{
    /// <summary>A trust file of a few dozen keys is a few kilobytes.</summary>
    public const int MaxBytes = 16 * 1024;

    private static readonly TrustRole[] s_roles = [TrustRole.Root, TrustRole.Release, TrustRole.Operations];

    private readonly Dictionary<TrustRole, KeyRole> _roles;

    private TrustMetadata(byte[] bytes, int version, DateTime expires, Dictionary<TrustRole, KeyRole> roles)
    {
        Bytes = bytes;
        Version = version;
        Expires = expires;
        _roles = roles;
    }

    public byte[] Bytes { get; }

    public int Version { get; }

    public DateTime Expires { get; }

    /// <summary>The name a role has in the file ("root", "release", "operations").</summary>
    public static string RoleName(TrustRole role) => role.ToString().ToLowerInvariant();

    public KeyRole Role(TrustRole role) => _roles[role];

    /// <summary>The bytes of a trust file; the keys of each role in the order given.</summary>
    public static byte[] Format(int version, DateTime expires, IReadOnlyDictionary<TrustRole, (IReadOnlyList<PublicKey> Keys, int Threshold)> roles)
    {
        ArgumentNullException.ThrowIfNull(roles);
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", version);
            json.WriteString("expires", SignedGameConfig.FormatExpires(expires));
            json.WriteStartObject("roles");
            foreach (var role in s_roles)
            {
                var (keys, threshold) = roles[role];
                json.WriteStartObject(RoleName(role));
                json.WriteNumber("threshold", threshold);
                json.WriteStartArray("keys");
                foreach (var key in keys)
                {
                    json.WriteStringValue(UpdateSignature.FormatPublicKey(key));
                }

                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>Reads a trust file (its signatures are not looked at); null and why when it is not one.</summary>
    public static TrustMetadata? Parse(byte[] bytes, out string? why)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (!root.TryGetProperty("version", out var versionElement) || !versionElement.TryGetInt32(out var version) || version < 1)
            {
                why = "it names no version (a whole number from 1)";
                return null;
            }

            if (!root.TryGetProperty("expires", out var expiresElement) || expiresElement.ValueKind != JsonValueKind.String
                || !SignedGameConfig.TryParseExpires(expiresElement.GetString()!, out var expires))
            {
                why = "it names no UTC time in \"expires\"";
                return null;
            }

            var roles = new Dictionary<TrustRole, KeyRole>();
            foreach (var role in s_roles)
            {
                if (ReadRole(root, role, version, out why) is not { } keyRole)
                {
                    return null;
                }

                roles[role] = keyRole;
            }

            why = null;
            return new TrustMetadata(bytes, version, expires, roles);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            why = "it is not JSON: " + ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Null when next is the version after this one and a threshold of the root keys of both signed
    /// it; otherwise why not. Expiry does not stop the walk: a device offline for long still reaches
    /// today's keys through every version in between.
    /// </summary>
    public string? SuccessorRefusal(byte[] nextBytes, byte[] nextSignatures, out TrustMetadata? next)
    {
        next = Parse(nextBytes, out var why);
        if (next == null)
        {
            return why;
        }

        if (next.Version != Version + 1)
        {
            var named = next.Version;
            next = null;
            return $"it names version {named}, not {Version + 1}" + (named <= Version ? " (replay)" : string.Empty);
        }

        var refusal = Role(TrustRole.Root).Refusal(nextBytes, nextSignatures) ?? next.Role(TrustRole.Root).Refusal(nextBytes, nextSignatures);
        if (refusal != null)
        {
            next = null;
        }

        return refusal;
    }

    private static KeyRole? ReadRole(JsonElement root, TrustRole role, int version, out string? why)
    {
        var name = RoleName(role);
        if (!root.TryGetProperty("roles", out var roles) || roles.ValueKind != JsonValueKind.Object || !roles.TryGetProperty(name, out var element)
            || element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("threshold", out var thresholdElement) || !thresholdElement.TryGetInt32(out var threshold) || threshold < 1
            || !element.TryGetProperty("keys", out var keysElement) || keysElement.ValueKind != JsonValueKind.Array)
        {
            why = $"it names no \"{name}\" role with a threshold from 1 and a list of keys";
            return null;
        }

        var keys = new List<PublicKey>();
        foreach (var keyElement in keysElement.EnumerateArray())
        {
            if (keyElement.ValueKind != JsonValueKind.String || !UpdateSignature.TryParsePublicKey(keyElement.GetString()!, out var key))
            {
                why = $"a \"{name}\" key is not an Ed25519 public key (32 bytes in base64)";
                return null;
            }

            // One key twice would count twice towards the threshold.
            if (keys.Contains(key))
            {
                why = $"the \"{name}\" role names the key {UpdateSignature.KeyId(key)} twice";
                return null;
            }

            keys.Add(key);
        }

        // The operations role may name no keys (then no halt or revoke verifies); the others must be signable.
        if (role != TrustRole.Operations && threshold > keys.Count)
        {
            why = $"the \"{name}\" threshold {threshold} is more than its {keys.Count} keys";
            return null;
        }

        why = null;
        return new KeyRole(string.Format(CultureInfo.InvariantCulture, "the {0} keys of trust version {1}", name, version), keys, threshold);
    }
}
