namespace Tavrin;

/// <summary>One military rank: the total stars it needs, its name, and what reaching it pays once.</summary>
public sealed class RankSettings
{
    /// <summary>Counts the records made; each takes the value it finds, so the first gets −1.</summary>
    public static int idCount = -1;

    public string rankName = "";

    /// <summary>A serial number; nothing reads it.</summary>
    public int id;

    public int bombReward;
    public int spikeReward;
    public int goldReward;
    public int starsRequired;

    public RankSettings(int starsRequired, string rankName, int bombReward, int spikeReward, int goldReward)
    {
        id = idCount++;
        this.starsRequired = starsRequired;
        this.rankName = rankName;
        this.bombReward = bombReward;
        this.spikeReward = spikeReward;
        this.goldReward = goldReward;
    }
}
