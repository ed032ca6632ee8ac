namespace Game.Mgr;

/// <summary>
/// One bundle's line of the version list: its hash and its location kind, as the list spells them. The default
/// value (both absent) stands for a bundle the version list does not name.
/// </summary>
public record struct ABFileInfo
{
    /// <summary>The bundle's hash, compared verbatim as text.</summary>
    public string? hash;

    /// <summary>The location kind ("1", "2", "3" or anything else).</summary>
    public string? type;

    /// <summary>Stores both values unchanged.</summary>
    public ABFileInfo(string hash, string type)
    {
        this.hash = hash;
        this.type = type;
    }
}
