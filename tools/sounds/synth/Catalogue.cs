namespace Tavrin.Tools.Sounds;

/// <summary>A clip the synthesiser makes: its resource path under the sounds folder and how to render it.</summary>
public sealed record Clip(string Path, bool Loop, Func<Track> Render);

/// <summary>Every clip of the game that is synthesised (the voice lines come from the voice script).</summary>
public static class Catalogue
{
    public static readonly Clip[] Clips =
    {
        new("fire_catapult", false, Effects.FireCatapult),
        new("tighten_rope_loop", true, Effects.TightenRopeLoop),
        new("bad-hit", false, Effects.BadHit),
        new("heavy-impact", false, Effects.HeavyImpact),
        new("wood-impact", false, Effects.WoodImpact),
        new("Bombeeksplosion2", false, Effects.Explosion),
        new("sten_falder4", false, Effects.BricksCollapse),
        new("splat", false, Effects.Splat),
        new("wood_impact", false, Effects.WoodImpactLight),
        new("angry_birds", false, Effects.AngryBirds),
        new("stenpaasten2", false, Effects.RockOnRock),
        new("sqeuak2", true, Effects.SqueakLoop),
        new("stenrammerjord", false, Effects.RockOnGround),
        new("leavesBoing", false, Effects.LeavesBoing),
        new("coins", false, Effects.Coins),
        new("fugle", false, Effects.Birds),
        new("stenpaametal", false, Effects.RockOnMetal),
        new("portal", false, Effects.Portal),
        new("Rocketlaunch", false, Effects.RocketLaunch),
        new("SwitchSound02", false, Effects.ButtonClick),
        new("Bap", false, Effects.Bap),
        new("Klik", false, Effects.Tick),
        new("buyAmmo", false, Effects.BuyAmmo),
        new("knirkelydloop", true, Effects.SqueakyRopeLoop),
        new("sten_falder2", true, Effects.TurningLoop),
        new("FlagHit", false, Effects.FlagHit),
        new("Music/VictorySong_01", false, Music.Victory),
        new("Music/VictorySong_02", false, Music.LevelUp),
        new("Music/DefeatSong_01", false, Music.Defeat),
        new("Music/LevelIntroSong_02", false, Music.LevelIntro),
        new("Music/CasualTheme01", true, Music.CasualTheme),
        new("Music/Ambient/Journey01", true, Music.TitleTheme),
        new("Music/Ambient/1b", true, Ambient.Piece1),
        new("Music/Ambient/2b", true, Ambient.Piece2),
        new("Music/Ambient/3b", true, Ambient.Piece3),
        new("Music/Ambient/4b", true, Ambient.Piece4),
        new("Music/Ambient/5b", true, Ambient.Piece5),
        new("Music/Ambient/6b", true, Ambient.Piece6),
        new("Music/Ambient/7b", true, Ambient.Piece7),
        new("Music/Ambient/8b", true, Ambient.Piece8),
        new("Music/Ambient/9b", true, Ambient.Piece9),
        new("Music/Ambient/10b", true, Ambient.Piece10),
    };

    /// <summary>The music under the narration; mixed with the voice by the voice script, not shipped alone.</summary>
    public static readonly Clip NarrationBed = new("narration_bed", false, Music.NarrationBed);

    /// <summary>Resource paths of the clips that play as loops and so must wrap without a step.</summary>
    public static IEnumerable<string> LoopPaths => Clips.Where(c => c.Loop).Select(c => c.Path);
}
