/*
 * Shows the achievement catalogue page by page, marking which entries the open request lists as
 * unlocked. OnOpen keeps the request's unlock times and shows the first page; Forward and Backward
 * go through Turn, which ignores a step past either end. ShowPage does the real work: it replaces
 * the tiles, refreshes the counter and page texts, and has Fill dress each new tile for its open
 * or locked state.
 */
using System.Globalization;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The twenty-two achievements, eight to a page: each tile shows its picture in a medal (grey and dim while
/// locked), its name, what earns it and when it was unlocked.
/// </summary>
public sealed class AchievementsScreen : ServiceDialog
{
    /// <summary>
    /// Four rows of two; the row positions in ShowPage are laid out for this number.
    /// </summary>
    public const int PerPage = 8;
    const float ColumnX = 232f, RowStep = 104f, TopRowY = 156f;

    /// <summary>One tile ("prefabs/services/AchievementTile").</summary>
    public Template? tile;

    /// <summary>
    /// Keyed by the service's identifier, not the catalogue key. It starts empty, so another kind
    /// of request on a fresh screen shows everything locked.
    /// </summary>
    IReadOnlyDictionary<string, DateTime> unlocked = new Dictionary<string, DateTime>();
    readonly List<SceneObject> tiles = new();
    int page;

    /// <summary>
    /// Rounds up: 22 entries give (22 + 7) / 8 = 3 pages, the last with six tiles.
    /// </summary>
    public static int PageCount => (AchievementCatalogue.All.Count + PerPage - 1) / PerPage;

    public int Page => page;

    protected override void OnOpen(object request)
    {
        if (request is AchievementsView view) unlocked = view.Unlocked;
        ShowPage(0);
    }

    public void Forward() => Turn(+1);

    public void Backward() => Turn(-1);

    public void Close()
    {
        SoundHelpers.ButtonPushSound();
        Dismiss();
    }

    void Turn(int by)
    {
        int next = Math.Clamp(page + by, 0, PageCount - 1);
        // At the first or last page the clamp gives the same page back, so there is no sound and
        // no rebuild.
        if (next == page) return;
        SoundHelpers.ButtonPushSound();
        ShowPage(next);
    }

    /// <summary>When the achievement was unlocked; null while it is locked.</summary>
    DateTime? UnlockedAt(AchievementEntry entry) =>
        unlocked.TryGetValue(ServiceSettings.GameServicesId(entry.Key), out var when) ? when : null;

    void ShowPage(int index)
    {
        page = index;
        // Tiles are made anew for each page, so the old ones must go first or they would stay
        // beneath the new ones.
        foreach (var old in tiles) Destroy(old);
        tiles.Clear();
        // Counts catalogue entries rather than the dictionary's size, so an unlocked identifier
        // outside the catalogue cannot push the count above the total.
        int count = AchievementCatalogue.All.Count(e => UnlockedAt(e) != null);
        SetText("AchievementsCountText", count.ToString(CultureInfo.InvariantCulture) + "/" + AchievementCatalogue.All.Count.ToString(CultureInfo.InvariantCulture));
        SetText("AchievementsPageText", (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + PageCount.ToString(CultureInfo.InvariantCulture));
        ServiceScreens.SetActive(SceneObject, "AchievementsBackButton", page > 0);
        ServiceScreens.SetActive(SceneObject, "AchievementsForwardButton", page < PageCount - 1);

        var grid = Child("AchievementsGrid");
        // The texts and arrows are already up to date here; without a grid or template just the
        // tiles are missing.
        if (grid == null || tile == null) return;
        var onPage = AchievementCatalogue.All.Skip(page * PerPage).Take(PerPage).ToList();
        for (int i = 0; i < onPage.Count; i++)
        {
            var made = SceneObject.Instantiate(tile, grid.Transform);
            made.Name = "Achievement_" + onPage[i].Key;
            var rect = made.GetComponent<WidgetRect>();
            // Even places go left and odd ones right. The integer division i / 2 gives the row:
            // tile 5 is on the right in row 2, at 156 - 2 * 104 = -52. The four rows run from 156
            // to -156, centred on the grid.
            if (rect != null) rect.Offset = new Vector2(i % 2 == 0 ? -ColumnX : ColumnX, TopRowY - i / 2 * RowStep);
            Fill(made, onPage[i], UnlockedAt(onPage[i]));
            tiles.Add(made);
        }
    }

    /// <summary>
    /// Indexed by AchievementTier, so the rows must stay in the order bronze, silver, gold.
    /// </summary>
    static readonly (Color Face, Color Edge)[] medals =
    {
        (new Color(0.94f, 0.7f, 0.48f), new Color(0.6f, 0.32f, 0.16f)),
        (new Color(0.91f, 0.93f, 0.95f), new Color(0.5f, 0.55f, 0.6f)),
        (new Color(1f, 0.85f, 0.29f), new Color(0.86f, 0.5f, 0.06f)),
    };

    static void Fill(SceneObject tile, AchievementEntry entry, DateTime? when)
    {
        bool open = when != null;
        ServiceScreens.SetText(tile, "TileName", entry.DisplayName);
        ServiceScreens.SetText(tile, "TileDescription", entry.Description);
        // The stored time is printed as it is, without a time zone conversion, and with English
        // month names whatever the system language.
        ServiceScreens.SetText(tile, "TileWhen", open ? "Unlocked " + when!.Value.ToString("d MMM yyyy", CultureInfo.InvariantCulture) : "Locked");
        ServiceScreens.SetActive(tile, "TileLock", !open);

        var back = tile.GetComponent<ImageWidget>();
        if (back != null)
        {
            back.Color = open ? new Color(1f, 0.97f, 0.86f) : new Color(0.88f, 0.83f, 0.74f);
            back.OutlineColor = open ? new Color(0.82f, 0.6f, 0.23f) : new Color(0.6f, 0.55f, 0.48f);
        }
        var medal = ServiceScreens.Child(tile, "TileMedal")?.GetComponent<ImageWidget>();
        if (medal != null)
        {
            // A locked medal is the same grey for every tier; the tier colour appears with the
            // unlock.
            var (face, edge) = open ? medals[(int)entry.Tier] : (new Color(0.62f, 0.59f, 0.55f), new Color(0.42f, 0.39f, 0.36f));
            medal.Color = face;
            medal.GradientColor = edge;
            medal.OutlineColor = open ? new Color(0.42f, 0.2f, 0.02f) : new Color(0.3f, 0.28f, 0.26f);
        }
        var icon = ServiceScreens.Child(tile, "TileIcon")?.GetComponent<ImageWidget>();
        // Locked: a dark silhouette of the picture.
        if (icon != null) ServiceScreens.SetPicture(icon, entry.Icon, open ? new Color(1f, 0.86f, 0.3f) : new Color(0.25f, 0.23f, 0.21f, 0.55f));
        var name = ServiceScreens.Child(tile, "TileName")?.GetComponent<TextWidget>();
        if (name != null) name.Color = open ? new Color(0.35f, 0.2f, 0.07f) : new Color(0.45f, 0.4f, 0.35f);
    }
}
