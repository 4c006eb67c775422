using System.Globalization;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The rank-up overlay: on creation it stops the game, pops its panel in (in real time, so it moves although the
/// game stands still), pays the reward of the rank just reached into the profile and shows it with the rank's name.
/// It reads the rank count before the results store the new one, so it pays the row of the rank just reached;
/// creation happens once per object, so the reward is paid once. Its close control gives time back.
/// </summary>
public sealed class RankAndRewardPrefab : Behaviour
{
    /// <summary>How long the panel takes to pop in, in real seconds.</summary>
    public const float PopInSeconds = 0.5f;

    /// <summary>Objects with a text each; each reward object's parent is the group shown for that reward.</summary>
    public SceneObject? bombRewardObject, spikeRewardObject, goldRewardObject, rankNameObject;

    /// <summary>The panel that pops in.</summary>
    public SceneObject? scaleParent;

    TextWidget? bombRewardText, spikeRewardText, goldRewardText, rankNameText;
    Transform? scaleTarget;

    protected override void Awake()
    {
        Time.TimeScale = 0f;
        SoundHelpers.MuteLevelSuccessSound();
        PopIn();
        SoundHelpers.PlayLevelUpSound();

        SetGroup(bombRewardObject, false);
        SetGroup(spikeRewardObject, false);
        SetGroup(goldRewardObject, false);

        int r = RankHelpers.CurrentRank();
        bombRewardText = bombRewardObject?.GetComponent<TextWidget>();
        spikeRewardText = spikeRewardObject?.GetComponent<TextWidget>();
        goldRewardText = goldRewardObject?.GetComponent<TextWidget>();
        rankNameText = rankNameObject?.GetComponent<TextWidget>();

        Show(bombRewardObject, bombRewardText, PayBombs(r));
        Show(spikeRewardObject, spikeRewardText, PaySpikes(r));
        Show(goldRewardObject, goldRewardText, PayGold(r));
        if (rankNameText != null) rankNameText.Text = RankHelpers.GetRankName(r);
        CentreShownRewards();
    }

    /// <summary>Lays the shown reward groups side by side, centred, so one reward alone sits in the middle.</summary>
    void CentreShownRewards()
    {
        var shown = new[] { bombRewardObject, spikeRewardObject, goldRewardObject }
            .Select(o => o?.Transform.Parent?.SceneObject)
            .Where(g => g is { ActiveSelf: true })
            .Select(g => g!.GetComponent<WidgetRect>())
            .OfType<WidgetRect>()
            .ToList();
        const float spacing = 170f;
        for (int i = 0; i < shown.Count; i++)
            shown[i].Offset = new Vector2((i - (shown.Count - 1) * 0.5f) * spacing, shown[i].Offset.Y);
    }

    /// <summary>Wired in the overlay: the victory song, held back while the overlay opened, plays now.</summary>
    public void UnMuteLevelSuccessSound()
    {
        SoundHelpers.UnMuteLevelSuccessSound();
        SoundHelpers.LevelSuccessSound();
    }

    /// <summary>Pays the reward of rank row <paramref name="rank"/> without an overlay to show it.</summary>
    public static void PayReward(int rank)
    {
        PayBombs(rank);
        PaySpikes(rank);
        PayGold(rank);
    }

    void PopIn()
    {
        scaleTarget = scaleParent?.Transform;
        if (scaleTarget == null) return;
        var designed = scaleTarget.LocalScale;
        // Not quite zero: a widget scaled to nothing has no way back from the screen to its own space.
        var start = new Vector3(0.001f, 0.001f, designed.Z);
        scaleTarget.LocalScale = start;
        Tween.Scale(scaleTarget, start, designed, PopInSeconds).SetEase(Ease.OutBack).SetRealTime();
    }

    static int PayBombs(int rank) =>
        Pay(RankHelpers.GetBombReward(rank), static n => GameSettingHelpers.Bombs += n, SoundHelpers.buyAmmoSound, GameController.UpdateDisplay);

    static int PaySpikes(int rank) =>
        Pay(RankHelpers.GetSpikeReward(rank), static n => GameSettingHelpers.Spikes += n, SoundHelpers.buyAmmoSound, GameController.UpdateDisplay);

    // The coin totals count coins won in play and coins bought; a rank's gold is neither.
    static int PayGold(int rank) =>
        Pay(RankHelpers.GetGoldReward(rank), static n => GameSettingHelpers.Coins += n, SoundHelpers.CoinsSound, HUDController.UpdateCoinsDisplay);

    static int Pay(int reward, Action<int> add, Action sound, Action refresh)
    {
        if (reward == 0) return 0;
        add(reward);
        sound();
        refresh();
        return reward;
    }

    static void Show(SceneObject? rewardObject, TextWidget? text, int reward)
    {
        if (reward == 0) return;
        SetGroup(rewardObject, true);
        if (text != null) text.Text = reward.ToString(CultureInfo.InvariantCulture);
    }

    static void SetGroup(SceneObject? rewardObject, bool on) => rewardObject?.Transform.Parent?.SceneObject.SetActive(on);
}
