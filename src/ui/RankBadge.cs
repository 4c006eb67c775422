using System.Globalization;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The player's rank on the start screen: the name of the highest rank reached, the stars won, and how many more
/// the next rank needs, with a ring round the medal that fills on the way there.
/// </summary>
public sealed class RankBadge : Behaviour
{
    public TextWidget? rankText, starsText, nextText;

    /// <summary>The ring that fills from the last rank's stars to the next one's.</summary>
    public ImageWidget? progressRing;

    public const string NoRankYet = "Recruit";

    protected override void Start()
    {
        GameSettingHelpers.Load();
        Refresh();
    }

    public void Refresh()
    {
        int reached = Math.Min(RankHelpers.CurrentRank(), RankHelpers.Ranks.Count);
        int stars = LevelHelpers.GetRating();
        int needed = RankHelpers.GetNextRankRequirement(reached);
        int from = reached == 0 ? 0 : RankHelpers.GetNextRankRequirement(reached - 1);
        if (rankText != null) rankText.Text = reached == 0 ? NoRankYet : RankHelpers.GetRankName(reached - 1);
        if (starsText != null) starsText.Text = stars.ToString(CultureInfo.InvariantCulture);
        if (nextText != null) nextText.Text = NextLine(reached, stars, needed);
        // The ring shows what is done: the cut-off hides the rest of the way.
        float done = needed == RankHelpers.Unreachable || needed <= from ? 1f : MathUtil.Clamp01((stars - from) / (float)(needed - from));
        if (progressRing != null) progressRing.Material.Cutoff = 1f - done;
    }

    static string NextLine(int reached, int stars, int needed)
    {
        if (needed == RankHelpers.Unreachable) return "The highest rank of all";
        if (needed > 3 * LevelHelpers.LevelCount()) return "The next rank lies beyond this campaign";
        int more = needed - stars;
        string name = RankHelpers.GetRankName(reached);
        // A win brings the rank when the stars are there already: the check comes after a win.
        if (more <= 0) return "Win a level to become " + name;
        return more.ToString(CultureInfo.InvariantCulture) + (more == 1 ? " more star to " : " more stars to ") + name;
    }
}
