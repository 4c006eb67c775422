/*
 * Fills the leaderboard dialog in one pass when it opens. OnOpen reads at most Rows scores from
 * the requested view into Shown, writes the best total and the empty notice from that list, then
 * builds one row object per score. The made rows are remembered so that a later opening can remove
 * them first. Close plays the button sound and dismisses the dialog.
 */
using System.Globalization;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>The total-high-score leaderboard: the player's best total large, then their best totals with the day each was set.</summary>
public sealed class LeaderboardScreen : ServiceDialog
{
    public const int Rows = 6;
    const float RowStep = 56f, TopRowY = 112f;

    /// <summary>One row ("prefabs/services/LeaderboardRow").</summary>
    public Template? row;

    readonly List<SceneObject> rows = new();

    /// <summary>The scores shown, highest first.</summary>
    public IReadOnlyList<LeaderboardScore> Shown { get; private set; } = Array.Empty<LeaderboardScore>();

    protected override void OnOpen(object request)
    {
        // Any other kind of request leaves the texts, Shown and the rows as they were.
        if (request is not LeaderboardView view) return;
        // Take keeps the view's own order; nothing here sorts, so the best total is simply the
        // first score returned.
        Shown = view.Scores(ServiceSettings.GameServicesId(GoogleGameServicesHelper.LeaderboardKey)).Take(Rows).ToList();
        SetText("LeaderboardBestText", Shown.Count > 0 ? Number(Shown[0].Score) : "0");
        ServiceScreens.SetActive(SceneObject, "LeaderboardEmptyText", Shown.Count == 0);

        var list = Child("LeaderboardList");
        // The best total and the empty notice are already set, so a missing list or template costs
        // only the rows.
        if (list == null || row == null) return;
        foreach (var old in rows) Destroy(old);
        rows.Clear();
        for (int i = 0; i < Shown.Count; i++)
        {
            var made = SceneObject.Instantiate(row, list.Transform);
            made.Name = "LeaderboardRow" + (i + 1).ToString(CultureInfo.InvariantCulture);
            var rect = made.GetComponent<WidgetRect>();
            // Row i sits at 112 - 56 * i: 112 for the first, 56, 0, and -168 for the sixth.
            if (rect != null) rect.Offset = new Vector2(0, TopRowY - i * RowStep);
            ServiceScreens.SetText(made, "RowRank", (i + 1).ToString(CultureInfo.InvariantCulture));
            ServiceScreens.SetText(made, "RowScore", Number(Shown[i].Score));
            ServiceScreens.SetText(made, "RowWhen", Shown[i].When.ToString("d MMM yyyy", CultureInfo.InvariantCulture));
            var medal = ServiceScreens.Child(made, "RowMedal")?.GetComponent<ImageWidget>();
            // Places one to three have their own colour pairs; index 3 and beyond share the last
            // pair.
            if (medal != null)
            {
                (medal.Color, medal.GradientColor) = i switch
                {
                    0 => (new Color(1f, 0.85f, 0.29f), new Color(0.86f, 0.5f, 0.06f)),
                    1 => (new Color(0.91f, 0.93f, 0.95f), new Color(0.5f, 0.55f, 0.6f)),
                    2 => (new Color(0.94f, 0.7f, 0.48f), new Color(0.6f, 0.32f, 0.16f)),
                    _ => (new Color(0.75f, 0.6f, 0.42f), (Color?)new Color(0.55f, 0.4f, 0.25f)),
                };
            }
            rows.Add(made);
        }
    }

    public void Close()
    {
        SoundHelpers.ButtonPushSound();
        Dismiss();
    }

    static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);
}
