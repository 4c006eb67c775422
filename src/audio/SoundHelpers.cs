/*
 * Plays sounds, music and taunts on a fixed set of channels held in static fields, each addressed
 * by its index in the catalogue. InitAudioSources has to run first and runs again for a new scene;
 * it replaces the arrays but reuses the title channel if its object still exists. The named sound
 * methods pass a literal index to PlaySound, StopSound or SetVolume, which look the channel up
 * through Channel and do nothing when it is absent. Volume, pitch and loop settings stay on a
 * channel between calls, so one call can affect how a later one sounds.
 */
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Every sound of the game goes through one of these operations. A scene that makes sound builds the catalogue
/// on creation: 36 channels "Player0" to "Player35" under one object, each with its clip, plus the taunt and
/// ambient pools. The title-music channel is made once and kept across scene loads.
/// </summary>
public static class SoundHelpers
{
    const string Effects = "sounds/";
    const string Music = Effects + "Music/";
    const string Ambient = Effects + "Music/Ambient/";
    const string Taunts = Effects + "TauntSounds/english/";
    const string Intro = Effects + "Intro/";

    /// <summary>
    /// InitAudioSources searches by this name to find the title channel left from an earlier scene,
    /// so a different name on the object would lead to a second one being made.
    /// </summary>
    public const string TitleSongObjectName = "TitleSongStaticGameObject";

    /// <summary>The catalogue, in channel order: folder and clip name.</summary>
    public static readonly (string Folder, string Clip)[] Catalogue =
    {
        (Effects, "fire_catapult"), (Effects, "tighten_rope_loop"), (Effects, "bad-hit"), (Effects, "heavy-impact"),
        (Effects, "wood-impact"), (Effects, "Bombeeksplosion2"), (Effects, "sten_falder4"), (Taunts, "Taunt10"),
        (Effects, "splat"), (Effects, "nooo"), (Effects, "wood_impact"), (Music, "VictorySong_01"),
        (Effects, "angry_birds"), (Effects, "stenpaasten2"), (Effects, "sqeuak2"), (Effects, "stenrammerjord"),
        (Effects, "leavesBoing"), (Effects, "coins"), (Effects, "fugle"), (Effects, "stenpaametal"),
        (Music, "DefeatSong_01"), (Effects, "portal"), (Effects, "Rocketlaunch"), (Effects, "SwitchSound02"),
        (Effects, "Bap"), (Effects, "Klik"), (Effects, "buyAmmo"), (Effects, "knirkelydloop"),
        (Effects, "sten_falder2"), (Effects, "sqeuak2"), (Ambient, "10b"), (Music, "LevelIntroSong_02"),
        (Intro, "Korvald_Speak_withMusic"), (Effects, "FlagHit"), (Music, "VictorySong_02"), (Music, "CasualTheme01"),
    };

    /// <summary>
    /// Clip numbers start at 1 and are not checked here: 3 gives
    /// "sounds/TauntSounds/english/Taunt3".
    /// </summary>
    public static string TauntPath(int k) => Taunts + "Taunt" + k;
    public static string AmbientPath(int k) => Ambient + k + "b";
    public const string TitleMusicPath = Ambient + "Journey01";

    /// <summary>
    /// Muting channel 35 overwrites its volume with 0, so the level to return to is kept here.
    /// </summary>
    static float AmbientMusicGlobalVolume = 0.5f;

    /// <summary>
    /// Null until the first InitAudioSources, and its entries can outlive their scene objects; read
    /// it through Channel, which tests for both.
    /// </summary>
    public static AudioChannel?[]? audioSources;
    public static AudioClip?[]? audioClips;
    public static AudioClip?[]? tauntClips;
    public static AudioClip?[]? ambientClips;
    public static AudioChannel? titleMusicAudioSource;

    /// <summary>Builds the catalogue's channels under <paramref name="parent"/>, and the title channel once per run.</summary>
    public static void InitAudioSources(SceneObject parent)
    {
        audioClips = new AudioClip?[Catalogue.Length];
        for (int i = 0; i < Catalogue.Length; i++) audioClips[i] = AudioClip.Load(Catalogue[i].Folder + Catalogue[i].Clip);

        audioSources = new AudioChannel?[audioClips.Length];
        for (int i = 0; i < audioClips.Length; i++)
        {
            var player = new SceneObject("Player" + i);
            player.Transform.SetParent(parent.Transform, keepWorldPose: false);
            var channel = player.AddComponent<AudioChannel>();
            channel.PlayOnAwake = false;
            channel.Mute = false;
            channel.Clip = audioClips[i];
            channel.Pitch = 1f;
            channel.SpatialBlend = 0f;
            audioSources[i] = channel;
        }

        // Clip k sits at slot k - 1. The size 10 is repeated in the random picks of TauntSound and
        // AmbientSound, so change them together.
        tauntClips = new AudioClip?[10];
        for (int k = 1; k <= 10; k++) tauntClips[k - 1] = AudioClip.Load(TauntPath(k));
        ambientClips = new AudioClip?[10];
        for (int k = 1; k <= 10; k++) ambientClips[k - 1] = AudioClip.Load(AmbientPath(k));

        CaptionsDisplay.Ensure();

        // The search goes by object, not by the static field, so a title channel that is already
        // there keeps its state and the field is pointed at it again.
        var title = SceneObject.Find(TitleSongObjectName);
        if (title == null)
        {
            title = new SceneObject(TitleSongObjectName);
            title.KeepAcrossSceneLoads();
            var channel = title.AddComponent<AudioChannel>();
            channel.PlayOnAwake = false;
            channel.Mute = false;
            channel.Volume = 0.4f;
            channel.Clip = AudioClip.Load(TitleMusicPath);
            channel.Pitch = 1f;
            channel.SpatialBlend = 0f;
            titleMusicAudioSource = channel;
        }
        else
        {
            title.KeepAcrossSceneLoads();
            titleMusicAudioSource = title.GetComponent<AudioChannel>();
        }
    }

    /// <summary>The channel at an index of the current scene's catalogue, or null.</summary>
    static AudioChannel? Channel(int index)
    {
        // Turns every unusable case into null: no catalogue yet, an index outside it, an empty
        // slot or a channel whose object is gone. The helpers below rely on this to stay silent
        // instead of throwing.
        if (audioSources == null || index < 0 || index >= audioSources.Length) return null;
        var channel = audioSources[index];
        return channel != null && channel.SceneObject.IsAlive ? channel : null;
    }

    /// <summary>
    /// With restart, Play is called even while the channel is sounding; without it, a call during
    /// playback changes nothing. Two quick calls of HeavyImpactSound therefore start one sound,
    /// while two of FireCatapultSound call Play twice.
    /// </summary>
    static void PlaySound(int index, bool restart, bool repeat)
    {
        var channel = Channel(index);
        if (channel == null) return;
        if (restart || !channel.IsPlaying)
        {
            // The loop flag is only ever set: a channel once started as a loop keeps looping.
            if (repeat) channel.Loop = true;
            channel.Play();
        }
    }

    static void StopSound(int index) => Channel(index)?.Stop();

    /// <summary>
    /// The volume outlasts the sound: a later PlaySound on the same channel uses it until something
    /// sets another.
    /// </summary>
    static void SetVolume(int index, float volume)
    {
        var channel = Channel(index);
        if (channel != null) channel.Volume = volume;
    }

    public static void FireCatapultSound() => PlaySound(0, true, false);
    public static void BadHitSound() => PlaySound(2, true, false);
    public static void HeavyImpactSound() => PlaySound(3, false, false);

    public static void WoodImpactSound()
    {
        SetVolume(4, 0.75f);
        PlaySound(4, true, false);
    }

    public static void BombImpactSound() => PlaySound(5, true, false);
    public static void BricksCollapseSound() => PlaySound(6, true, false);

    public static void SplatSound()
    {
        // A splat cuts off a running taunt and the "nooo" cry. NooSound silences just the taunt,
        // so a cry that starts after a splat is heard along with it.
        StopSound(7);
        StopSound(9);
        SetVolume(8, 0.85f);
        PlaySound(8, true, false);
    }

    public static void NooSound()
    {
        StopSound(7);
        SetVolume(9, 0.7f);
        PlaySound(9, false, false);
    }

    public static void LevelSuccessSound()
    {
        // Leaves the volume alone, so after MuteLevelSuccessSound this plays silently until
        // UnMuteLevelSuccessSound is called.
        PlaySound(11, true, false);
        Log.Info("LevelSuccessSound!");
    }

    public static void AngryBirdsSound() => PlaySound(12, false, false);
    public static void RockOnRockSound() => PlaySound(13, true, false);
    public static void SqueakSound() => PlaySound(14, false, false);
    public static void RockOnGroundSound() => PlaySound(15, false, false);
    public static void RockOnLeavesSound() => PlaySound(16, true, false);
    public static void CoinsSound() => PlaySound(17, true, false);
    public static void BirdsSound() => PlaySound(18, false, false);
    public static void RockOnMetalSound() => PlaySound(19, true, false);
    public static void LevelFailureSound() => PlaySound(20, false, false);
    public static void PortalSound() => PlaySound(21, false, false);
    public static void RocketLaunchSound() => PlaySound(22, false, false);

    public static void ButtonPushSound()
    {
        var channel = Channel(23);
        // Each press gets a slightly different pitch, set before Play so that it applies from the
        // start of the click.
        if (channel != null) channel.Pitch = Randomness.Looks.Range(0.9f, 1.05f);
        PlaySound(23, true, false);
    }

    public static void TimeOutSound() => PlaySound(24, false, false);
    public static void TimeLowSound() => PlaySound(25, false, false);
    public static void buyAmmoSound() => PlaySound(26, false, false);

    public static void StartSqueakyRopeSound()
    {
        // Runs on every call, even when the loop is already playing, so a level from
        // SetSqueakyRopeVolume has to be set after this call, not before.
        SetVolume(27, 0.75f);
        PlaySound(27, false, true);
    }

    /// <summary>
    /// Pauses the channel, where the turning and crossbeam loops are stopped.
    /// </summary>
    public static void StopSqueakyRopeSound() => Channel(27)?.Pause();

    /// <summary>
    /// The result is true even when there is no channel 27, so it does not tell whether the volume
    /// was applied.
    /// </summary>
    public static bool SetSqueakyRopeVolume(float RopeVolume)
    {
        SetVolume(27, RopeVolume);
        return true;
    }

    public static void StartCatapultTurning()
    {
        SetVolume(28, 0.35f);
        PlaySound(28, false, true);
    }

    public static void StopCatapultTurning() => StopSound(28);

    public static void StartMovingCrossbeam()
    {
        SetVolume(29, 0.2f);
        PlaySound(29, false, true);
    }

    public static void StopMovingCrossbeam() => StopSound(29);

    public static void PlayLevelIntroSong()
    {
        SetVolume(31, 0.5f);
        PlaySound(31, false, false);
    }

    public static void StartIntroSpeak()
    {
        SetVolume(32, 1f);
        PlaySound(32, false, false);
    }

    public static void StopIntroSpeak() => StopSound(32);

    public static void FlagHitSound()
    {
        SetVolume(33, 0.65f);
        PlaySound(33, true, false);
    }

    public static void PlayLevelUpSound()
    {
        // Channel 35 is left both stopped and at volume 0. PlayAmbientMusic undoes both;
        // UnMuteAmbientMusic restores just the volume and starts nothing.
        MuteAmbientMusic();
        StopAmbientMusic();
        Log.Info("Nu har jeg også mutet herfra!");
        PlaySound(34, false, false);
    }

    public static void PlayAmbientMusic()
    {
        SetVolume(35, AmbientMusicGlobalVolume);
        Log.Info("UnMuteAmbientMusic!!!!!!");
        // Restart is true here, so calling this while the music plays starts it over.
        PlaySound(35, true, true);
    }

    /// <summary>A random taunt on channel 7, unless one is still playing or no evil man is in the scene.</summary>
    public static void TauntSound()
    {
        var channel = Channel(7);
        // The tag search comes last, so it is skipped while a taunt is still playing.
        if (channel == null || channel.IsPlaying || SceneObject.FindWithTag("EvilMan") == null) return;
        // Replaces the clip the catalogue gave channel 7, so what GetChannel(7) holds depends on
        // the last taunt picked.
        channel.Clip = tauntClips?[Randomness.Looks.Range(0, 10)];
        channel.Pitch = 1f;
        channel.Volume = 0.8f;
        channel.Play();
    }

    /// <summary>A random ambient piece on channel 30, restarting whatever piece was playing.</summary>
    public static void AmbientSound()
    {
        var channel = Channel(30);
        if (channel == null) return;
        // The volume is not touched, so a mute from MuteAmbientSound carries over to the new
        // piece.
        channel.Clip = ambientClips?[Randomness.Looks.Range(0, 10)];
        channel.Pitch = 1f;
        channel.Stop();
        channel.Play();
    }

    /// <summary>
    /// Acts on the ambient pieces of channel 30; the similarly named AmbientMusic methods act on
    /// the looping theme of channel 35.
    /// </summary>
    public static void MuteAmbientSound() => SetVolume(30, 0f);
    public static void UnMuteAmbientSound() => SetVolume(30, 1f);

    public static void MuteLevelSuccessSound() => SetVolume(11, 0f);

    public static void UnMuteLevelSuccessSound()
    {
        SetVolume(11, 1f);
        Log.Info("UnMuteLevelSuccessSound!");
    }

    /// <summary>
    /// The theme keeps running at volume 0, so UnMuteAmbientMusic brings it back without a new
    /// Play.
    /// </summary>
    public static void MuteAmbientMusic()
    {
        SetVolume(35, 0f);
        Log.Info("MuteAmbientMusic!");
    }

    public static void UnMuteAmbientMusic()
    {
        SetVolume(35, AmbientMusicGlobalVolume);
        Log.Info("UnMuteAmbientMusic!!!!!!");
    }

    public static void StopAmbientMusic()
    {
        Log.Info("StopAmbientMusic!!");
        StopSound(35);
    }

    public static void TitleSoundStart()
    {
        var title = titleMusicAudioSource;
        // Does nothing when the title music is already playing, so scenes can call this one after
        // another without starting the piece again.
        if (title == null || !title.SceneObject.IsAlive || title.IsPlaying) return;
        title.Loop = true;
        title.Play();
    }

    public static void TitleSoundStop()
    {
        var title = titleMusicAudioSource;
        if (title == null || !title.SceneObject.IsAlive || !title.IsPlaying) return;
        title.Stop();
    }

    /// <summary>A routine for the caller to run: the intro song over muted music, the music back after 6 seconds.</summary>
    public static System.Collections.IEnumerator PlayLevelIntroSongAndPauseMusic()
    {
        // As an iterator, nothing here happens until the caller steps the routine. If it is
        // abandoned during the wait, the music stays muted.
        MuteAmbientMusic();
        SetVolume(31, 0.5f);
        PlaySound(31, false, false);
        yield return Wait.Seconds(6f);
        // Comes after the fixed wait, whether or not the intro song has ended.
        UnMuteAmbientMusic();
    }

    /// <summary>The channel of a catalogue index in the current scene (tests and the interface read it).</summary>
    public static AudioChannel? GetChannel(int index) => Channel(index);
}
