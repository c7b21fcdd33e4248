namespace Launchpad.Patching.Zstd;

/// <summary>The zstd parameters a patch is made with: a level, and any of its parameters set apart from the level's own (0 keeps the level's).</summary>
internal sealed record ZstdTuning(int Level)
{
    public int Strategy { get; init; }

    public int TargetLength { get; init; }

    public int ChainLog { get; init; }

    public int SearchLog { get; init; }

    public int LdmHashLog { get; init; }

    public int LdmMinMatch { get; init; }

    public int LdmBucketSizeLog { get; init; }

    public int LdmHashRateLog { get; init; }

    public override string ToString()
    {
        var parts = new List<string> { $"level {Level}" };
        void Add(string name, int value)
        {
            if (value != 0)
            {
                parts.Add($"{name} {value}");
            }
        }

        Add("strategy", Strategy);
        Add("targetLength", TargetLength);
        Add("chainLog", ChainLog);
        Add("searchLog", SearchLog);
        Add("ldmHashLog", LdmHashLog);
        Add("ldmMinMatch", LdmMinMatch);
        Add("ldmBucketSizeLog", LdmBucketSizeLog);
        Add("ldmHashRateLog", LdmHashRateLog);
        return string.Join(", ", parts);
    }
}
