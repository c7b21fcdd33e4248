namespace ZelkCombine;

/// <summary>The signature method named in a payment request.</summary>
public enum PaySignType
{
    /// <summary>MD5 signature.</summary>
    md5 = 0,

    /// <summary>RSA signature.</summary>
    rsa = 1,
}

/// <summary>The occasion of a player-progress report.</summary>
public enum CollectMethod
{
    /// <summary>The player entered a server.</summary>
    enterServer = 0,

    /// <summary>The player created a role.</summary>
    createRole = 1,

    /// <summary>The player's level went up.</summary>
    levelUp = 2,
}
