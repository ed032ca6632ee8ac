using System.Security.Cryptography;
using System.Text;

namespace Sablecove.Tools.Serve;

/// <summary>The outcome of checking one posted step report.</summary>
/// <param name="Accepted">True when the fields are the expected ones and the signature matches.</param>
/// <param name="Status">The HTTP status to answer: 200, 400 (wrong fields) or 403 (bad or missing signature).</param>
/// <param name="Reason">Why it was rejected; null when accepted.</param>
public readonly record struct ReportCheck(bool Accepted, int Status, string? Reason);

/// <summary>
/// The signed step report the app posts: 14 form fields in a fixed order, the last one "sign", the lowercase hex
/// MD5 of the other 13 written as name=trimmed value joined by "&amp;", followed by the signing key.
/// </summary>
public static class StepReport
{
    /// <summary>The name of the signing key setting.</summary>
    public const string SignKeySetting = "ReportSignKey";

    /// <summary>The signing key's length in characters.</summary>
    public const int SignKeyLength = 14;

    /// <summary>The signed fields, in the order they are posted and signed.</summary>
    public static readonly IReadOnlyList<string> SignedFields = new[]
    {
        "appVer", "codeVer", "deviceId", "osCode", "phoneType", "platform", "playerId",
        "roleLevel", "roleName", "serverId", "step", "time", "username",
    };

    /// <summary>The last field, the signature.</summary>
    public const string SignField = "sign";

    /// <summary>Fails, naming the setting but never its value, unless the key is 14 printable ASCII characters.</summary>
    public static void ValidateKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != SignKeyLength || key.Any(c => c < ' ' || c > '~'))
        {
            throw new ArgumentException($"setting '{SignKeySetting}' must be {SignKeyLength} printable characters");
        }
    }

    /// <summary>The text that is signed: name=trimmed value for the 13 fields, joined by "&amp;".</summary>
    public static string SignedText(IReadOnlyList<string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count != SignedFields.Count)
        {
            throw new ArgumentException($"expected {SignedFields.Count} values", nameof(values));
        }
        var text = new StringBuilder();
        for (int i = 0; i < values.Count; i++)
        {
            if (i > 0)
            {
                text.Append('&');
            }
            text.Append(SignedFields[i]).Append('=').Append(values[i].Trim());
        }
        return text.ToString();
    }

    /// <summary>The signature of the 13 values: 32 lowercase hex digits.</summary>
    public static string Sign(IReadOnlyList<string> values, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(SignedText(values) + key));
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>Checks posted fields (in the order they arrived) against the signing key.</summary>
    public static ReportCheck Check(IReadOnlyList<KeyValuePair<string, string>> fields, string key)
    {
        ArgumentNullException.ThrowIfNull(fields);
        if (fields.Count != SignedFields.Count + 1 || fields[^1].Key != SignField)
        {
            return fields.Any(f => f.Key == SignField)
                ? new ReportCheck(false, 400, $"expected the {SignedFields.Count + 1} report fields in order, sign last")
                : new ReportCheck(false, 403, "missing signature");
        }
        for (int i = 0; i < SignedFields.Count; i++)
        {
            if (fields[i].Key != SignedFields[i])
            {
                return new ReportCheck(false, 400, $"field {i + 1} is '{Printable(fields[i].Key)}', expected '{SignedFields[i]}'");
            }
        }
        var expected = Encoding.ASCII.GetBytes(Sign(fields.Take(SignedFields.Count).Select(f => f.Value).ToArray(), key));
        var given = Encoding.UTF8.GetBytes(fields[^1].Value);
        return CryptographicOperations.FixedTimeEquals(expected, given)
            ? new ReportCheck(true, 200, null)
            : new ReportCheck(false, 403, "bad signature");
    }

    /// <summary>A posted name cut short and stripped of control characters, for a reason text.</summary>
    private static string Printable(string name)
    {
        var cut = name.Length > 40 ? name[..40] + "…" : name;
        return new string(cut.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
