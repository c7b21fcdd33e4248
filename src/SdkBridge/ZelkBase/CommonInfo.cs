namespace ZelkBase;

/// <summary>The status and message of an answer from the native SDK host.</summary>
public sealed record CommonInfo
{
    /// <summary>The answer code, as text.</summary>
    public string status = "";

    /// <summary>The human-readable text of the answer.</summary>
    public string message = "";
}
