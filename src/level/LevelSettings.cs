namespace Tavrin;

/// <summary>
/// One entry of the level catalogue: what the level hands out and asks for, and the player's progress on it
/// (<see cref="status"/>, <see cref="highScore"/>, <see cref="score"/>).
/// </summary>
public sealed class LevelSettings
{
    /// <summary>The id the next record gets. Records are made only by the catalogue, so ids run -1, 0, 1, ... in its order.</summary>
    public static int idCount = -1;

    /// <summary>Scene name of the level, also its key in the catalogue.</summary>
    public string name;

    /// <summary>Shown when the level starts and in the pause menu.</summary>
    public string title;

    public int id;

    /// <summary>Rocks the level hands out.</summary>
    public int rocks;

    /// <summary>The most shots that still earn two stars.</summary>
    public int twoStars;

    /// <summary>The most shots that still earn three stars.</summary>
    public int threeStars;

    /// <summary>The main camera follows each thrown projectile.</summary>
    public bool ammoCam;

    /// <summary>Time allowance in seconds.</summary>
    public int secondsToFinishLevel;

    /// <summary>Group of the level, 1 to 4; 0 for the menus.</summary>
    public int groupId;

    /// <summary>One of the level status values on <see cref="GameSettingHelpers"/>; stored.</summary>
    public int status;

    /// <summary>Best score ever reached on the level; stored.</summary>
    public int highScore;

    /// <summary>Score of the run in progress; never stored.</summary>
    public int score;

    /// <remarks>The three-star count comes before the two-star count here, unlike the fields.</remarks>
    public LevelSettings(string name, int rocks, int threeStars, int twoStars, string title, bool ammoCam, int secondsToFinishLevel, int groupId)
    {
        this.name = name;
        this.rocks = rocks;
        this.threeStars = threeStars;
        this.twoStars = twoStars;
        this.title = title;
        this.ammoCam = ammoCam;
        this.secondsToFinishLevel = secondsToFinishLevel;
        this.groupId = groupId;
        id = idCount;
        idCount++;
    }

    public override string ToString() => $"{name} (id {id})";
}
