/// <summary>The update-state server's reply, read from JSON by field name.</summary>
public struct ResultInfo
{
    /// <summary>The login key.</summary>
    public string key;

    /// <summary>The update status; 0 leaves the resource server alone.</summary>
    public byte flag;

    /// <summary>Server time in milliseconds since 1970-01-01 UTC.</summary>
    public long time;

    /// <summary>Non-zero when the reply is valid.</summary>
    public byte code;
}
