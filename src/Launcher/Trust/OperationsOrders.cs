using System.Text;
using Config;
using Engine;

namespace Launcher;

/// <summary>
/// The operations order in force for the accepted release: the one the CDN serves beside it when it
/// verifies (by an operations key, or a release key) and stands, else the one kept from an earlier
/// start, so a CDN that stops serving a halt does not lift it. Of two that stand, the higher serial
/// wins; the fresh one is kept when it is the one in force.
/// </summary>
internal static class OperationsOrders
{
    public const string KeptName = "signedops.xml";

    private static string KeptPath => Path.Combine(GameBasePathDefine.DOCUMENT_DIR, KeptName);

    public static OperationsOrder? InForce(TrustedKeys keys, long releaseSerial, DateTime utcNow, byte[]? fresh, byte[]? freshSignature)
    {
        var received = fresh != null && freshSignature != null ? Standing(keys, fresh, freshSignature, releaseSerial, utcNow, "the CDN's") : null;
        var kept = ReadKept() is { } pair ? Standing(keys, pair.Order, pair.Signature, releaseSerial, utcNow, "the kept") : null;
        if (received != null && (kept == null || received.Serial >= kept.Serial))
        {
            Keep(fresh!, freshSignature!);
            return received;
        }

        return kept;
    }

    private static OperationsOrder? Standing(TrustedKeys keys, byte[] bytes, byte[] signature, long releaseSerial, DateTime utcNow, string which)
    {
        var refusal = keys.Refusal(TrustRole.Operations, bytes, signature) is { } notOperations && keys.Refusal(TrustRole.Release, bytes, signature) != null
            ? notOperations
            : null;
        var order = refusal == null ? OperationsOrder.Read(bytes, "LoadOperationsOrder") : null;
        refusal ??= order == null ? "it does not parse" : order.Refusal(utcNow, SignedUpdates.ThisPackage, releaseSerial);
        if (refusal != null)
        {
            Log.Warning("The operations order " + which + " " + OperationsOrder.FileName + " is not followed: " + refusal);
            return null;
        }

        return order;
    }

    private static (byte[] Order, byte[] Signature)? ReadKept()
    {
        try
        {
            return KeptFile.Exists(KeptPath) && KeptFile.Exists(KeptPath + UpdateSignature.SignatureSuffix)
                ? (KeptFile.ReadAllBytes(KeptPath, ReadLimits.MaxConfigBytes), KeptFile.ReadAllBytes(KeptPath + UpdateSignature.SignatureSuffix, UpdateSignature.MaxSignatureFileBytes))
                : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot read the kept operations order " + KeptPath + ": " + ex.Message);
            return null;
        }
    }

    private static void Keep(byte[] order, byte[] signature)
    {
        try
        {
            BaseHelper.MakeFileDirValid(KeptPath);
            AtomicFile.WriteAllBytes(KeptPath, order);
            AtomicFile.WriteAllBytes(KeptPath + UpdateSignature.SignatureSuffix, signature);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Followed in this start; a later one follows it again while the CDN serves it.
            Log.Warning("Cannot keep the operations order in " + KeptPath + ": " + ex.Message);
        }
    }
}
