/*
 * Holds the fixed table of achievements that the reporting code, the achievements screen and the
 * unlock toast share. Code names an achievement by its key, while the game service knows it by an
 * identifier that ServiceSettings supplies for that key. Find looks an entry up by key before a
 * report, and ByIdentifier goes the other way when an unlock comes back from the service. The
 * table itself holds no unlock state; the screen receives that with its open request.
 */
namespace Tavrin;

/// <summary>
/// One achievement: the key its identifier setting is found under, its name, what earns it, and its picture (a texture
/// path, or "shape:" and a drawn shape).
/// </summary>
public sealed record AchievementEntry(string Key, string DisplayName, string Description, string Icon, AchievementTier Tier);

/// <summary>
/// The numeric value indexes the medal colours in AchievementsScreen, Bronze 0 to Gold 2. A new or
/// moved tier needs the same change in that array, or medals get the wrong colours or the index
/// runs past its end.
/// </summary>
public enum AchievementTier { Bronze, Silver, Gold }

/// <summary>The twenty-two achievements in the order the achievements screen lists them.</summary>
public static class AchievementCatalogue
{
    /// <summary>
    /// Order decides the place on screen: BombsAway has index 11, so with eight to a page it is the
    /// fourth tile of the second page. Keys must equal the method names in
    /// GoogleGameServicesHelper, which reports with nameof and dereferences the entry it finds.
    /// Renaming a key on one side alone makes that report throw.
    /// </summary>
    public static readonly IReadOnlyList<AchievementEntry> All = new AchievementEntry[]
    {
        new("ANewHope", "A New Hope", "Leave the training grounds behind and start your first real siege.", "shape:Star", AchievementTier.Bronze),
        new("CatchingOn", "Catching On", "Win a level with three stars.", "shape:Star", AchievementTier.Bronze),
        new("TooEasy", "Too Easy", "Win a level with a single shot.", "textures/ui/rock", AchievementTier.Silver),
        new("RoundOneCleared", "Round One - Cleared", "Unlock every level of the first round.", "textures/ui/levels", AchievementTier.Bronze),
        new("RoundOneFlawless", "Round One - Flawless Victory", "Three stars on every level of the first round.", "shape:Star", AchievementTier.Silver),
        new("RoundTwoCleared", "Round Two - Cleared", "Unlock every level of the second round.", "textures/ui/levels", AchievementTier.Bronze),
        new("RoundTwoFlawless", "Round Two - Flawless Victory", "Three stars on every level of the second round.", "shape:Star", AchievementTier.Silver),
        new("RoundThreeCleared", "Round Three - Cleared", "Unlock every level of the third round.", "textures/ui/levels", AchievementTier.Silver),
        new("RoundThreeFlawless", "Round Three - Flawless Victory", "Three stars on every level of the third round.", "shape:Star", AchievementTier.Gold),
        new("MasterOfDestruction", "Master of Destruction", "Unlock every level of the first three rounds.", "textures/ui/trophy", AchievementTier.Gold),
        new("DestroyerOfWorlds", "Destroyer of Worlds", "Three stars on every level of the first three rounds.", "textures/ui/trophy", AchievementTier.Gold),
        new("BombsAway", "Bombs Away", "Hit an evil man square on with a bomb.", "textures/ui/bomb", AchievementTier.Bronze),
        new("Bullseye", "Bullseye", "Hit an evil man square on with a spike ball.", "textures/ui/spike", AchievementTier.Bronze),
        new("GoldDigger", "Gold Digger", "Collect 300 coins from treasure chests.", "textures/ui/coin", AchievementTier.Bronze),
        new("KingMidas", "King Midas", "Collect 1000 coins from treasure chests.", "textures/ui/coin", AchievementTier.Gold),
        new("ArmsDealer", "Arms Dealer", "Buy a bomb in the shop.", "textures/ui/bomb", AchievementTier.Bronze),
        new("GunNut", "Gun Nut", "Buy a spike ball in the shop.", "textures/ui/spike", AchievementTier.Bronze),
        new("TrickShot", "Trick Shoot", "Bounce a shot off a tree into an evil man.", "textures/ui/next", AchievementTier.Silver),
        new("HiddenTreasure", "Hidden Treasure", "Bounce a shot off a tree into a treasure chest.", "textures/ui/coin", AchievementTier.Silver),
        new("Woodchucker", "Woodchucker", "Smash through three wooden walls with one shot.", "textures/ui/retry", AchievementTier.Silver),
        new("WeaponOfMassDestruction", "Weapon of Mass Destruction", "Break twenty stone walls in one level.", "textures/ui/bomb", AchievementTier.Gold),
        new("HaveYourSay", "Have your say", "Tell us what you think of the game.", "shape:Star", AchievementTier.Bronze),
    };

    /// <summary>
    /// Compares exactly, case included, and gives null for an unknown key. The search runs from the
    /// top, so of two entries with the same key the first would win.
    /// </summary>
    public static AchievementEntry? Find(string key) => All.FirstOrDefault(a => a.Key == key);

    /// <summary>The entry whose configured identifier is <paramref name="id"/>.</summary>
    public static AchievementEntry? ByIdentifier(string id) => All.FirstOrDefault(a => ServiceSettings.GameServicesId(a.Key) == id);
}
