using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// What each shot of the current level touched, in order, kept under the shot's id, and how many stone walls
/// the level has broken. Emptied when a level starts.
/// </summary>
public static class AchievementHelpers
{
    public enum HitObject
    {
        StoneWall = 0,
        Tip = 1,
        EvilMan = 2,
        Ground = 3,
        Tree = 4,
        ThroughWindow = 5,
        WoodWall = 6,
        Flag = 7,
        Explosive = 8,
        MetalGate = 9,
        TreasureChest = 10,
        Rocket = 11,
        Undefined = 12,
    }

    static int _brokenWalls;
    static readonly Dictionary<int, List<HitObject>> _actions = new();

    /// <summary>Stone walls broken in the current level.</summary>
    internal static int BrokenWalls => _brokenWalls;

    /// <summary>Forgets every shot's hits and the broken walls: a new level.</summary>
    public static void ClearActions()
    {
        _actions.Clear();
        _brokenWalls = 0;
    }

    /// <summary>The kind of hit a touched object stands for, from its tag.</summary>
    public static HitObject HitObjectOf(string? tag) => tag switch
    {
        "Wood_Wall" => HitObject.WoodWall,
        "Castle" => HitObject.StoneWall,
        "Tip" => HitObject.Tip,
        "Ground" => HitObject.Ground,
        "Explosive" => HitObject.Explosive,
        "GateMetal" => HitObject.MetalGate,
        "flag" => HitObject.Flag,
        "tree" => HitObject.Tree,
        "EvilMan" => HitObject.EvilMan,
        "Rocket" => HitObject.Rocket,
        "TreasureChest" => HitObject.TreasureChest,
        _ => HitObject.Undefined,
    };

    /// <summary>
    /// Records that shot <paramref name="ammoId"/> touched <paramref name="go"/> and reports what the shot has now
    /// earned: an evil man or a treasure chest after a tree, and three wood walls (again on every further touch).
    /// </summary>
    public static void AddAction(int ammoId, SceneObject? go)
    {
        if (go == null) return;
        var hit = HitObjectOf(go.Tag);
        // The tree must have come first: these look before the new hit is added.
        if (hit == HitObject.EvilMan && ContainsTreeAction(ammoId)) GoogleGameServicesHelper.TrickShot();
        if (hit == HitObject.TreasureChest && ContainsTreeAction(ammoId)) GoogleGameServicesHelper.HiddenTreasure();
        AddAction(ammoId, hit);
        if (ActionCount(ammoId, HitObject.WoodWall) >= 3) GoogleGameServicesHelper.Woodchucker();
    }

    /// <summary>Appends a hit to the shot's list.</summary>
    public static void AddAction(int ammoIndex, HitObject action) => GetList(ammoIndex).Add(action);

    /// <summary>One more broken stone wall, when <paramref name="go"/> is a stone castle piece; from the 20th on, every call reports the achievement.</summary>
    public static void IncrementBrokenWalls(SceneObject? go)
    {
        if (go != null && go.CompareTag("Castle")) _brokenWalls++;
        if (_brokenWalls >= 20) GoogleGameServicesHelper.WeaponOfMassDestruction();
    }

    /// <summary>How often the shot's list holds <paramref name="action"/>.</summary>
    public static int ActionCount(int ammoId, HitObject action)
    {
        if (!_actions.TryGetValue(ammoId, out var list)) return 0;
        int count = 0;
        foreach (var hit in list)
            if (hit == action) count++;
        return count;
    }

    public static bool ContainsTreeAction(int ammoId) => _actions.TryGetValue(ammoId, out var list) && list.Contains(HitObject.Tree);

    public static bool HasAmmoHitThreeWoodWalls(int ammoId) => ActionCount(ammoId, HitObject.WoodWall) > 2;

    /// <summary>The shot's hits in the order they came; made empty on first use.</summary>
    public static List<HitObject> GetList(int ammoId)
    {
        if (!_actions.TryGetValue(ammoId, out var list))
        {
            list = new List<HitObject>();
            _actions[ammoId] = list;
        }
        return list;
    }
}
