namespace Sablecove.Tools.Build;

/// <summary>
/// Which bundle names the build accepts: relative paths of "/"-separated segments of letters, digits, '_', '-' and
/// '.', so that every name is a safe file path under the output folder on every system.
/// </summary>
public static class BundleNames
{
    /// <summary>Null when <paramref name="name"/> is acceptable, otherwise why not.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "a bundle name must not be empty";
        }
        if (name.Length > 200)
        {
            return "is longer than 200 characters";
        }
        if (name.Contains('\\', StringComparison.Ordinal))
        {
            return "contains a backslash (separate folders with '/')";
        }
        if (name.StartsWith('/') || (name.Length >= 2 && name[1] == ':'))
        {
            return "is an absolute path";
        }
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0)
            {
                return "has an empty folder segment";
            }
            if (segment is "." or "..")
            {
                return $"has a '{segment}' segment";
            }
            foreach (char c in segment)
            {
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                {
                    return c < ' ' || c == 127 ? "contains a control character" : $"contains '{c}', which is unsafe in file names";
                }
            }
        }
        if (name.EndsWith(".manifest", StringComparison.OrdinalIgnoreCase) || name.Equals("version.txt", StringComparison.OrdinalIgnoreCase))
        {
            return "would clash with a manifest or the version list";
        }
        return null;
    }
}
